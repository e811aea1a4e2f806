using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Polechain.Platform.Physics;

/// <summary>
/// The runtime's rigid-body simulation over Jitter2. Components register on activation; each
/// <see cref="Simulate"/> moves bodies to transforms changed by scripts, applies gravity and forces,
/// steps Jitter (deterministic, on one thread or, for big worlds, on several with the same results), writes dynamic poses back and then raises trigger
/// and contact events.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    private readonly World _world;
    private readonly uint[] _matrix;
    private readonly GameRuntime? _runtime;
    private bool _disposed;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _writeOrder = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly List<ConstantForce> _constantForces = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<(Collider Collider, RigidBody? Owner)> _attaching = new();
    private readonly List<Jitter2.Dynamics.Arbiter> _dropped = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly HashSet<ulong> _noCollide = new();
    private bool _pending, _ownersDirty, _orderDirty, _jointFilterDirty, _pairsDirty = true;
    private int _nextBodyId, _nextPairId, _bodyChanges, _matrixVersion;
    private long _syncedLayerChanges = -1;

    // Per-step pair bookkeeping, reused.
    private Candidate[] _candidates = new Candidate[256];
    private ulong[] _candidateKeys = new ulong[256];
    private int _candidateCount;
    private readonly List<Candidate> _candidateOverflow = new();
    private List<Pair> _triggerPrev = new(), _triggerNow = new();
    private HashSet<ulong> _triggerPrevSet = new(), _triggerNowSet = new();
    private HashSet<ulong> _contactPrev = new(), _contactNow = new();
    private readonly List<PhysEvent> _events = new();
    private readonly List<ulong> _eventKeys = new();
    private ContactPoint[] _points = new ContactPoint[256];
    private int _pointCount;
    private readonly Contact _contact = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// A world with the given settings (built-in ones when null); with a runtime, the settings also name the
    /// runtime's layers and component exceptions are reported to it.
    /// </summary>
    public PhysicsWorld(GameRuntime? runtime, PhysicsSettings? settings = null)
    {
        _runtime = runtime;
        Settings = settings ?? PhysicsSettings.CreateDefault();
        _matrix = Settings.Matrix;
        _world = new World
        {
            Gravity = JVector.Zero,            // applied here, so it acts in the step it is due
            SubstepCount = Settings.Substeps,
            SolverIterations = (Settings.SolverIterations, Settings.RelaxIterations),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = Settings.AllowSleep,
        };
        if (Settings.PersistentThreads) _world.ThreadModel = World.ThreadModelType.Persistent;
        _world.BroadPhaseFilter = new PairFilter(this);
        var jitterFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => jitterFilter(a, b) && LayersMeet(a, b);
        _matrixVersion = Settings.MatrixVersion;
        _rayPre = RayPre;
        SmallPairSet = StartPairSetSmall(_world.DynamicTree);
        // The settings name the layers for the whole game, so content files can use the names too.
        if (runtime != null)
            for (int i = 0; i < PhysicsSettings.LayerCount; i++) runtime.Layers.SetName(i, Settings.LayerToName(i));
    }

    /// <summary>
    /// The default world of a runtime: settings from the physics file of the content folder it plays (its
    /// layer names are the ones its files use), else from content/settings/physics.json next to the binaries,
    /// else built-in ones.
    /// </summary>
    public static PhysicsWorld CreateDefault(GameRuntime runtime)
    {
        if (runtime.Scenes is ContentScenes content && ContentRoot.Combine(content.Root, PhysicsSettings.FileName) is { } own && File.Exists(own))
            return CreateFrom(runtime, own);
        return CreateFrom(runtime, Path.Combine(AppContext.BaseDirectory, "content", "settings", "physics.json"));
    }

    /// <summary>A world with the settings file at <paramref name="path"/>; a missing or refused file gives the built-in settings.</summary>
    internal static PhysicsWorld CreateFrom(GameRuntime runtime, string path)
    {
        PhysicsSettings? settings = null;
        if (File.Exists(path))
        {
            try { settings = PhysicsSettings.Load(path); }
            catch (ContentException e) { runtime.Log.Error($"Physics settings refused, using the built-in ones: {e.Message}"); }
        }
        return new PhysicsWorld(runtime, settings);
    }

    /// <summary>Slots the tree's pair set starts with: a level's few dozen pairs fit, and it grows as Jitter grows it.</summary>
    internal const int StartingPairSlots = 256;

    /// <summary>Whether the tree's pair set started at <see cref="StartingPairSlots"/> (false if this Jitter keeps it elsewhere).</summary>
    internal bool SmallPairSet { get; }

    /// <summary>
    /// Jitter's set of candidate pairs starts with 16,384 slots and every step walks all of them, however few
    /// pairs it holds: for a level's world that walk was a sixth of a headless step. Started small, it grows by
    /// Jitter's own rule (doubling, to 16,384 at once) when the pairs outgrow it. The solver orders its
    /// contacts itself in the deterministic mode, so the order of the walk changes no result.
    /// </summary>
    private static bool StartPairSetSmall(DynamicTree tree)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        try
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(tree);
            var slots = set?.GetType().GetField("Slots", any);
            var count = set?.GetType().GetField("count", any);
            if (set == null || slots == null || count == null || (int)count.GetValue(set)! != 0 || !slots.FieldType.IsArray) return false;
            slots.SetValue(set, Array.CreateInstance(slots.FieldType.GetElementType()!, StartingPairSlots));
            return true;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidCastException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The current runtime's world, if it has one.</summary>
    public static PhysicsWorld? Current => GameRuntime.CurrentOrNull?.Physics as PhysicsWorld;

    /// <summary>Layer names, collision matrix, solver and material settings.</summary>
    public PhysicsSettings Settings { get; }

    /// <summary>What the last step cost and held.</summary>
    public PhysicsStepStats LastStep { get; private set; }

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The Jitter world underneath, for benches and tests that compare with it.</summary>
    internal World JitterWorld => _world;

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: brings in what registered, moves bodies to changed
    /// transforms and applies forces, gravity and joints, solves, writes the poses back, then raises the
    /// trigger and contact events.
    /// </summary>
    public void Simulate(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        long t0 = Stopwatch.GetTimestamp();
        Flush();
        SyncColliders();
        Flush();                 // colliders that changed owner
        ApplyConstantForces();
        SyncBodies(dt);
        SyncJoints(dt);
        RefreshPairInfo();

        bool threaded = WantsThreads();
        long s0 = Stopwatch.GetTimestamp();
        Stepping.EnterReadLock();
        threaded = threaded && Workers.TryEnter();
        try { _world.Step(dt, threaded); }
        finally
        {
            if (threaded) Workers.Exit();
            Stepping.ExitReadLock();
        }
        long s1 = Stopwatch.GetTimestamp();

        WriteBack();
        CollectTriggers();
        int contacts = CollectContacts();
        Dispatch();
        long t1 = Stopwatch.GetTimestamp();
        LastStep = new PhysicsStepStats(Ms(t1 - t0), Ms(s1 - s0), _bodies.Count, _colliders.Count, contacts, _triggerPrev.Count);
    }

    /// <summary>
    /// Copies what the pair filters read, when any of it may have changed: an attach or detach, a layer or trigger
    /// change, a body's contacts switched, the joints' filter rebuilt. All of those come through the sync or the flush.
    /// </summary>
    private void RefreshPairInfo()
    {
        if (!_pairsDirty) return;
        _pairsDirty = false;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Pair?.Refresh();
    }

    /// <summary>Whether this step should run on Jitter's threads: set to more than one, and enough bodies awake to pay for them.</summary>
    private bool WantsThreads()
    {
        int threads = Settings.Threads;
        if (threads <= 1 || _world.RawData.ActiveRigidBodies.Length < Settings.ThreadedFromBodies) return false;
        if (!JitterPool.InstanceInitialized || JitterPool.Instance.ThreadCount != threads)
        {
            Stepping.EnterWriteLock();
            try
            {
                var pool = JitterPool.Instance;
                if (pool.ThreadCount != threads) pool.ChangeThreadCount(threads);
            }
            finally { Stepping.ExitWriteLock(); }
        }
        return true;
    }

    // Jitter keeps one worker pool per process, shared by games side by side. One step at a time may queue
    // and run tasks on it: a step that finds it busy runs on its own thread, which the deterministic mode
    // makes give the same result. Every step, threaded or not, parks the workers at its end, which would
    // leave a change of the thread count waiting for them for ever; so the count changes only while no
    // world steps.
    private static readonly Lock Workers = new();
    private static readonly ReaderWriterLockSlim Stepping = new();

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>Releases the Jitter world; the components stay, no longer simulated.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) rb.Body = null;
        foreach (var c in _colliders) { c.Shape = null; c.Host = null; c.Owner = null; c.Registered = false; }
        foreach (var j in _joints) j.Joint = null;
        _world.Dispose();
    }
}
