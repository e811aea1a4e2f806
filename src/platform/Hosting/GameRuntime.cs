using System.Runtime.ExceptionServices;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;
using SceneGraph = Polechain.Platform.Scene.Scene;

namespace Polechain.Platform.Hosting;

/// <summary>How to build a <see cref="GameRuntime"/>.</summary>
public sealed class GameRuntimeOptions
{
    /// <summary>The services; unset gives recording fakes.</summary>
    public GameServices? Services { get; init; }
    /// <summary>The scene list; unset gives none (scenes can then not be loaded by index).</summary>
    public ISceneProvider? Scenes { get; init; }
    /// <summary>The seed of the game's random numbers.</summary>
    public ulong Seed { get; init; } = 1;
    /// <summary>The physics step length in seconds.</summary>
    public float PhysicsStep { get; init; } = 0.02f;
    /// <summary>Rethrow exceptions from components instead of logging them (tests).</summary>
    public bool ThrowOnError { get; init; }
    /// <summary>Load the running scene again when a file it was built from is saved (live level editing); needs a content folder's scene list.</summary>
    public bool WatchContent { get; init; }
    /// <summary>Creates the physics simulation for the runtime (a factory returning null means none); unset gives the default physics world.</summary>
    public Func<GameRuntime, IPhysicsSimulation?>? Physics { get; init; }
}

/// <summary>
/// One running game: clock, random numbers, scene, physics, services, the frame loop and the state its
/// game keeps across scene loads. Many may run side by side, one per thread at a time; disposing one
/// destroys every object and drops its state.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // The runtime whose frame or load runs on this thread; a thread runs one game at a time.
    [ThreadStatic] private static GameRuntime? t_current;
    private static int s_stateKinds;
    private object?[] _states = [];
    private int _pendingLoad = -1;
    private bool _disposed;
    private bool _paused;
    private IPreparedScene? _activePlan;
    private (IPreparedScene Scene, string Name)? _pendingOutside;
    private string _outsideName = "";
    private bool _freshAssets;

    /// <summary>
    /// Starts a game. It is <see cref="Current"/> only while it builds itself, then the thread's current game is
    /// what it was: a game is current only inside <see cref="Enter"/> (its frames, loads and tear-down).
    /// </summary>
    public GameRuntime(GameRuntimeOptions? options = null)
    {
        options ??= new GameRuntimeOptions();
        var previous = t_current;
        t_current = this;
        try
        {
            Services = options.Services ?? GameServices.ForTests();
            Scenes = options.Scenes;
            ThrowOnError = options.ThrowOnError;
            Clock = new GameTime { PhysicsStep = options.PhysicsStep };
            Random = new Rng(options.Seed);
            Scene = new SceneGraph(this);
            Sequences = new SequenceScheduler(this);
            Physics = options.Physics != null ? options.Physics(this) : Polechain.Platform.Physics.PhysicsWorld.CreateDefault(this);
            if (options.WatchContent && Scenes is ContentScenes content) ContentWatch = new ContentWatch(this, content.Root);
        }
        catch
        {
            _disposed = true;
            throw;
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>The game running on this thread: the one whose frame, load or tear-down is under way, or whose <see cref="Enter"/> scope is open.</summary>
    public static GameRuntime Current => t_current is { _disposed: false } r ? r : throw new InvalidOperationException("No game runtime is running on this thread.");

    /// <summary>The game running on this thread, or null.</summary>
    public static GameRuntime? CurrentOrNull => t_current is { _disposed: false } r ? r : null;

    /// <summary>
    /// This game's state of one kind, made by <paramref name="create"/> on first use: registries and
    /// references that outlive scene loads live here, not in static fields, so games never share them.
    /// </summary>
    public T State<T>(Func<GameRuntime, T> create) where T : class
    {
        int i = StateKind<T>.Index;
        var states = _states;
        if ((uint)i < (uint)states.Length && states[i] is T state) return state;
        return MakeState(i, create);
    }

    /// <summary>This game's state of one kind, made with its parameterless constructor on first use.</summary>
    public T State<T>() where T : class, new() => State(static _ => new T());

    private T MakeState<T>(int index, Func<GameRuntime, T> create) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (index >= _states.Length) Array.Resize(ref _states, Math.Max(index + 1, _states.Length * 2));
        var state = create(this);
        _states[index] = state;
        return state;
    }

    private static class StateKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_stateKinds) - 1;
    }

    /// <summary>Makes this game current on the thread until the returned scope ends.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    /// <summary>Gives the thread back to the game that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope(GameRuntime? previous) : IDisposable
    {
        /// <inheritdoc/>
        public void Dispose() => t_current = previous;
    }

    /// <summary>Preferences, analytics, social client, device settings and the log.</summary>
    public GameServices Services { get; }
    /// <summary>The debug log.</summary>
    public DebugLog Log => Services.Log;
    /// <summary>Game time, frame and step lengths.</summary>
    public GameTime Clock { get; }
    /// <summary>The game's seeded random numbers.</summary>
    public Rng Random { get; }
    /// <summary>Every object of the game.</summary>
    public SceneGraph Scene { get; }
    /// <summary>The timed sequences.</summary>
    public SequenceScheduler Sequences { get; }
    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();
    /// <summary>The layer names of this game.</summary>
    public Layers Layers { get; } = new();
    /// <summary>The physics simulation stepped each physics step; null for none.</summary>
    public IPhysicsSimulation? Physics { get; set; }
    /// <summary>The scene list, if any.</summary>
    public ISceneProvider? Scenes { get; }
    /// <summary>
    /// Whether an exception from a component is rethrown after it is logged (tests) instead of only logged.
    /// </summary>
    public bool ThrowOnError { get; set; }
    /// <summary>Whether the window has lost focus (see <see cref="SetPaused"/>).</summary>
    public bool IsPaused => _paused;

    /// <summary>Live level editing, when the runtime was made with <see cref="GameRuntimeOptions.WatchContent"/>.</summary>
    public ContentWatch? ContentWatch { get; }

    /// <summary>The build index of the scene loaded last; −1 before any.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>The name of the scene loaded last; empty before any.</summary>
    public string ActiveSceneName => ActiveSceneIndex >= 0 && Scenes != null ? Scenes.GetName(ActiveSceneIndex) : _outsideName;
    /// <summary>How many scenes the scene list holds (0 without one).</summary>
    public int SceneCount => Scenes?.Count ?? 0;

    /// <summary>The error of the last scene load that was refused, if any.</summary>
    public ContentException? LastLoadError { get; private set; }

    /// <summary>Raised when a scene's objects are about to be created, the old scene's gone: state kept per level starts afresh here.</summary>
    public event Action<int>? SceneLoading;

    /// <summary>Raised when a scene has finished loading (after its objects were created).</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised when a scene load asked for by index was refused (its file, or a component while it was built).</summary>
    public event Action<int>? SceneRefused;

    /// <summary>The path of the scene at a build index.</summary>
    /// <exception cref="InvalidOperationException">The runtime has no scene list.</exception>
    public string GetScenePath(int buildIndex) => Scenes?.GetPath(buildIndex) ?? throw new InvalidOperationException("No scene list.");
    /// <summary>The name of the scene at a build index.</summary>
    /// <exception cref="InvalidOperationException">The runtime has no scene list.</exception>
    public string GetSceneName(int buildIndex) => Scenes?.GetName(buildIndex) ?? throw new InvalidOperationException("No scene list.");

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        _pendingLoad = buildIndex;
        _pendingOutside = null;
    }

    /// <summary>
    /// Replaces the current scene at the end of this frame with one that is not in the scene list (a
    /// generated level): while it runs <see cref="ActiveSceneIndex"/> is −1 and <see cref="ActiveSceneName"/> is <paramref name="name"/>.
    /// </summary>
    public void LoadScene(IPreparedScene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _pendingOutside = (scene, name);
        _pendingLoad = -1;
    }

    /// <summary>Loads a scene at once (start-up); false when the file was refused.</summary>
    public bool LoadSceneNow(int buildIndex)
    {
        using var scope = Enter();
        return DoLoad(buildIndex);
    }

    private Func<GameRuntime, bool>? _startsWhen;

    /// <summary>
    /// Holds the scene still until <paramref name="starts"/> says a frame's input starts it: until then a
    /// frame takes its input, runs the first updates (so the scene shows as it will start), draws and
    /// loads, but steps nothing and its clock stands. The frame whose input starts it runs in full. A scene
    /// load lifts the hold.
    /// </summary>
    public void WaitToStart(Func<GameRuntime, bool> starts) => _startsWhen = starts;

    /// <summary>Whether the scene waits for its start (see <see cref="WaitToStart"/>).</summary>
    public bool IsWaitingToStart => _startsWhen != null;

    /// <summary>
    /// Raised in each frame the scene waits for its start (see <see cref="WaitToStart"/>), with the frame's real
    /// length, after the first updates and before drawing: for what must move while everything else stands still.
    /// </summary>
    public event Action<float>? WaitingFrame;

    /// <summary>One frame: input, first updates, physics steps, update, sequences, animation, late update, draw, destruction, scene load.</summary>
    public void Frame(float dt, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Enter();
        Input.BeginFrame();
        if (_startsWhen != null)
        {
            if (!_startsWhen(this))
            {
                Scene.RunPendingFirstUpdates();
                WaitingFrame?.Invoke(!(dt >= 0) || !float.IsFinite(dt) ? 0f : dt);
                draw?.Invoke();
                EndFrame(dt);
                return;
            }
            _startsWhen = null;
        }
        Clock.BeginFrame(dt);
        Scene.RunPendingFirstUpdates();

        while (Clock.TryBeginPhysicsStep())
        {
            Scene.RunPendingFirstUpdates();
            var step = new PhysicsStepVisitor(this);
            Scene.PhysicsStepList.Run(ref step);
            if (Physics != null)
            {
                try { Physics.Simulate(Clock.PhysicsStep); }
                catch (Exception e) { ReportException(e, null, "physics"); }
            }
            Sequences.ResumePhysics();
        }
        Clock.EndPhysicsSteps();

        var update = new UpdateVisitor(this);
        Scene.UpdateList.Run(ref update);
        Sequences.ResumeFrame();
        var animate = new AnimateVisitor(this, Clock.FrameDelta);
        Scene.AnimateList.Run(ref animate);
        var late = new LateUpdateVisitor(this);
        Scene.LateUpdateList.Run(ref late);

        draw?.Invoke();
        EndFrame(dt);
    }

    /// <summary>
    /// A frame of a paused game (see <see cref="SetPaused"/>): nothing runs, but live editing still looks at
    /// the files and loads a saved level again (its pause screen shows at once, as the game is paused).
    /// </summary>
    public void PausedFrame(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (ContentWatch == null) return;
        using var scope = Enter();
        EndFrame(dt);
    }

    private void EndFrame(float realDt)
    {
        Scene.FlushDestroyed();
        ContentWatch?.Look(_activePlan as PreparedScene, _pendingLoad >= 0, realDt);
        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            _pendingLoad = -1;
            DoLoad(index);
        }
        else if (_pendingOutside is var (scene, name))
        {
            _pendingOutside = null;
            Build(scene, -1, name, System.Diagnostics.Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The window lost or regained focus, or was minimised.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        using var scope = Enter();
        Scene.BroadcastApplicationPause(paused);
    }

    /// <summary>Loads the running scene again at the end of the frame, its asset records built anew from their files.</summary>
    internal void ReloadForChangedContent()
    {
        if (ActiveSceneIndex < 0) return;
        _pendingLoad = ActiveSceneIndex;
        _freshAssets = true;
    }

    /// <summary>How long the last scene load took, read, checked and built, in milliseconds.</summary>
    public double LastLoadMilliseconds { get; private set; }

    private bool DoLoad(int index)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Scenes == null) throw new InvalidOperationException("No scene list.");
        IPreparedScene prepared;
        try
        {
            if (index < 0 || index >= Scenes.Count)
                throw new ContentException("build.json", "", "", $"no scene at build index {index} (the list has {Scenes.Count})");
            prepared = Scenes.Prepare(index);
        }
        catch (ContentException e)
        {
            LastLoadError = e;
            _freshAssets = false;
            Log.Error($"Scene load refused: {e.Message}");
            SceneRefused?.Invoke(index);
            return false;
        }
        LastLoadError = null;
        return Build(prepared, index, "", started);
    }

    private bool Build(IPreparedScene prepared, int index, string outsideName, long started)
    {
        // A changed settings file must give new records, not the ones this game shares already.
        if (_freshAssets) ContentLoader.AssetsOf(this).Clear();
        _freshAssets = false;
        _activePlan = prepared;
        Scene.FlushDestroyed();
        Scene.DestroyAll(includeKept: false);
        ActiveSceneIndex = index;
        _outsideName = outsideName;
        _startsWhen = null;
        try
        {
            SceneLoading?.Invoke(index);
            prepared.Instantiate(this);
        }
        catch (Exception e)
        {
            // A component that throws while the scene is built: the builder has removed what it made.
            ReportException(e, null, $"loading scene {index}");
            SceneRefused?.Invoke(index);
            return false;
        }
        finally
        {
            LastLoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        SceneLoaded?.Invoke(index);
        return true;
    }

    internal void ReportException(Exception e, Component? c, string hook)
    {
        var where = c == null ? hook : $"{c.GetType().Name}.{hook} on '{SafePath(c)}'";
        Log.Error($"Exception in {where}: {e}");
        if (ThrowOnError) ExceptionDispatchInfo.Capture(e).Throw();
    }

    private static string SafePath(Component c)
    {
        try { return c.SceneObject.Path; } catch { return c.GetType().Name; }
    }

    /// <summary>
    /// Ends the game: destroys every object (running their OnDeactivate and OnDestroy, and those of objects
    /// they leave behind), ends the sequences and disposes the physics.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        var previous = t_current;
        t_current = this;
        try
        {
            bool throwing = ThrowOnError;
            ThrowOnError = false;   // tear-down must finish
            Scene.FlushDestroyed();
            // OnDestroy may leave objects behind (debris, effects); they go too, within a few rounds.
            for (int round = 0; round < 8 && Scene.ObjectCount > 0; round++)
            {
                Scene.DestroyAll(includeKept: true);
                Scene.FlushDestroyed();
            }
            if (Scene.ObjectCount > 0) Log.Error($"{Scene.ObjectCount} objects were still being created while the game shut down.");
            Sequences.Clear();
            Physics?.Dispose();
            ThrowOnError = throwing;
        }
        finally
        {
            _disposed = true;
            _states = [];
            t_current = ReferenceEquals(previous, this) ? null : previous;
        }
    }

    private readonly struct PhysicsStepVisitor(GameRuntime rt) : IHookVisitor
    {
        public void Visit(Component c) { try { c.RunPhysicsStep(); } catch (Exception e) { rt.ReportException(e, c, Component.HookName.PhysicsStep); } }
    }

    private readonly struct UpdateVisitor(GameRuntime rt) : IHookVisitor
    {
        public void Visit(Component c) { try { c.RunUpdate(); } catch (Exception e) { rt.ReportException(e, c, Component.HookName.Update); } }
    }

    private readonly struct LateUpdateVisitor(GameRuntime rt) : IHookVisitor
    {
        public void Visit(Component c) { try { c.RunLateUpdate(); } catch (Exception e) { rt.ReportException(e, c, Component.HookName.LateUpdate); } }
    }

    private readonly struct AnimateVisitor(GameRuntime rt, float dt) : IHookVisitor
    {
        public void Visit(Component c) { try { c.OnAnimate(dt); } catch (Exception e) { rt.ReportException(e, c, Component.HookName.Animate); } }
    }
}
