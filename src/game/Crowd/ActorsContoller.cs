using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Platform.UI;

namespace Polechain.Game.Crowd;

/// <summary>
/// The level's crowd controller: the registries of figures (all, the running crowd, the dead) and the
/// queries the rest of the game asks of the crowd. Its physics step runs before every figure's, wherever
/// the level file lists it; figures take it on creation, or on their first update when they came first.
/// </summary>
[RunOrder(RunOrders.Crowd)]
public sealed partial class ActorsContoller : Behaviour
{
    public const string AnchorName = "ActorsAnchor";

    public static ActorsContoller? Instance { get => CrowdState.Current.Crowd; set => CrowdState.Current.Crowd = value; }
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static SceneObject? actorsAnchor { get => CrowdState.Current.ActorsAnchor; set => CrowdState.Current.ActorsAnchor = value; }
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static int rageCounter { get => CrowdState.Current.RageCounter; set => CrowdState.Current.RageCounter = value; }

    /// <summary>Every figure whose scene object is active.</summary>
    public static List<Actor> AllActors => CrowdState.Current.AllActors;

    /// <summary>The running crowd; the head and tail queries keep it in ascending world z.</summary>
    public static List<Actor> GroupedActors => CrowdState.Current.GroupedActors;

    /// <summary>Dead figures in order of death.</summary>
    public static List<Actor> DisabledActors => CrowdState.Current.DisabledActors;

    private CrowdState _crowd = null!;

    public int amountOfActorsToRage;

    [NotAuthored] public Joystick? joystick;

    [NotAuthored] public bool rageIsActive;
    [NotAuthored] public float xOfActorOnHole;
    [NotAuthored] public float currentSpeedBonusFromRage;

    private Tuning _tuning = Tuning.Unset;

    /// <summary>The level's tuning, taken on the first update.</summary>
    internal Tuning Tuning => _tuning;

    /// <summary>The anchor the crowd is fixed to at the finish; made anew when the old one went with its scene.</summary>
    public static SceneObject ActorsAnchor => AnchorOf(GameRuntime.Current);

    internal static SceneObject AnchorOf(GameRuntime runtime)
    {
        var crowd = CrowdState.Of(runtime);
        if (!crowd.ActorsAnchor.IsAlive())
        {
            var anchor = new SceneObject(runtime, AnchorName);
            anchor.Transform.SetPositionAndRotation(Vec3.Zero, Quat.Identity);
            // Held in place, free to turn: the finish swings the crowd around it.
            anchor.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezePosition;
            crowd.ActorsAnchor = anchor;
        }
        return crowd.ActorsAnchor!;
    }

    protected override void OnCreate()
    {
        _crowd = CrowdState.Of(Runtime);
        _crowd.Crowd = this;
        if (!joystick.IsAlive()) joystick = FindJoystick();
    }

    protected override void OnFirstUpdate()
    {
        // A joystick listed after the controller in the scene file did not exist yet on creation.
        if (!joystick.IsAlive()) joystick = FindJoystick();

        // Without a record (the stage machine has reported it) the level plays with zeros.
        _tuning = Tuning.Of(Runtime);
        CheckCrowdSpeed();
    }

    /// <summary>
    /// Says so when the settings make the crowd run backward once it holds every figure of the level, or
    /// faster than a physics step follows as a run (every figure would then be placed anew every step).
    /// </summary>
    private void CheckCrowdSpeed()
    {
        var t = _tuning;
        if (ReferenceEquals(t, Tuning.Unset)) return;     // no record: the level plays with zeros, said elsewhere
        int most = Math.Max(1, _crowd.AllActors.Count);
        float perFigure = t.decreaseSpeedPerActor;
        float slowest = t.CrowdSpeed(perFigure > 0 ? most : 1);
        float fastest = t.CrowdSpeed(perFigure > 0 ? 1 : most)
            + (t.useRageMechanic ? 2f * t.speedBoostForLostActors + t.speedBonusFromRage : t.speedBoostForLostActors);
        string fields = $"{t.SettingsFile}, fields 'GameSettingsSO.actorDefaultSpeed' and 'GameSettingsSO.decreaseSpeedPerActor' are {F(t.actorDefaultSpeed)} and {F(perFigure)}";
        if (!(slowest > 0f))
            Runtime.Log.Error($"ActorsContoller '{SceneObject.Path}': {fields}: a crowd of this level's {most} figures would run at {F(slowest)} m/s; the crowd must run forward at every size the level allows.");
        float step = Runtime.Clock.PhysicsStep;
        if (fastest * step > PhysicsWorld.LongestRunStep)
            Runtime.Log.Error($"ActorsContoller '{SceneObject.Path}': {fields}: with its bonuses the crowd can reach {F(fastest)} m/s, {F(fastest * step)} m a physics step; beyond {F(PhysicsWorld.LongestRunStep)} m a step the physics places every figure anew each step, which slows large crowds to a crawl.");
    }

    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private Joystick? FindJoystick() => Joystick.Of(Runtime) ?? Runtime.Scene.FindFirst<Joystick>();

    protected override void OnDestroy()
    {
        var crowd = _crowd;
        if (!ReferenceEquals(crowd.Crowd, this)) return;
        crowd.Crowd = null;
        if (ReferenceEquals(crowd.FiguresCrowd, this)) crowd.FiguresCrowd = null;
        crowd.ActorsAnchor = null;
        crowd.RageCounter = 0;
        crowd.AllActors.Clear();
        crowd.GroupedActors.Clear();
        crowd.DisabledActors.Clear();
    }


    /// <summary>The head figure (largest z); with no crowd, the first figure that died; none if there is neither.</summary>
    public Actor? GetFirstActorInGroup()
    {
        var grouped = _crowd.GroupedActors;
        if (grouped.Count > 0)
        {
            _crowd.Order.Ensure(grouped);
            return grouped[^1];
        }
        var dead = _crowd.DisabledActors;
        return dead.Count > 0 ? dead[0] : null;
    }

    /// <summary>The tail figure (smallest z); with no crowd, the first figure that died; none if there is neither.</summary>
    public Actor? GetLastActorInGroup()
    {
        var grouped = _crowd.GroupedActors;
        if (grouped.Count > 0)
        {
            _crowd.Order.Ensure(grouped);
            return grouped[0];
        }
        var dead = _crowd.DisabledActors;
        return dead.Count > 0 ? dead[0] : null;
    }

    public float GetAverageHorizontalOfGroupedActors()
    {
        var grouped = _crowd.GroupedActors;
        if (grouped.Count == 0) return 0f;
        float sum = 0f;
        for (int i = 0; i < grouped.Count; i++) sum += grouped[i].Transform.Position.X;
        return sum / grouped.Count;
    }

    public float GetAverageZOfGroupedActors()
    {
        var grouped = _crowd.GroupedActors;
        if (grouped.Count == 0) return 0f;
        if (grouped.Count == 1) return grouped[0].Transform.Position.Z;
        float sum = 0f;
        for (int i = 0; i < grouped.Count; i++) sum += grouped[i].Transform.Position.Z;
        return sum / grouped.Count;
    }

    /// <summary>Times this game's crowd was put in order (a check at least), for tests and benches.</summary>
    internal static long OrderPasses => CrowdState.Current.Order.Passes;

    /// <summary>The crowd was added to or taken from: the next query puts it in order again.</summary>
    internal static void OrderChanged() => CrowdState.Current.Order.Changed();

    /// <summary>Stable sort by world z, in place (an insertion pass for a nearly sorted list).</summary>
    internal static void SortByZ(List<Actor> list) => CrowdState.Current.Order.SortByZ(list);
}
