using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game;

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
    public static float XDelta { get => GameState.Current.XDelta; set => GameState.Current.XDelta = value; }

    /// <summary>Side of the push that the next figure falling off the track gets.</summary>
    public static bool fallDirection { get => GameState.Current.FallDirection; set => GameState.Current.FallDirection = value; }

    /// <summary>The crowd controller, taken on each figure's creation.</summary>
    public static ActorsContoller? _actorsContoller { get => GameState.Current.FiguresCrowd; set => GameState.Current.FiguresCrowd = value; }

    private GameState _game = null!;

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

    private float _actorDefaultSpeed;
    private float _actorCurrentSpeed;
    private float _strafeSpeed;
    private float _decreaseSpeedPerActor;
    private float _gapBetweenActors;
    private float _movingToHeadSpeed;
    private float _xLimitation;

    [NotAuthored] public float initialY;
    [NotAuthored] public float smallAddGap = SmallAddGap;
    private PoleObject? _poleObject;
    private BoxCollider? _trigger;
    private ConstantForce? _constantForce;
    [NotAuthored] public float CofStrafe = 1f;

    /// <summary>Where the figure stood in the ordered crowd when last placed there; a hint, checked before use.</summary>
    internal int OrderIndex = -1;

    internal float ActorDefaultSpeed => _actorDefaultSpeed;
    internal float ActorCurrentSpeed => _actorCurrentSpeed;
    internal PoleObject? Pole => _poleObject;
    internal float StrafeSpeed => _strafeSpeed;
    internal float DecreaseSpeedPerActor => _decreaseSpeedPerActor;
    internal float GapBetweenActors => _gapBetweenActors;
    internal float MovingToHeadSpeed => _movingToHeadSpeed;
    internal float XLimitation => _xLimitation;
    internal BoxCollider? Trigger => _trigger;
    internal ConstantForce? Force => _constantForce;

    /// <summary>Idle: not in the crowd, not joining, not dead.</summary>
    private ActorsContoller? Crowd => _game.FiguresCrowd;

    protected override void OnCreate()
    {
        _game = GameState.Of(Runtime);
        _game.FiguresCrowd = _game.Crowd;
        rb = GetComponent<RigidBody>();
        _trigger = GetComponent<BoxCollider>();
        _constantForce = GetComponent<ConstantForce>();
        _poleObject = SceneObject.GetComponentInChildren<PoleObject>(includeInactive: true);
        initialY = Transform.Position.Y;
    }

    protected override void OnActivate() => _game.AllActors.Add(this);

    protected override void OnDeactivate()
    {
        _game.Order.Changed();
        _game.AllActors.Remove(this);
        _game.GroupedActors.Remove(this);
        _game.DisabledActors.Remove(this);
    }

    protected override void OnFirstUpdate()
    {
        // A level file may list the figures before their controller.
        if (!_game.FiguresCrowd.IsAlive()) _game.FiguresCrowd = _game.Crowd;
        if (!_game.FiguresCrowd.IsAlive())
            Runtime.Log.Error($"Actor '{SceneObject.Path}' found no ActorsContoller in the level: the figures need a crowd controller.");
        if (animator != null) animator.Enabled = true;
        if (isFirstActor) SetCondition(ActorCondition.Grouped, FirstActorTrigger);
        else animator?.SetInteger(IdleParameter, Runtime.Random.Range(1, 4));

        var settings = _game.LevelManager.IsAlive() ? _game.LevelManager!.Settings : null;
        if (settings != null)
        {
            _decreaseSpeedPerActor = settings.decreaseSpeedPerActor;
            _actorDefaultSpeed = settings.actorDefaultSpeed;
            _strafeSpeed = settings.strafeSpeed;
            _xLimitation = settings.xLimitation;
            _gapBetweenActors = settings.gapBetweenActors;
            _movingToHeadSpeed = settings.movingToHeadSpeed;
        }

        _game.FallDirection = Runtime.Random.Value > 0.5f;
    }
}
