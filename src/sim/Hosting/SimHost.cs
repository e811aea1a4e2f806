using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Hosting;

/// <summary>
/// A runtime for tests: exact stepping, injected input, recording service fakes, exceptions rethrown.
/// </summary>
public sealed class SimHost : IDisposable
{
    /// <summary>
    /// A fresh runtime: the given scene list, recording services unless given, the seed and physics step, the
    /// default physics world unless a factory is given, and component exceptions rethrown unless <paramref
    /// name="throwOnError"/> is false. Every physics step a frame covers is run.
    /// </summary>
    public SimHost(ISceneProvider? scenes = null, GameServices? services = null, ulong seed = 1, float physicsStep = 0.02f,
        Func<GameRuntime, IPhysicsSimulation?>? physics = null, bool throwOnError = true, bool watchContent = false, bool startLevels = true)
    {
        StartLevels = startLevels;
        Services = services ?? GameServices.ForTests();
        Runtime = new GameRuntime(new GameRuntimeOptions
        {
            Services = Services,
            Scenes = scenes,
            Seed = seed,
            PhysicsStep = physicsStep,
            ThrowOnError = throwOnError,
            Physics = physics,
            WatchContent = watchContent,
        });
        // Tests step exactly: long frames run every physics step they cover.
        Runtime.Clock.MaxPhysicsStepsPerFrame = int.MaxValue;
        // A test builds its fixture between frames: the host's game is this thread's until the host goes.
        _scope = Runtime.Enter();
    }

    private readonly GameRuntime.Scope _scope;

    /// <summary>The game the host runs.</summary>
    public GameRuntime Runtime { get; }
    /// <summary>Its services (recording fakes unless others were given).</summary>
    public GameServices Services { get; }
    /// <summary>The game's clock.</summary>
    public GameTime Clock => Runtime.Clock;
    /// <summary>The game's scene.</summary>
    public Platform.Scene.Scene Scene => Runtime.Scene;
    /// <summary>The game's log.</summary>
    public DebugLog Log => Runtime.Log;

    private InputFrame _input = new() { ScreenSize = new Vec2(720, 1280) };

    /// <summary>
    /// Whether a scene that waits for the player's first hold is started by the host: a frame given no
    /// hold of its own while the scene waits presses the pointer for that frame, without steering. Off for
    /// tests of the wait and for players that start levels themselves.
    /// </summary>
    public bool StartLevels { get; set; }

    private bool _pressedToStart;

    /// <summary>Where the host's start press lands: the lower middle of the screen, clear of the buttons.</summary>
    public Vec2 StartPressPoint => _input.ScreenSize * new Vec2(0.5f, 0.7f);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds with the input set so far.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        var input = _input;
        bool holds = InputPolicy.Holds(input);
        // A press is the pointer going down: after a frame pressed already, let go for one frame first.
        if (StartLevels && Runtime.IsWaitingToStart && !holds && !_pressedToStart)
        {
            input.PointerDown = true;
            input.PointerPosition = StartPressPoint;
            _pressedToStart = true;
        }
        else _pressedToStart = false;
        Runtime.Input.Submit(input);
        _input.PointerTap = false;
        Runtime.Frame(dt);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames of the host's frame length.</summary>
    public void Step(int frames = 1) => Frames(frames, FrameLength);

    /// <summary>The frame length <see cref="Step"/> uses.</summary>
    public float FrameLength { get; set; } = 1f / 60f;

    /// <summary>Loads a scene of the scene list by name, at once; throws with the loader's message when refused.</summary>
    public void Load(string sceneName)
    {
        var scenes = Runtime.Scenes ?? throw new InvalidOperationException("The host has no scene list.");
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes.GetName(i) != sceneName) continue;
            if (!Runtime.LoadSceneNow(i)) throw new InvalidOperationException(Runtime.LastLoadError?.Message ?? $"Scene '{sceneName}' was refused.");
            return;
        }
        throw new ArgumentException($"No scene named '{sceneName}' in the scene list.", nameof(sceneName));
    }

    /// <summary>Steering input the way a player gives it.</summary>
    public HostInput Input => new(this);

    /// <summary>Runs frames of length dt until at least the given game seconds have passed.</summary>
    /// <exception cref="InvalidOperationException">Game time stood still (time scale 0) for as long as asked.</exception>
    public void RunFor(double seconds, float dt = 1f / 60f)
    {
        CheckFrameLength(dt);
        double end = Runtime.Clock.TimeExact + seconds - 1e-9;
        var still = new Standstill(Runtime.Clock, seconds);
        while (Runtime.Clock.TimeExact < end)
        {
            Frame(dt);
            if (still.TooLong(Runtime.Clock, dt))
                throw new InvalidOperationException($"Game time has stood still for {seconds} s of frames (time scale {Runtime.Clock.TimeScale}); it cannot run for {seconds} s.");
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit
    /// (game seconds, or as many real seconds while game time stands still).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, float dt = 1f / 60f)
    {
        CheckFrameLength(dt);
        double end = Runtime.Clock.TimeExact + maxSeconds;
        var still = new Standstill(Runtime.Clock, maxSeconds);
        while (!condition())
        {
            if (Runtime.Clock.TimeExact >= end || still.TooLong(Runtime.Clock, dt)) return false;
            Frame(dt);
        }
        return true;
    }

    private static void CheckFrameLength(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "The frame length must be positive.");
    }

    /// <summary>Tracks how long game time has not moved, in frames run, so a paused or waiting game cannot hang a test.</summary>
    private struct Standstill(GameTime clock, double limit)
    {
        private double _gameTime = clock.TimeExact;
        private double _still;

        public bool TooLong(GameTime c, float dt)
        {
            if (c.TimeExact > _gameTime) { _gameTime = c.TimeExact; _still = 0; return false; }
            _still += dt;
            return _still >= limit;
        }
    }

    /// <summary>
    /// Sets the pointer for the next frames: held or not, and where (screen pixels, y down).
    /// </summary>
    public void SetPointer(bool down, Vec2 position)
    {
        _input.PointerDown = down;
        _input.PointerPosition = position;
    }

    /// <summary>A press and a release at a point, both before the next frame (a quick tap); the pointer is up after.</summary>
    public void TapPointer(Vec2 position)
    {
        _input.PointerDown = false;
        _input.PointerTap = true;
        _input.PointerPosition = position;
    }

    /// <summary>Holds the left and right steering keys.</summary>
    public void SetKeys(bool left, bool right)
    {
        _input.Left = left;
        _input.Right = right;
    }

    /// <summary>Sets the gamepad stick's horizontal axis.</summary>
    public void SetGamepad(float x) => _input.GamepadX = x;

    /// <summary>Steering input of a host.</summary>
    public readonly struct HostInput(SimHost host)
    {
        /// <summary>Holds the steering at an axis value in [−1, 1] (it counts as a held pointer).</summary>
        public void Hold(float axis) => host._input.GamepadX = Math.Clamp(axis, -1f, 1f);

        /// <summary>Lets go of the stick, the keys and the pointer.</summary>
        public void Release()
        {
            host._input.GamepadX = 0;
            host._input.Left = host._input.Right = false;
            host._input.PointerDown = false;
        }
    }

    /// <summary>Sets the window size the input reports (720 × 1280 unless set).</summary>
    public void SetScreenSize(Vec2 size) => _input.ScreenSize = size;

    /// <summary>Creates an object in the running scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(Runtime, name);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Disposes the runtime, destroying every object, and gives the thread back to the game current before the host.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        _scope.Dispose();
    }
}
