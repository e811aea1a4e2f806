using Polechain.Platform.Animation;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Game;

/// <summary>Where a finished figure is in the finishing move; it only moves forward, but for a run cut short.</summary>
public enum FinishPhase
{
    /// <summary>On the chain: the first figure rides its rear end, the others cheer.</summary>
    OnChain,
    /// <summary>The chain has thrown: the first figure flies toward the end platform, the others cheer on.</summary>
    Thrown,
    /// <summary>The first figure's flight is over.</summary>
    Landed,
    /// <summary>After the win: running to a place on the end platform, or ahead until the platform gives one.</summary>
    RunningToPlace,
    /// <summary>On its place (or on the platform with no place left), turned toward the camera.</summary>
    OnPlace,
}

/// <summary>
/// A figure's animated body once its pole has joined the finish chain. The first finished figure rides
/// the chain's rear end, is thrown along a curve onto the end platform and turns toward the camera after
/// the win; the others cheer, and after the win run to the places they take on the platform.
/// </summary>
public sealed class FinishedActor : Behaviour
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

    public static FinishedActor? firstFinishedActor { get => GameState.Current.FirstFinishedActor; set => GameState.Current.FirstFinishedActor = value; }
    public static event OnFininishedActorsStartTakePlacesOnEnd? onWinEnd { add => GameState.Current.OnWinEnd += value; remove => GameState.Current.OnWinEnd -= value; }

    private GameState _game = null!;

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
    internal static Camera? MainCamera => GameState.Current.FinishCamera;
    internal static IReadOnlyList<FinishedActor> ActorsOnEndPlatform => GameState.Current.ActorsOnEndPlatform;
    internal static IReadOnlyList<FinishedActor> All => GameState.Current.FinishedActors;
    internal static int ActorsOnEndPlatformCount => GameState.Current.ActorsOnEndPlatform.Count;

    /// <summary>True when a first finished figure exists in the running level.</summary>
    public static bool IsFirstActorSet() => GameState.Current.FirstFinishedActor.IsAlive();

    /// <summary>Mean world position of the figures on the end platform; the list must not be empty.</summary>
    public static Vec3 GetAvgPositionOfActorsOnEndPlatform()
    {
        var actorsOnEndPlatform = GameState.Current.ActorsOnEndPlatform;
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
        var actorsOnEndPlatform = GameState.Current.ActorsOnEndPlatform;
        float w = 0;
        for (int i = 0; i < actorsOnEndPlatform.Count; i++)
            w = MathF.Max(w, MathF.Abs(actorsOnEndPlatform[i].Transform.Position.X - centreX));
        return w;
    }

    protected override void OnCreate()
    {
        _game = GameState.Of(Runtime);
        _game.FinishCamera = Camera.Main;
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

    protected override void OnActivate() => _game.FinishedActors.Add(this);

    protected override void OnDeactivate()
    {
        _game.ActorsOnEndPlatform.Remove(this);
        _game.FinishedActors.Remove(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_game.FirstFinishedActor, this)) _game.FirstFinishedActor = null;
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
        var level = _game.LevelManager;
        bool won = level.IsAlive() && level!.isWin;

        var corner = _game.CornerPole;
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
    }

    private void Launch(float poleHeight)
    {
        var points = CalculateEndPoint(poleHeight);
        if (points == null) return;
        flyPoints = points;
        _phase = FinishPhase.Thrown;
        timeStart = Runtime.Clock.Time;
        timeToFly = FlightTime(_game.Finish.IsAlive() ? _game.Finish!.PoleCount : 0);
        _animator?.SetTrigger(FigureAnimator.Fly);
        if (isFirst) Sounds.Play(Sounds.Launch);
    }

    /// <summary>Seconds of the flight for a chain of this many segments.</summary>
    internal static float FlightTime(int poleCount) => Math.Clamp(FlightTimePerPole * poleCount, MinFlightTime, MaxFlightTime);

    private void Ride(float d)
    {
        _animator?.SetTrigger(FigureAnimator.FirstActor);
        offsetOfFirstActorOnPole = Vec3.Lerp(offsetOfFirstActorOnPole, Vec3.Zero, MathUtil.Clamp01(d));
        if (!_target.IsAlive()) return;
        var t = Transform;
        t.Position = Vec3.Lerp(t.Position + offsetOfFirstActorOnPole, _target!.Position, MathUtil.Clamp01(10f * d));
    }

    private void TurnTowardCamera(float f)
    {
        var cam = _game.FinishCamera;
        if (!cam.IsAlive()) return;
        var t = Transform;
        var point = cam!.Transform.Position - new Vec3(0, WinLookDrop, 0);
        lookOnPointRotation = Rotations.LookRotation(point - t.Position, Vec3.UnitY);
        t.Rotation = Rotations.Nlerp(t.Rotation, lookOnPointRotation, 2f * f);
    }

    /// <summary>
    /// The first figure stands on the platform from its win on; a moment later the platform phase
    /// starts: the camera is told, and the other figures set off.
    /// </summary>
    private void AfterWin()
    {
        if (!_winSeen)
        {
            _winSeen = true;
            _winTime = Runtime.Clock.Time;
            if (_finishReached) AddToEndActorsList();
        }
        if (!_placesStarted && Runtime.Clock.Time - _winTime >= TakePlacesDelay)
        {
            _placesStarted = true;
            StartTakingPlacesOnEnd(_game);
        }
    }

    /// <summary>Raises <see cref="onWinEnd"/> and sends every other finished figure to the end platform.</summary>
    internal static void StartTakingPlacesOnEnd() => StartTakingPlacesOnEnd(GameState.Current);

    private static void StartTakingPlacesOnEnd(GameState game)
    {
        game.OnWinEnd?.Invoke();
        var finished = game.FinishedActors;
        for (int i = 0; i < finished.Count; i++)
        {
            var a = finished[i];
            if (a.isFirst || a._phase is FinishPhase.OnPlace or FinishPhase.RunningToPlace) continue;
            if (a._target.IsAlive()) a.StartRunning();                 // a place is already taken
            else if (a._finishReached) a.StopRunning(onPlatform: true); // on the platform, with no place left
            else
            {
                a.MoveToEndPlatform();
                a.StartRunning();
            }
        }
    }

    /// <summary>Runs toward the place taken on the platform, else straight ahead until the platform gives one.</summary>
    private void UpdatePlatformPhase(float f)
    {
        if (_phase == FinishPhase.OnPlace)
        {
            TurnTowardCamera(f);
            return;
        }
        if (_phase != FinishPhase.RunningToPlace) return;
        var t = Transform;
        Vec3 goal = _target.IsAlive() ? _target!.Position : _targetPoint;
        Vec3 pos = t.Position;
        Vec3 to = goal - pos;
        float dist = to.Length();
        float step = RunToPlaceSpeed * f;
        if (dist <= step)
        {
            t.Position = goal;
            StopRunning(_target.IsAlive());
            return;
        }
        t.Position = pos + to * (step / dist);
        var flat = new Vec3(to.X, 0, to.Z);
        if (flat.LengthSquared() > 1e-6f) t.Rotation = Rotations.LookRotation(flat, Vec3.UnitY);
        if (_renderer != null)
        {
            _runPhase += f / FigurePoses.DefaultLength(FigureClip.Run);
            _renderer.state = "Run";
            _renderer.normalizedTime = _runPhase;
        }
    }

    private void StartRunning()
    {
        _beforeRun = _phase;
        _phase = FinishPhase.RunningToPlace;
    }

    private void StopRunning(bool onPlatform)
    {
        if (_phase == FinishPhase.RunningToPlace) _phase = _beforeRun;
        if (_renderer != null) _renderer.state = null;
        if (!onPlatform) return;
        _phase = FinishPhase.OnPlace;
        AddToEndActorsList();
    }

    /// <summary>The three control points of the flight from the first finished figure toward the end platform; none without a "Respawn" marker.</summary>
    private List<Vec3>? CalculateEndPoint(float poleHeight)
    {
        var respawn = Runtime.Scene.FindWithTag(RespawnTag);
        var first = _game.FirstFinishedActor;
        if (respawn == null || !first.IsAlive())
        {
            if (respawn == null && isFirst && !_missingRespawnLogged)
            {
                _missingRespawnLogged = true;
                Runtime.Log.Error($"The level has no object tagged \"{RespawnTag}\": the flight of '{SceneObject.Path}' has no end.");
            }
            return null;
        }
        float r = respawn.Transform.Position.Z;
        Vec3 p = first!.Transform.Position;
        float endZ = poleHeight * 2.5f + p.Z;
        if (endZ > r) endZ = r;
        return new List<Vec3>(3)
        {
            p,
            new Vec3(p.X, p.Y * 1.2f, poleHeight * 1.1f + p.Z),
            new Vec3(p.X, 0.1f, endZ),
        };
    }

    private void FirstActorFly()
    {
        float u = (Runtime.Clock.Time - timeStart) / timeToFly;
        if (u >= 1f)
        {
            _phase = FinishPhase.Landed;
            u = 1f;
            if (!pointToCalculaeVectorWrited)
            {
                pointToCalculaeVectorWrited = true;
                p001 = Transform.Position;
            }
        }
        else if (u >= 0.9f && !pointToCalculaeVectorWrited)
        {
            pointToCalculaeVectorWrited = true;
            p001 = Transform.Position;
        }
        p01 = Utils.Bezier(u, flyPoints!, 0, -1);
        var first = _game.FirstFinishedActor;
        if (first.IsAlive()) first!.Transform.Position = p01;
    }

    /// <summary>Picks a win animation variant: 1, 2 or 4 past mid-clip, any of 1 to 4 while falling.</summary>
    public void PickRandomWinAnimation()
    {
        var a = _animator;
        if (a == null) return;
        var state = a.CurrentState(0);
        if (state.NormalizedTime > 0.5f && !a.IsInTransition(0))
        {
            int w;
            do w = Runtime.Random.Range(1, 5);
            while (w == 3);
            a.SetInteger(FigureAnimator.Win, w);
        }
        else if (state.IsName(FigureAnimator.FallingState))
        {
            a.SetInteger(FigureAnimator.Win, Runtime.Random.Range(1, 5));
        }
    }

    /// <summary>Reserves a free place on the end platform, drawn uniformly among the free ones.</summary>
    public void GoToPlaceOnEndPlatform()
    {
        var points = _game.Points;
        bool anyFree = false;
        for (int i = 0; i < points.Count; i++)
            if (points[i].free) { anyFree = true; break; }
        if (!anyFree)
        {
            // Drawing for a place that does not exist would never end: the figure stays where it is.
            Runtime.Log.Error($"No free place on the end platform for '{SceneObject.Path}' (the level has {points.Count} places): it stays where it is.");
            _target = null;
            if (_phase == FinishPhase.RunningToPlace) StopRunning(onPlatform: true);
            return;
        }
        int k;
        do k = Runtime.Random.Range(0, points.Count);
        while (!points[k].free);
        var place = points[k];
        place.free = false;
        _target = place.Transform;
    }

    public void SetTargetPointToFollow(Transform target) => _target = target;

    private void SetTargetPointToFollow(Vec3 target) => _targetPoint = target;

    private void MoveToEndPlatform()
    {
        var t = Transform;
        SetTargetPointToFollow(t.Position + MoveToEndPlatformDistance * t.Forward);
    }

    private void AddToEndActorsList()
    {
        var onPlatform = _game.ActorsOnEndPlatform;
        if (!onPlatform.Contains(this)) onPlatform.Add(this);
    }
}
