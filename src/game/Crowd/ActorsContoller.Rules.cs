using Polechain.Game.Obstacles;
using Polechain.Platform.Physics;

namespace Polechain.Game.Crowd;

// The crowd-wide rules of every physics step: closing up the column, the rage bonus, lining up over holes;
// and the finish-time conversion of the crowd into one stick.
public sealed partial class ActorsContoller
{
    /// <summary>Real seconds between two steps of the rage bonus.</summary>
    public const float RageTick = 0.1f;

    private bool _rageActivated;
    private float _currentSpeedBoost;

    internal bool RageActivated => _rageActivated;
    internal float CurrentSpeedBoost => _currentSpeedBoost;

    /// <summary>Raised when the rage bonus starts and when it ends (for sounds and effects).</summary>
    public static event Action<bool>? RageChanged { add => CrowdState.Current.RageChanged += value; remove => CrowdState.Current.RageChanged -= value; }

    protected override void OnPhysicsStep()
    {
        CorrectActorsSpeed();
        if (!_rageActivated && _tuning.useRageMechanic) CheckForRageActivation();
        MovedWiaHole();
    }

    /// <summary>Figures that lag more than one and a half gaps behind the figure ahead get a boost.</summary>
    public void CorrectActorsSpeed()
    {
        float boost = _tuning.speedBoostForLostActors;
        _currentSpeedBoost = rageIsActive ? boost * 2f : boost;
        GetFirstActorInGroup();
        var grouped = _crowd.GroupedActors;
        int n = grouped.Count;
        if (n < 2) return;
        grouped[n - 1].speedBoostForLost = 0f;
        float limit = 1.5f * _tuning.gapBetweenActors;
        for (int i = n - 2; i >= 0; i--)
        {
            float gap = grouped[i + 1].Transform.Position.Z - grouped[i].Transform.Position.Z;
            grouped[i].speedBoostForLost = gap > limit ? _currentSpeedBoost : 0f;
        }
    }

    public void CheckForRageActivation()
    {
        if (_crowd.RageCounter >= amountOfActorsToRage) StartSequence(RageBonusRoutine());
    }

    /// <summary>The rage bonus: the extra speed climbs for half the duration and falls for the other half, in real time.</summary>
    public IEnumerator<Wait> RageBonusRoutine()
    {
        var cashedWait = Wait.RealSeconds(RageTick);
        var tuning = _tuning;
        float speedBonusFromRage = tuning.speedBonusFromRage, rageDuration = tuning.rageDuration;
        float speedUpStep = speedBonusFromRage / ((rageDuration * 0.5f) / RageTick);
        currentSpeedBonusFromRage = 0f;
        _rageActivated = true;
        // A bonus that cannot climb or has no length would never end (or never begin to fall).
        if (!(speedBonusFromRage > 0f) || !(rageDuration > 0f) || !float.IsFinite(speedUpStep) || !(speedUpStep > 0f))
        {
            Runtime.Log.Error($"ActorsContoller '{SceneObject.Path}': {tuning.SettingsFile}, fields 'GameSettingsSO.speedBonusFromRage' and 'GameSettingsSO.rageDuration' are {speedBonusFromRage} and {rageDuration}; the rage bonus needs both positive and does not start in this level.");
            yield break;
        }
        Runtime.Log.Info(speedUpStep.ToString(System.Globalization.CultureInfo.InvariantCulture));

        rageIsActive = true;
        Obstacle.EnableColliders(Runtime, false);
        _crowd.RageChanged?.Invoke(true);

        while (currentSpeedBonusFromRage < speedBonusFromRage)
        {
            currentSpeedBonusFromRage += speedUpStep;
            yield return cashedWait;
        }
        while (currentSpeedBonusFromRage >= 0f)
        {
            currentSpeedBonusFromRage -= speedUpStep;
            yield return cashedWait;
        }

        currentSpeedBonusFromRage = 0f;
        Obstacle.EnableColliders(Runtime, true);
        rageIsActive = false;
        _crowd.RageChanged?.Invoke(false);
    }

    /// <summary>From the head backward, the first figure over a hole gives its x to itself and every figure behind it.</summary>
    public void MovedWiaHole()
    {
        var grouped = _crowd.GroupedActors;
        for (int i = grouped.Count - 1; i >= 0; i--)
        {
            var actor = grouped[i];
            actor.CofStrafe = 1f;
            if (!actor.OnTheHole()) continue;
            xOfActorOnHole = actor.Transform.Position.X;
            float cof = _tuning.CofStrafeOnTheHole;
            for (int j = i; j >= 0; j--) grouped[j].CofStrafe = cof;
            return;
        }
    }

    /// <summary>
    /// Fixes the running crowd to the anchor, one above the head, as one kinematic stick on one line. Each
    /// figure goes from grouped to at the finish: it stays in <see cref="GroupedActors"/>, the chain's figures.
    /// </summary>
    public void MakeAllActorsBehaveAsStick()
    {
        var anchor = AnchorOf(Runtime);
        var head = GetFirstActorInGroup();
        if (head != null) anchor.Transform.Position = head.Transform.Position + Vec3.UnitY;

        var grouped = _crowd.GroupedActors;
        for (int i = 0; i < grouped.Count; i++)
        {
            var actor = grouped[i];
            foreach (var collider in actor.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
                collider.IsTrigger = true;
            var p = actor.Transform.Position;
            actor.Transform.Position = new Vec3(GetAverageHorizontalOfGroupedActors(), p.Y, p.Z);
            if (actor.rb != null)
            {
                actor.rb.UseGravity = false;
                actor.rb.IsKinematic = true;
            }
            actor.SetCondition(ActorCondition.AtFinish);
            actor.Transform.SetParent(anchor.Transform, keepWorld: true);
        }
    }
}
