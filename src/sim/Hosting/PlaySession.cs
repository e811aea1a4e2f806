using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Hosting;

/// <summary>
/// One game as the desktop plays it, in the window or headless: the runtime, where each frame's input
/// and length come from (the player, the autopilot or a replay file), and the recording of both.
/// Every frame goes the same way: input chosen, recorded, submitted, frame run.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    private readonly ReplayFile? _replay;
    private readonly string? _replayPath;
    private readonly Autopilot? _autopilot;
    private ReplayRecorder? _recorder;
    private EndlessSupply? _endless;
    private readonly List<EndlessSupply> _daily = new();
    private ProofLoad? _proofLoad;
    private int _replayIndex;
    private bool _disposed;
    // Ghosts: the best runs kept, the one running beside this level, and the input of this level so far.
    private GhostStore? _ghosts;
    private GhostRun? _ghost;
    private readonly LevelTake _take = new();
    private readonly List<Task> _keeping = new();
    private bool _ghostsOn, _taking, _inFrame, _loadedInFrame;
    private int _level = -1;
    private double _levelStart;
    private LevelStart? _start;
    private Action? _draw, _drawWithGhost;

    private PlaySession(GameRuntime runtime, ReplayHeader header, ReplayFile? replay, string? replayPath, Autopilot? autopilot)
    {
        Runtime = runtime;
        Header = header;
        _replay = replay;
        _replayPath = replayPath;
        _autopilot = autopilot;
    }

    public GameRuntime Runtime { get; }
    public ReplayHeader Header { get; }
    public long Frames { get; private set; }
    public bool IsReplay => _replay != null;
    /// <summary>Whether an endless level is being proven in the background now (or `--bench-proof` has its work on).</summary>
    public bool Proving
    {
        get
        {
            if (_endless?.Busy == true || _proofLoad?.On == true) return true;
            for (int i = 0; i < _daily.Count; i++) if (_daily[i].Busy) return true;
            return false;
        }
    }

    /// <summary>`--bench-proof`: switches its work on and off by the window's frame.</summary>
    public void FrameDrawn(int frame) => _proofLoad?.Frame(frame);

    /// <summary>The play is being recorded: its game speed is the header's until it ends.</summary>
    public bool IsRecording => _recorder != null;

    /// <summary>Endless mode's run, where this play can have one (not a replay or a recording).</summary>
    public Polechain.Game.Endless.EndlessRun? Endless { get; private set; }

    /// <summary>A replay whose every frame has been played.</summary>
    public bool ReplayEnded => _replay != null && _replayIndex >= _replay.FrameCount;

    /// <summary>The result the replay file recorded, when it has one.</summary>
    public PlayResult? RecordedResult => _replay?.Result;

    /// <summary>The ghost running beside the level, if there is one.</summary>
    public GhostRun? Ghost => _ghost;

    /// <summary>Whether the best run of a level runs beside it as a ghost (from the next level loaded on when turned on).</summary>
    public bool Ghosts
    {
        get => _ghostsOn;
        set
        {
            _ghostsOn = value;
            if (!value) DropGhost();
        }
    }

    /// <summary>Seed of a run that names none.</summary>
    public const ulong TimedRunSeed = 1;

    /// <summary>
    /// Without `--seed`: a run of a set number of frames (`--frames`) is seeded the same every time, so
    /// two such runs give the same frames to the pixel (figures' idle and cheering choices, falls, places);
    /// a play is seeded from the clock.
    /// </summary>
    public static ulong DefaultSeed(Options o) => o.Frames.HasValue ? TimedRunSeed : (ulong)Environment.TickCount64;

    /// <summary>
    /// Reads what the options name (scene list, replay file), builds the runtime, opens the recording
    /// and loads the first scene. A replay plays on its own preferences and analytics, so watching one
    /// never moves the player's saved level. Faults throw <see cref="SessionException"/> with one message.
    /// </summary>
    public static PlaySession Start(Options o, GameServices services, bool ghosts = false)
    {
        ReplayFile? replay = null;
        if (o.ReplayPath != null)
        {
            try { replay = ReplayFile.Read(o.ReplayPath); }
            catch (ReplayException e) { throw new SessionException(e.Message); }
            services = ReplayServices(services.Log, replay.Header.SavedLevel);
        }

        ISceneProvider scenes;
        long listStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        try { scenes = SceneList.Create(o, services.Log); }
        catch (ContentException e)
        {
            string where = o.ContentDir != null ? $" in {Path.GetFullPath(o.ContentDir)}" : "";
            throw new SessionException($"The scene list{where} cannot be read: {e.Message}");
        }

        ReplayHeader header;
        if (replay != null)
        {
            header = replay.Header;
            if (header.Level >= scenes.Count)
                throw new SessionException($"{o.ReplayPath}:1: the replay starts at build index {header.Level} ('{Quote.Short(header.Scene)}'), but the scene list has {scenes.Count} scenes.");
            string here = scenes.GetName(header.Level);
            if (here != header.Scene)
                throw new SessionException($"{o.ReplayPath}:1: the replay starts at build index {header.Level}, '{Quote.Short(header.Scene)}', but that index is '{here}' in this scene list.");
        }
        else
        {
            int level = o.Level ?? 0;
            if (level >= scenes.Count) throw new SessionException($"--level {level}: {CommandLine.LevelRange(scenes.Count)}");
            var prefs = services.Preferences;
            int? saved = prefs.HasKey(GameManager.LevelKey) ? prefs.GetInt(GameManager.LevelKey) : null;
            header = new ReplayHeader(o.Seed ?? DefaultSeed(o), level,
                level >= 0 && level < scenes.Count ? scenes.GetName(level) : "", saved, Polechain.Game.Flow.GameSpeed.Clamp(o.GameSpeedPercent));
        }

        double listMs = System.Diagnostics.Stopwatch.GetElapsedTime(listStarted).TotalMilliseconds;
        // Live editing reloads the level on a save, which no recording could hold.
        bool watch = !o.Headless && replay == null && o.RecordPath == null;
        // A level started by number is the level being played: the next one after it is its successor.
        if (header.Level >= 1) services.Preferences.SetInt(GameManager.LevelKey, header.Level);
        var runtime = new GameRuntime(new GameRuntimeOptions { Services = services, Scenes = scenes, Seed = header.Seed, WatchContent = watch });
        var session = new PlaySession(runtime, header, replay, o.ReplayPath, o.Autoplay ? new Autopilot() : null);
        // The game-speed assist: the whole game runs slower, the same in a replay of it.
        runtime.Clock.TimeScale = header.SpeedPercent / 100f;
        try
        {
            if (!runtime.LoadSceneNow(header.Level))
                throw new SessionException($"Could not start: {runtime.LastLoadError?.Message ?? "the first scene failed while it was built"}");
            services.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Scene list read in {listMs:0.0} ms, '{runtime.ActiveSceneName}' loaded in {runtime.LastLoadMilliseconds:0.0} ms."));
            runtime.SceneLoaded += _ => services.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"'{runtime.ActiveSceneName}' loaded in {runtime.LastLoadMilliseconds:0.0} ms."));
            if (o.RecordPath != null)
            {
                try { session._recorder = ReplayRecorder.Create(o.RecordPath, header); }
                catch (ReplayException e) { throw new SessionException(e.Message); }
                services.Log.Info($"Recording the play to {Path.GetFullPath(o.RecordPath)}");
            }
            if (replay != null) services.Log.Info($"Replaying {o.ReplayPath}: {replay.FrameCount} frames from '{header.Scene}', seed {header.Seed}.");
            // Best runs are kept where the preferences are; a replay or a recording keeps none and shows none.
            if (replay == null && o.RecordPath == null && scenes is ContentScenes kept && services.Preferences.FilePath is string prefsFile)
            {
                session._ghostsOn = ghosts;
                session._ghosts = new GhostStore(Path.GetDirectoryName(Path.GetFullPath(prefsFile))!, kept, services.Log);
                runtime.SceneLoading += session.LevelLoading;
                runtime.SceneLoaded += session.LevelLoaded;
                session.LevelLoaded(runtime.ActiveSceneIndex);
            }
            // Endless levels are proven on worker threads as they are needed, which no recording could hold.
            if (replay == null && o.RecordPath == null && scenes is ContentScenes content)
            {
                session._endless = new EndlessSupply(content, header.Seed, services.Log);
                var run = Polechain.Game.Endless.EndlessRun.Install(runtime, session._endless);
                session.Endless = run;
                var day = o.DailyDate ?? Polechain.Game.Endless.DailySeed.Today();
                EndlessSupply DayOf(DateOnly d)
                {
                    // The day before stops preparing its levels.
                    foreach (var old in session._daily) old.Dispose();
                    var supply = EndlessSupply.Daily(content, d, services.Log, o.Threads);
                    session._daily.Add(supply);
                    return supply;
                }
                run.InstallDaily(day, DayOf(day), o.DailyDate == null ? DayOf : null);
                if (o.Endless) run.BeginAtLaunch();
                else if (o.Daily) run.ShowDailyAtLaunch();
            }
            else if (o.Endless) throw new SessionException("--endless needs a content folder's levels, and cannot be recorded.");
            else if (o.Daily) throw new SessionException("--daily needs a content folder's levels, and cannot be recorded.");
            if (o.BenchProof is string mode) session._proofLoad = new ProofLoad(scenes, Math.Max(1, header.Level), unlowered: mode == "unlowered");
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    // Before the level is built: what it is built from, beside the scene.
    private void LevelLoading(int index) => _start = LevelStart.Of(Runtime);

    private void LevelLoaded(int index)
    {
        DropGhost();
        _take.Clear();
        // The frame that loaded the level belongs to the level before.
        _loadedInFrame = _inFrame;
        _level = index;
        _taking = index >= 1;
        _levelStart = Runtime.Clock.TimeExact;
        if (!_ghostsOn || index < 1 || _ghosts?.Load(index) is not { } best) return;
        _ghost = GhostRun.Start(Runtime.Scenes!, best, out string? why);
        if (_ghost == null) Runtime.Log.Error($"The ghost of level {index} could not start: {why}");
        else Runtime.Log.Info($"Level {index}: the ghost of the best run ({best.Header.Rank} at the finish) runs beside the crowd.");
    }

    private void DropGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    /// <summary>The ghost brought to the player's time in the level, before the frame is drawn.</summary>
    private void StepGhost() => _ghost?.RunTo(Runtime.Clock.TimeExact - _levelStart);

    /// <summary>The level's input so far, and at its end, a won run considered as its ghost (played again on a worker).</summary>
    private void Take(in InputFrame input, float dt)
    {
        _take.Add(input, dt, Runtime.IsWaitingToStart);
        var level = FlowState.Of(Runtime).LevelManager;
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.levelEnd) return;
        _taking = false;
        if (!level.isWin || _ghosts == null) return;
        var store = _ghosts;
        int index = _level;
        ulong seed = Header.Seed;
        var inputs = _take.Inputs();
        var lengths = _take.Lengths();
        int? played = RunRank.Of(Runtime);
        var start = _start;
        lock (_keeping)
        {
            _keeping.RemoveAll(t => t.IsCompleted);
            // One after the other, so two wins of a level never write its file at once.
            var before = _keeping.Count > 0 ? _keeping[^1] : Task.CompletedTask;
            _keeping.Add(before.ContinueWith(_ => store.Consider(index, seed, inputs, lengths, played, start), TaskScheduler.Default));
        }
    }

    /// <summary>Waits for the runs being considered as ghosts (tests; the session's end waits too).</summary>
    public void WaitForGhosts()
    {
        Task[] all;
        lock (_keeping) all = _keeping.ToArray();
        Task.WaitAll(all);
    }

    /// <summary>Services for watching a replay: the recorded level number in memory, analytics kept in memory, the given log.</summary>
    private static GameServices ReplayServices(DebugLog log, int? savedLevel)
    {
        var prefs = PreferenceStore.InMemory();
        if (savedLevel is int level) prefs.SetInt(GameManager.LevelKey, level);
        return new GameServices(prefs, new RecordingAnalyticsClient(), new OfflineSocialClient(), new DeviceSettings(), log);
    }

    /// <summary>
    /// Runs one frame. The player's input and frame length are used unless the autopilot steers or
    /// a replay gives its own; false, with nothing run, once a replay has no frame left.
    /// </summary>
    public bool Frame(in InputFrame live, float liveDt, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        InputFrame input;
        float dt;
        if (_replay != null)
        {
            if (_replayIndex >= _replay.FrameCount) return false;
            input = _replay.Inputs[_replayIndex];
            dt = _replay.Lengths[_replayIndex];
            _replayIndex++;
        }
        else
        {
            input = _autopilot != null ? _autopilot.Steer(new GameRuntimeView(Runtime), live) : live;
            dt = liveDt;
        }
        if (_recorder != null) Record(dt, input);
        Runtime.Input.Submit(input);
        _inFrame = true;
        _loadedInFrame = false;
        try { FrameWithGhost(dt, draw); }
        finally { _inFrame = false; }
        if (_taking && !_loadedInFrame) Take(input, dt);
        Frames++;
        return true;
    }

    private void FrameWithGhost(float dt, Action? draw)
    {
        if (_ghost == null) Runtime.Frame(dt, draw);
        else if (draw == null)
        {
            Runtime.Frame(dt);
            StepGhost();
        }
        else
        {
            if (!ReferenceEquals(draw, _draw))
            {
                _draw = draw;
                _drawWithGhost = () => { StepGhost(); _draw!(); };
            }
            Runtime.Frame(dt, _drawWithGhost);
        }
    }

    private void Record(float dt, in InputFrame input)
    {
        try { _recorder!.Write(dt, input); }
        catch (IOException e)
        {
            // A full disk ends the recording, not the game.
            Runtime.Log.Error($"The replay {_recorder!.Path} could not be written after {_recorder.Frames} frames: {e.Message}; recording stopped.");
            _recorder.Dispose();
            _recorder = null;
        }
    }

    /// <summary>Where the play stands: the running scene, its stage and result, and the crowd's counts.</summary>
    public PlayResult Result() => ResultOf(Runtime, Frames);

    /// <summary>Where a game stands after <paramref name="frames"/> frames.</summary>
    internal static PlayResult ResultOf(GameRuntime runtime, long frames)
    {
        var level = FlowState.Of(runtime).LevelManager;
        var crowd = CrowdState.Of(runtime);
        bool hasLevel = level.IsAlive();
        bool hasCrowd = crowd.Crowd.IsAlive();
        return new PlayResult(frames, runtime.ActiveSceneName,
            hasLevel ? level!.LevelStage.ToString() : "none",
            hasLevel && level!.LevelStage == eLevelStage.levelEnd && level.isWin,
            hasCrowd ? crowd.GroupedActors.Count : 0,
            hasCrowd ? crowd.DisabledActors.Count : 0);
    }

    /// <summary>For a replay that recorded its result: whether this play ended the same, with a line saying so.</summary>
    public bool CheckReplay(out string message)
    {
        var now = Result();
        if (_replay == null) { message = $"Play ended: {now}"; return true; }
        if (_replay.Result is not PlayResult recorded)
        {
            message = $"Replay of {_replayPath} ended: {now} (the file recorded no result to compare with).";
            return true;
        }
        if (_replayIndex < _replay.FrameCount)
        {
            message = $"Replay of {_replayPath} stopped after {_replayIndex} of {_replay.FrameCount} frames: {now}.";
            return true;
        }
        if (now == recorded)
        {
            message = $"Replay of {_replayPath} ended as recorded: {now}.";
            return true;
        }
        message = $"Replay of {_replayPath} ended differently from the recording: recorded {recorded}, played {now}.";
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The result is read before the runtime's objects go.
        if (_recorder != null)
        {
            try { _recorder.Close(Result()); }
            catch (IOException e) { Runtime.Log.Error($"The replay {_recorder.Path} could not be finished: {e.Message}"); }
            Runtime.Log.Info($"Recorded {_recorder.Frames} frames to {Path.GetFullPath(_recorder.Path)}");
            _recorder = null;
        }
        _disposed = true;
        // A run being made a ghost is written before the game goes.
        try { WaitForGhosts(); }
        catch (AggregateException e) { Runtime.Log.Error($"A ghost could not be kept: {e.GetBaseException().Message}"); }
        DropGhost();
        _endless?.Dispose();
        foreach (var day in _daily) day.Dispose();
        _proofLoad?.Dispose();
        Runtime.Dispose();
    }
}
