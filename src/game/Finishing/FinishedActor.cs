using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Flow;
using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Finishing;

/// <summary>
/// A figure's animated body once its pole has joined the finish chain. The first finished figure rides
/// the chain's rear end, is thrown along a curve onto the end platform and turns toward the camera after
/// the win; the others cheer, and after the win run to the places they take on the platform.
/// </summary>
public sealed partial class FinishedActor : Behaviour
{
    public delegate void OnFininishedActorsStartTakePlacesOnEnd();

    public const string RespawnTag = "Respawn";
    public const float FlightTimePerPole = 0.2f;
    public const float MinFlightTime = 0.5f;
    public const float MaxFlightTime = 2.75f;
    public const float LaunchMaxX = 64f;
    public const float LaunchTolerance = 0.1f;
    public const float WinLookDrop = 15f;

    /// <summary>Seconds between the win and the other figures setting off for their places.</summary>
    public const float TakePlacesDelay = 1f;
    /// <summary>Speed (m/s) at which figures run to the end platform and their places.</summary>
    public const float RunToPlaceSpeed = 8f;
    /// <summary>How far (m) a figure runs ahead looking for the end platform.</summary>
    public const float MoveToEndPlatformDistance = 90f;

    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static FinishedActor? firstFinishedActor { get => FinishState.Current.FirstFinishedActor; set => FinishState.Current.FirstFinishedActor = value; }
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static event OnFininishedActorsStartTakePlacesOnEnd? onWinEnd { add => FinishState.Current.OnWinEnd += value; remove => FinishState.Current.OnWinEnd -= value; }

    private FinishState _finish = null!;
    private FlowState _flow = null!;

    [NotAuthored] public bool isFirst;
    [NotAuthored] public bool _finishReached;
    private Collider? _collider;
    private AnimationController? _animator;
    /// <summary>The trail shown while the figure flies: its figure's, handed over when the chain is built.</summary>
    [NotAuthored] public SceneObject? trail;
    private Vec3 _targetPoint;
    internal Transform? _target;
    [NotAuthored] public Quat lookOnPointRotation;
    [NotAuthored] public Vec3 offsetOfFirstActorOnPole;
    [NotAuthored] public Transform? cornerPoleTransform;
    [NotAuthored] public Vec3 p01;
    [NotAuthored] public List<Vec3>? flyPoints;
    [NotAuthored] public Vec3 p001;
    [NotAuthored] public float timeToFly;
    [NotAuthored] public float timeStart;
    [NotAuthored] public bool pointToCalculaeVectorWrited;

    private FinishPhase _phase;
    // Where a run to the platform that found no place goes back to.
    private FinishPhase _beforeRun;
    private bool _winSeen;
    private float _winTime;
    private bool _placesStarted;
    private float _runPhase;
    private FigureRenderer? _renderer;
    private bool _missingRespawnLogged;
    private EndPlatform? _platform;
    private bool _platformLooked;

    public FinishedActor()
    {
        offsetOfFirstActorOnPole = new Vec3(0, -0.8f, -0.5f);
    }

    /// <summary>Where the figure is in the finishing move.</summary>
    public FinishPhase Phase => _phase;
    internal AnimationController? Animator => _animator;
    internal SceneObject? TrailObject => trail;
    internal Transform? Target => _target;
    internal Vec3 TargetPoint => _targetPoint;
    internal bool FirstActorLaunched => _phase != FinishPhase.OnChain;
    internal bool FirstIsOnAir => _phase == FinishPhase.Thrown;
    internal bool OnPlace => _phase == FinishPhase.OnPlace;
    internal static Camera? MainCamera => FinishState.Current.FinishCamera;
    internal static IReadOnlyList<FinishedActor> ActorsOnEndPlatform => FinishState.Current.ActorsOnEndPlatform;
    internal static IReadOnlyList<FinishedActor> All => FinishState.Current.FinishedActors;
    internal static int ActorsOnEndPlatformCount => FinishState.Current.ActorsOnEndPlatform.Count;

    /// <summary>True when a first finished figure exists in the running level.</summary>
    public static bool IsFirstActorSet() => FinishState.Current.FirstFinishedActor.IsAlive();

    /// <summary>Mean world position of the figures on the end platform; the list must not be empty.</summary>
    public static Vec3 GetAvgPositionOfActorsOnEndPlatform()
    {
        var actorsOnEndPlatform = FinishState.Current.ActorsOnEndPlatform;
        float x = 0, y = 0, z = 0;
        int n = actorsOnEndPlatform.Count;
        for (int i = 0; i < n; i++)
        {
            var p = actorsOnEndPlatform[i].Transform.Position;
            x += p.X;
            y += p.Y;
            z += p.Z;
        }
        return new Vec3(x / n, y / n, z / n);
    }

    /// <summary>Largest sideways distance of a figure on the platform from the given x.</summary>
    internal static float HalfWidthOfActorsOnEndPlatform(float centreX)
    {
        var actorsOnEndPlatform = FinishState.Current.ActorsOnEndPlatform;
        float w = 0;
        for (int i = 0; i < actorsOnEndPlatform.Count; i++)
            w = MathF.Max(w, MathF.Abs(actorsOnEndPlatform[i].Transform.Position.X - centreX));
        return w;
    }

    protected override void OnCreate()
    {
        _finish = FinishState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
        _finish.FinishCamera = Camera.MainOf(Runtime);
        // The body left its figure's rigid body behind. A kinematic body of its own lets the platform's
        // trigger see it; as a trigger it moves through the chain and the crowd without pushing them.
        if (GetComponent<RigidBody>() == null)
        {
            var rb = SceneObject.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.IsTrigger = true;
    }

    protected override void OnActivate() => _finish.FinishedActors.Add(this);

    protected override void OnDeactivate()
    {
        _finish.ActorsOnEndPlatform.Remove(this);
        _finish.FinishedActors.Remove(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_finish.FirstFinishedActor, this)) _finish.FirstFinishedActor = null;
    }

    protected override void OnFirstUpdate()
    {
        _collider = GetComponent<CapsuleCollider>();
        if (_collider != null) _collider.Enabled = true;
        else Runtime.Log.Error($"FinishedActor on '{SceneObject.Path}' found no CapsuleCollider on its body.");
        _animator = GetComponent<AnimationController>();
        if (_animator == null) Runtime.Log.Error($"FinishedActor on '{SceneObject.Path}' found no AnimationController on its body.");
        if (trail == null) Runtime.Log.Error($"FinishedActor on '{SceneObject.Path}' has no trail: its figure's 'Actor.trail' is not set.");
        _renderer = GetComponent<FigureRenderer>();
    }

    protected override void OnUpdate()
    {
        float d = Runtime.Clock.PhysicsStep;
        float f = Runtime.Clock.FrameDelta;
        var level = _flow.LevelManager;
        bool won = level.IsAlive() && level!.isWin;

        var corner = _finish.CornerPole;
        if (corner.IsAlive())
        {
            cornerPoleTransform = corner!.Transform;
            if (_phase == FinishPhase.OnChain)
            {
                var e = Rotations.ToEuler(cornerPoleTransform.Rotation);
                if (e.X <= LaunchMaxX && MathF.Abs(e.Y - 180f) < LaunchTolerance && MathF.Abs(e.Z - 180f) < LaunchTolerance)
                    Launch(cornerPoleTransform.Position.Y);
            }
        }

        if (isFirst)
        {
            if (_phase == FinishPhase.OnChain) Ride(d);
        }
        else if (!won)
        {
            PickRandomWinAnimation();
        }

        if (isFirst && _phase == FinishPhase.Thrown)
        {
            if (trail.IsAlive()) trail!.SetActive(true);
            FirstActorFly();
        }

        if (_finishReached) PickRandomWinAnimation();

        if (isFirst && won)
        {
            PickRandomWinAnimation();
            TurnTowardCamera(f);
            AfterWin();
        }

        if (!isFirst) UpdatePlatformPhase(f);
        if (isFirst) KeepDrawnAboveTheSurface();
    }

    /// <summary>
    /// The rider trails its pole by its riding offset, and behind a short chain that launches early it
    /// is still below the track when thrown. It is drawn no lower than the surface under it (the line's
    /// track before the end platform, the platform beyond), so it is seen riding and flying over the
    /// surface; where it is for the rules does not change.
    /// </summary>
    private void KeepDrawnAboveTheSurface()
    {
        if (_renderer == null) return;
        float lift = 0f;
        if (_phase is FinishPhase.OnChain or FinishPhase.Thrown)
        {
            var p = Transform.Position;
            var finish = _finish.Finish;
            if (!_platformLooked)
            {
                _platformLooked = true;
                _platform = Runtime.Scene.FindFirst<EndPlatform>();
            }
            float surface = float.NegativeInfinity;
            if (_platform.IsAlive() && p.Z >= _platform!.Transform.Position.Z) surface = _platform.Transform.Position.Y;
            else if (finish.IsAlive()) surface = finish!.Transform.Position.Y;
            if (p.Y < surface) lift = surface - p.Y;
        }
        _renderer.drawOffset = new Vec3(0, lift, 0);
    }
}
