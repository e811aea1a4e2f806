using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Effects;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Crowd;

/// <summary>
/// One figure of the level. This file holds its record, its registration in the crowd's lists and its
/// first update; running, joining, hazards and the finish build on these members.
/// </summary>
public sealed partial class Actor : Behaviour
{
    public const int JoiningLayer = GameLayers.JoiningActor;
    public const int GroupedLayer = GameLayers.GroupedActor;
    public const float SmallAddGap = 0.05f;

    /// <summary>The joystick's horizontal value as last read by a grouped figure.</summary>
    public static float XDelta { get => CrowdState.Current.XDelta; set => CrowdState.Current.XDelta = value; }

    /// <summary>Side of the push that the next figure falling off the track gets.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static bool fallDirection { get => CrowdState.Current.FallDirection; set => CrowdState.Current.FallDirection = value; }

    /// <summary>The crowd controller, taken on each figure's creation.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static ActorsContoller? _actorsContoller { get => CrowdState.Current.FiguresCrowd; set => CrowdState.Current.FiguresCrowd = value; }

    private CrowdState _crowd = null!;
    private EffectsState _effects = null!;
    private FinishState _finish = null!;
    private FlowState _flow = null!;

    public bool isFirstActor;
    public AnimationController? animator;
    public SceneObject? modelGameObject;
    public SceneObject? deadCollider;
    public SceneObject? ragdollGameObject;
    public SceneObject? trail;
    public SceneObject? rageTrail;
    public SceneObject? fakePole;
    public SceneObject? realPole;

    [NotAuthored] public RigidBody? rb;
    [NotAuthored] public float speedBoostForLost;
    [NotAuthored] public Transform? headTransform;

    private float _actorCurrentSpeed;
    private Tuning _tuning = Tuning.Unset;

    [NotAuthored] public float initialY;
    [NotAuthored] public float smallAddGap = SmallAddGap;
    private PoleObject? _poleObject;
    private BoxCollider? _trigger;
    private ConstantForce? _constantForce;
    [NotAuthored] public float CofStrafe = 1f;

    /// <summary>Where the figure stood in the ordered crowd when last placed there; a hint, checked before use.</summary>
    internal int OrderIndex = -1;

    internal float ActorCurrentSpeed => _actorCurrentSpeed;
    internal PoleObject? Pole => _poleObject;
    /// <summary>The level's tuning, taken on the first update.</summary>
    internal Tuning Tuning => _tuning;
    internal BoxCollider? Trigger => _trigger;
    internal ConstantForce? Force => _constantForce;

    /// <summary>Idle: not in the crowd, not joining, not dead.</summary>
    private ActorsContoller? Crowd => _crowd.FiguresCrowd;

    protected override void OnCreate()
    {
        _crowd = CrowdState.Of(Runtime);
        _effects = EffectsState.Of(Runtime);
        _finish = FinishState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
        _crowd.FiguresCrowd = _crowd.Crowd;
        rb = GetComponent<RigidBody>();
        _trigger = GetComponent<BoxCollider>();
        _constantForce = GetComponent<ConstantForce>();
        _poleObject = SceneObject.GetComponentInChildren<PoleObject>(includeInactive: true);
        initialY = Transform.Position.Y;
    }

    protected override void OnActivate() => _crowd.AllActors.Add(this);

    protected override void OnDeactivate()
    {
        _crowd.Order.Changed();
        _crowd.AllActors.Remove(this);
        _crowd.GroupedActors.Remove(this);
        _crowd.DisabledActors.Remove(this);
    }

    protected override void OnFirstUpdate()
    {
        // A level file may list the figures before their controller.
        if (!_crowd.FiguresCrowd.IsAlive()) _crowd.FiguresCrowd = _crowd.Crowd;
        if (!_crowd.FiguresCrowd.IsAlive())
            Runtime.Log.Error($"Actor '{SceneObject.Path}' found no ActorsContoller in the level: the figures need a crowd controller.");
        if (animator != null) animator.Enabled = true;
        if (isFirstActor) SetCondition(ActorCondition.Grouped, FirstActorTrigger);
        else animator?.SetInteger(IdleParameter, Runtime.Random.Range(1, 4));

        _tuning = Tuning.Of(Runtime);

        _crowd.FallDirection = Runtime.Random.Value > 0.5f;
    }
}
