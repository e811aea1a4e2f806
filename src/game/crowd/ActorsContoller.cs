using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Platform.UI;

namespace Polechain.Game;

/// <summary>
/// The level's crowd controller: the registries of figures (all, the running crowd, the dead) and the
/// queries the rest of the game asks of the crowd. Created before the figures, which take it on creation.
/// </summary>
public sealed partial class ActorsContoller : Behaviour
{
    public const string AnchorName = "ActorsAnchor";

    public static ActorsContoller? Instance;
    public static SceneObject? actorsAnchor;
    public static int rageCounter;

    /// <summary>Every figure whose scene object is active.</summary>
    public static List<Actor> AllActors = new();

    /// <summary>The running crowd; the head and tail queries keep it in ascending world z.</summary>
    public static List<Actor> GroupedActors = new();

    /// <summary>Dead figures in order of death.</summary>
    public static List<Actor> DisabledActors = new();

    public int amountOfActorsToRage;

    [NotAuthored] public Joystick? joystick;

    [NotAuthored] public bool rageIsActive;
    [NotAuthored] public float xOfActorOnHole;
    [NotAuthored] public float currentSpeedBonusFromRage;

    private float _gapBetweenActors;
    private float _speedBoostForLostActors;
    private float _speedBonusFromRage;
    private float _rageDuration;
    private bool _useRageMechanic;
    private float _cofStrafe;
    private string _settingsFile = "";

    internal float GapBetweenActors => _gapBetweenActors;
    internal float SpeedBoostForLostActors => _speedBoostForLostActors;
    internal float SpeedBonusFromRage => _speedBonusFromRage;
    internal float RageDuration => _rageDuration;
    internal bool UseRageMechanic => _useRageMechanic;
    internal float CofStrafe => _cofStrafe;

    /// <summary>The anchor the crowd is fixed to at the finish; made anew when the old one went with its scene.</summary>
    public static SceneObject ActorsAnchor
    {
        get
        {
            if (!actorsAnchor.IsAlive())
            {
                var anchor = new SceneObject(AnchorName);
                anchor.Transform.SetPositionAndRotation(Vec3.Zero, Quat.Identity);
                // Held in place, free to turn: the finish swings the crowd around it.
                anchor.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezePosition;
                actorsAnchor = anchor;
            }
            return actorsAnchor;
        }
    }

    protected override void OnCreate()
    {
        Instance = this;
        if (!joystick.IsAlive()) joystick = FindJoystick();
        AllActors = new List<Actor>();
        GroupedActors = new List<Actor>();
        DisabledActors = new List<Actor>();
        rageCounter = 0;
    }

    protected override void OnFirstUpdate()
    {
        // A joystick listed after the controller in the scene file did not exist yet on creation.
        if (!joystick.IsAlive()) joystick = FindJoystick();

        var settings = LevelManager.Instance.IsAlive() ? LevelManager.Instance.Settings : null;
        if (settings == null) return;   // the stage machine has reported the missing record
        _gapBetweenActors = settings.gapBetweenActors;
        _speedBoostForLostActors = settings.speedBoostForLostActors;
        _speedBonusFromRage = settings.speedBonusFromRage;
        _rageDuration = settings.rageDuration;
        _useRageMechanic = settings.useRageMechanic;
        _cofStrafe = settings.CofStrafeOnTheHole;
        _settingsFile = string.IsNullOrEmpty(settings.AssetPath) ? "the settings record" : settings.AssetPath + ".json";
    }

    private static Joystick? FindJoystick() => Joystick.Instance ?? SceneObject.FindFirst<Joystick>();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        if (ReferenceEquals(Actor._actorsContoller, this)) Actor._actorsContoller = null;
        actorsAnchor = null;
        rageCounter = 0;
        AllActors.Clear();
        GroupedActors.Clear();
        DisabledActors.Clear();
    }

    /// <summary>The head figure (largest z); with no crowd, the first figure that died; none if there is neither.</summary>
    public Actor? GetFirstActorInGroup()
    {
        var grouped = GroupedActors;
        if (grouped.Count > 0)
        {
            EnsureOrdered(grouped);
            return grouped[^1];
        }
        return DisabledActors.Count > 0 ? DisabledActors[0] : null;
    }

    /// <summary>The tail figure (smallest z); with no crowd, the first figure that died; none if there is neither.</summary>
    public Actor? GetLastActorInGroup()
    {
        var grouped = GroupedActors;
        if (grouped.Count > 0)
        {
            EnsureOrdered(grouped);
            return grouped[0];
        }
        return DisabledActors.Count > 0 ? DisabledActors[0] : null;
    }

    public float GetAverageHorizontalOfGroupedActors()
    {
        var grouped = GroupedActors;
        if (grouped.Count == 0) return 0f;
        float sum = 0f;
        for (int i = 0; i < grouped.Count; i++) sum += grouped[i].Transform.Position.X;
        return sum / grouped.Count;
    }

    public float GetAverageZOfGroupedActors()
    {
        var grouped = GroupedActors;
        if (grouped.Count == 0) return 0f;
        if (grouped.Count == 1) return grouped[0].Transform.Position.Z;
        float sum = 0f;
        for (int i = 0; i < grouped.Count; i++) sum += grouped[i].Transform.Position.Z;
        return sum / grouped.Count;
    }
}
