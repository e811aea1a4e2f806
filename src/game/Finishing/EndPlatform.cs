using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Finishing;

/// <summary>
/// The landing zone beyond the finish line. A pole touching its solid surface freezes the chain; the
/// thrown figure entering its trigger wins the level, and every other finished figure entering it
/// takes a place. The landing band the thrown figure comes down on multiplies the figures at the finish
/// into the level's score.
/// </summary>
public sealed class EndPlatform : Behaviour
{
    /// <summary>The camera's kick when the thrown figure lands.</summary>
    public const float LandingKick = 0.8f;

    [NotAuthored] public bool contactedWithPole;

    private LandingBand[]? _bands;

    /// <summary>The band the thrown figure landed on; none before the landing or on a platform without bands.</summary>
    public LandingBand? LandedBand { get; private set; }

    /// <summary>The platform's bands, in the order they lie in the level.</summary>
    public IReadOnlyList<LandingBand> Bands => _bands ??= SceneObject.GetComponentsInChildren<LandingBand>(includeInactive: true).ToArray();

    /// <summary>
    /// The band under a depth (world z): the one covering it, else the nearest (a landing short of the
    /// first band counts on the first one, one past the last on the last); none without bands.
    /// </summary>
    public LandingBand? BandAt(float z)
    {
        var bands = Bands;
        LandingBand? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < bands.Count; i++)
        {
            var b = bands[i];
            if (b.Covers(z)) return b;
            float start = b.Transform.Position.Z;
            float d = MathF.Min(MathF.Abs(z - start), MathF.Abs(z - (start + b.length)));
            if (d < best) { best = d; nearest = b; }
        }
        return nearest;
    }

    // Each physics step of a contact counts, the first one included.
    protected override void OnContactBegin(Contact contact) => OnContact(contact);

    protected override void OnContactStay(Contact contact) => OnContact(contact);

    private void OnContact(Contact contact)
    {
        if (contactedWithPole) return;
        if (contact.OtherBodyObject.GetComponentInChildren<PoleObject>(includeInactive: true) == null) return;
        contactedWithPole = true;
        var finish = FinishState.Of(Runtime).Finish;
        if (finish.IsAlive()) finish!.FixAllPoles(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var actor = other.SceneObject.GetComponent<FinishedActor>();
        if (actor == null) return;
        if (!actor.isFirst)
        {
            if (actor._finishReached) return;
            actor.GoToPlaceOnEndPlatform();
            actor._finishReached = true;
        }
        else
        {
            actor._finishReached = true;
            var level = FlowState.Of(Runtime).LevelManager;
            var finish = FinishState.Of(Runtime).Finish;
            if (!level.IsAlive() || level!.LevelStage == eLevelStage.levelEnd) return;
            // Where the flight comes down decides the band, not the step its trigger is entered in.
            float z = actor.flyPoints is { Count: 3 } points ? points[2].Z : actor.Transform.Position.Z;
            var band = BandAt(z);
            int saved = finish.IsAlive() ? finish!.PoleCount : CrowdState.Of(Runtime).GroupedActors.Count;
            level.Win(new LevelScore(saved, band != null ? band.multiplier : 1));
            LandedBand = band;
            band?.Land();
            Sounds.Play(Runtime, Sounds.Land, 1f + 0.06f * ((band?.multiplier ?? 1) - 1));
            CameraState.Of(Runtime).Shake?.Kick(LandingKick);
        }
    }
}
