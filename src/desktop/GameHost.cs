using Polechain.Platform.Audio;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>The game in a window, frame after frame: input in, one game frame, the world and the UI drawn, presented.</summary>
internal sealed class GameHost
{
    private readonly Options _o;
    private readonly PlaySession _session;
    private readonly GameRuntime _runtime;
    private readonly Quality _quality;
    private readonly StartTimes _start;
    private readonly DebugLog _log;
    private readonly FrameTimes? _frameTimes;
    private readonly PauseControl _pause = new();
    private readonly ContentNotices _notices = new();
    private readonly WindowFocus _focus = new();
    private readonly FrameKeys _keys = new();
    private readonly TitleScreen _title = new();
    private readonly LevelMapScreen _map = new();
    private AttractPlay? _attract;
    private Action? _drawAttract;
    private readonly List<MenuInput> _moves = new();
    private int _shots;
    private bool _wasPaused;
    private readonly PlayerSettings _settings;
    private readonly SettingsScreen _settingsScreen;
    private bool _quit, _blocked;
    // The level EDITOR on the title asked for: the game ends and the editor opens it.
    private int? _editLevel;
    private readonly Action _draw;
    private readonly Action<Camera3D> _drawEffects;
    private SceneRenderer? _renderer;
    private Fonts? _fonts;
    private SoundBank? _sounds;
    private EffectsRenderer? _effects;
    private UiRenderer? _ui;
    private bool _debugColliders, _replayReported;
    private int _refresh, _fps = -1, _frame, _w, _h;

    private GameHost(Options o, PlaySession session, Quality quality, StartTimes start, DebugLog log, PlayerSettings settings)
    {
        _settings = settings;
        _settingsScreen = new SettingsScreen(settings);
        _o = o;
        _session = session;
        _runtime = session.Runtime;
        _quality = quality;
        _start = start;
        _log = log;
        _frameTimes = !o.FrameTimes ? null
            : o.BenchFloor ? new FrameTimes { Split = ("running as the floor", "running in full") } : new FrameTimes();
        _debugColliders = o.DebugColliders;
        _draw = DrawFrame;
        _drawEffects = DrawEffects;
        if (o.ShowsTitle) OpenTitle();
    }

    /// <summary>The title over a level playing by itself (the saved one); the play waits, not yet started, behind it.</summary>
    private void OpenTitle()
    {
        _title.Open();
        _log.Info("Screen: title.");
        if (_attract != null || _runtime.Scenes is not { } scenes || scenes.Count < 2) return;
        int saved = _runtime.Services.Preferences.GetInt(Polechain.Game.Flow.GameManager.LevelKey, 1);
        int level = Math.Clamp(saved, 1, scenes.Count - 1);
        _attract = AttractPlay.Start(scenes, level, _session.Header.Seed, _log);
        _drawAttract = DrawAttract;
    }

    private bool InFront => _title.IsOpen || _map.IsOpen;

    /// <summary>Leaves the screens before play: the play starts with the next frame.</summary>
    private void CloseFront()
    {
        _title.Close();
        _map.Close();
        _attract?.Dispose();
        _attract = null;
    }

    private void OpenMap()
    {
        var scenes = _runtime.Scenes!;
        string root = _o.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        var tiles = LevelMapScreen.Read(_runtime.Services.Preferences, scenes.Count - 1, level => LevelMapScreen.ThemeOf(root, scenes.GetPath(level)));
        _map.Open(tiles);
        _title.Close();
        _log.Info("Screen: level map.");
    }

    /// <summary>One frame of the title or the level map: the level behind runs, the screen takes the input.</summary>
    private void FrontFrame(in InputFrame input, float dt)
    {
        // The level behind plays silently: its game has no sound player of its own.
        if (_attract != null) _attract.Frame(input, dt, _drawAttract!);
        else ClearBackground(new Raylib_cs.Color(20, 26, 41, 255));
        if (_settingsScreen.IsOpen)
        {
            SettingsInput(input);
            if (!_settingsScreen.IsOpen) { _title.Open(); _log.Info("Screen: title."); }
            return;
        }
        if (_map.IsOpen)
        {
            if (_map.Update(_moves, input) is int level)
            {
                _sounds?.Play(Sounds.Click);
                if (level == 0) { _map.Close(); _title.Open(); _log.Info("Screen: title."); }
                else
                {
                    var prefs = _runtime.Services.Preferences;
                    Polechain.Game.Flow.LevelRecords.KeepHighest(prefs);
                    prefs.SetInt(Polechain.Game.Flow.GameManager.LevelKey, level);
                    prefs.Save();
                    _log.Info($"Level {level} chosen on the level map.");
                    CloseFront();
                }
            }
            return;
        }
        bool about = _title.AboutOpen;
        var pressed = _title.Update(_moves, input);
        if (_title.AboutOpen != about) _log.Info(_title.AboutOpen ? "Screen: about." : "Screen: title.");
        if (pressed is not TitleScreen.Item item) return;
        _sounds?.Play(Sounds.Click);
        switch (item)
        {
            case TitleScreen.Item.Play: _log.Info("Play from the title."); CloseFront(); break;
            case TitleScreen.Item.Levels: OpenMap(); break;
            case TitleScreen.Item.Endless:
                if (_session.Endless is { } run) { run.BeginAtLaunch(); CloseFront(); }
                break;
            case TitleScreen.Item.Editor:
                _editLevel = Math.Max(1, _runtime.Services.Preferences.GetInt(Polechain.Game.Flow.GameManager.LevelKey, 1));
                _quit = true;
                break;
            case TitleScreen.Item.Daily:
                if (_session.Endless is { } day) { day.ShowDaily(); CloseFront(); }
                break;
            case TitleScreen.Item.Settings: _title.Close(); OpenSettings(); break;
            case TitleScreen.Item.Quit: _quit = true; break;
        }
    }

    private void DrawAttract()
    {
        _renderer!.DrawWorld(_attract!.Runtime, _w, _h, _drawEffects);
    }

    private void DrawFront()
    {
        var pointer = GetMousePosition();
        if (_map.IsOpen) _ui!.DrawLevelMap(_map, _w, _h, pointer);
        else if (_title.IsOpen || !_settingsScreen.IsOpen) _ui!.DrawTitle(_title, _w, _h, pointer, "v" + AppInfo.Version);
    }

    public static int Run(Options o, GameServices services) => Run(o, services, out _);

    /// <summary>As <see cref="Run(Options, GameServices)"/>; <paramref name="edit"/> is the level the title's EDITOR asked for.</summary>
    public static int Run(Options o, GameServices services, out int? edit)
    {
        edit = null;
        var log = services.Log;
        var start = new StartTimes();
        // The game and its first scene, and the font atlases, are made on other threads while this one
        // opens the window: none of them needs it, and the window takes the longest.
        var settings = PlayerSettings.For(services);
        // Unattended runs play at the game's own speed; a player's run at the speed the player set.
        if (!o.Autoplay && !o.Frames.HasValue) o.GameSpeedPercent = settings.GameSpeedPercent;
        bool ghosts = settings.Ghosts;
        var starting = Task.Run(() => PlaySession.Start(o, services, ghosts));
        var rasters = Task.Run(Fonts.Rasterize);
        var quality = GameWindow.Open(o, settings);
        start.Mark("window");
        PlaySession session;
        try { session = starting.GetAwaiter().GetResult(); }
        catch (SessionException e)
        {
            CloseWindow();
            log.Error(e.Message);
            return ExitCodes.Error;
        }
        var runtime = session.Runtime;
        // Made on another thread: from here on it is this thread's game.
        using var current = runtime.Enter();
        start.Mark("runtime and first scene");
        quality.Report(log);
        var host = new GameHost(o, session, quality, start, log, settings);
        var device = runtime.Services.Device;
        device.SettingsRequested += host.OpenSettings;
        device.QuitRequested += host.Quit;
        log.Info(WindowEvents.Install());
        // A terminal's Ctrl+C or a termination signal ends the game as the close button does: saved and closed.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        try
        {
            host.Prepare(rasters);
            while (!WindowEvents.CloseRequested && !host._quit)
                if (host.Frame() is int exit) return exit;
            log.Info(host._editLevel != null ? $"Level {host._editLevel} to the editor." : host._quit ? "Quit from the game's menu." : "The window was closed.");
            edit = host._editLevel;
            return host.ClosedByPlayer();
        }
        catch (Exception e)
        {
            log.Error($"The game stopped: {e}");
            return ExitCodes.Error;
        }
        finally
        {
            device.SettingsRequested -= host.OpenSettings;
            device.QuitRequested -= host.Quit;
            host.Close();
        }
    }

    private static void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        WindowEvents.RequestClose();
    }

    private void OpenSettings()
    {
        _settingsScreen.Open(GameWindow.IsFullscreen());
        _log.Info("Screen: settings.");
    }

    private void Quit() => _quit = true;

    /// <summary>What the settings change outside the game: the effects' and the music's loudness (the window's size follows its own toggle).</summary>
    private void ApplySettings()
    {
        _session.Ghosts = _settings.Ghosts;
        if (_sounds == null) return;
        _sounds.Gain = _settings.EffectsGain;
        _sounds.MusicGain = _settings.MusicGain;
    }

    private void ToggleFullscreen()
    {
        bool on = !GameWindow.IsFullscreen();
        GameWindow.SetFullscreen(on);
        _settings.Fullscreen = on;
        _settings.Save();
        _settingsScreen.FullscreenChanged(on);
    }

    /// <summary>The settings screen's input: clicks (a press and a release on one button, or a tap), keys and the pad.</summary>
    private void SettingsInput(in InputFrame input)
    {
        // Keys bind first; a frame that bound one or gave up binding moves nothing else.
        bool binding = _settingsScreen.Binding != null;
        for (int i = 0; i < _keys.All.Count; i++) _settingsScreen.KeyPressed(_keys.All[i]);
        if (!_settingsScreen.IsOpen) return;
        _settingsScreen.Layout(_w, _h);
        // Esc was the screen's own (above).
        if (binding) _moves.Clear();
        else _moves.RemoveAll(IsEscOnly);
        bool muted = _settings.Muted;
        var action = _settingsScreen.Update(_moves, input);
        // Muting silences the effects at once: its own click plays at the effects' volume either way.
        if (_settings.Muted != muted) _sounds?.PlayFeedback(PlayerSettings.GainOf(_settings.EffectsVolume));
        else if (action != SettingsAction.None) _sounds?.Play(Sounds.Click);
        switch (action)
        {
            case SettingsAction.Changed: ApplySettings(); break;
            case SettingsAction.ToggleFullscreen: GameWindow.SetFullscreen(_settings.Fullscreen); break;
            case SettingsAction.Quit: _quit = true; break;
        }
    }

    private static readonly Predicate<MenuInput> IsEscOnly = m => m == new MenuInput(false, false, false, false, false, false, false, true);

    /// <summary>F12: what is on screen into the data folder's screenshots/, under a name no earlier one has.</summary>
    private void SaveScreenshotKey()
    {
        string? prefs = _runtime.Services.Preferences.FilePath;
        string folder = Path.Combine(prefs != null ? Path.GetDirectoryName(prefs)! : Path.GetTempPath(), "screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path;
        do path = Path.Combine(folder, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"polechain-{stamp}-{++_shots}.png"));
        while (File.Exists(path));
        Screenshot.Save(path, _log);
    }

    /// <summary>What draws and sounds, each step timed for the start's log line; then the display's refresh rate.</summary>
    private void Prepare(Task<(FontRaster? Body, FontRaster? Heading)> rasters)
    {
        _renderer = new SceneRenderer { FloorOnly = _o.Floor };
        _start.Mark("renderer");
        var faces = rasters.GetAwaiter().GetResult();
        _start.Mark("font wait");
        _fonts = new Fonts(_log, faces);
        _start.Mark("fonts");
        _sounds = new SoundBank(_log);
        _start.Mark("sounds");
        ApplySettings();
        Sounds.SetPlayer(_runtime, _sounds);
        _ui = new UiRenderer(_fonts);
        _effects = new EffectsRenderer();
        _start.Mark("effects");
        _refresh = GameWindow.RefreshRate();
        _runtime.Services.Device.DisplayRefreshRate = _refresh;
    }

    /// <summary>One frame in the window; the exit code once it was the last one asked for.</summary>
    private int? Frame()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Proofs of endless levels wait while the frame is drawn.
        FrameGate.FrameStarted();
        KeepFrameRate();
        _sounds?.Update();
        // --bench-floor: the same level drawn in full and as the floor, in turns of a few frames (each frame
        // is counted under the mark given as it starts).
        if (_o.BenchFloor) _renderer!.FloorOnly = _floor = _frame / FloorTurn % 2 == 1;
        _frameTimes?.Tick(FrameTimes.StageOf(_runtime), _renderer?.DrawCalls ?? 0, _o.BenchFloor ? _floor : _session.Proving, _o.Paced ? _lastWork : null);
        _keys.Read();
        GameWindow.ReadMenu(_keys, _moves);
        if (GameWindow.DebugCollidersToggled(_keys)) _debugColliders = !_debugColliders;
        if (GameWindow.FullscreenToggled(_keys)) ToggleFullscreen();
        if (_o.OpenSettings && _frame == 1)
        {
            // After the level's first frame, so its screens are as play shows them.
            _runtime.SetPaused(true);
            OpenSettings();
        }
        _w = GetScreenWidth();
        _h = GetScreenHeight();
        var input = GameWindow.ReadInput(_w, _h, _settings, _keys);
        // Losing focus pauses, and so does a minimised window (the window library stops the loop until it
        // is restored: the frame comes back late); coming back leaves the pause screen up until the player resumes.
        bool lostFocus = _focus.Lost() || _blocked;
        if (InFront || (_attract != null && _settingsScreen.IsOpen)) { }
        else if (_settingsScreen.IsOpen)
        {
            if (lostFocus) _runtime.SetPaused(true);
            SettingsInput(input);
            input = input with { PointerDown = false, PointerTap = false };
        }
        else input = _pause.Update(_runtime, input, lostFocus, GameWindow.PauseToggled(_settings, _keys), _moves);
        if (_runtime.IsPaused != _wasPaused)
        {
            _wasPaused = _runtime.IsPaused;
            _log.Info(_wasPaused ? "Paused." : "Resumed.");
        }

        var strength = Polechain.Game.Effects.EffectStrength.Of(_runtime);
        strength.Shake = PlayerSettings.Strength(_settings.Shake);
        strength.Flash = PlayerSettings.Strength(_settings.Flashes);
        // The game-speed assist applies at once, except to a replay or a recording, which keep the speed they began with.
        if (!_session.IsReplay && !_session.IsRecording && !_o.Autoplay && !_o.Frames.HasValue)
            _runtime.Clock.TimeScale = _settings.GameSpeedPercent / 100f;

        // Runs with a frame budget step at a fixed rate so their result does not depend on the machine's speed.
        float dt = _o.Frames.HasValue ? 1f / 60f : MathF.Min(GetFrameTime(), 0.1f);
        bool last = _o.Frames.HasValue && _frame + 1 >= _o.Frames.Value;

        int drawnScene = _runtime.ActiveSceneIndex;
        BeginDrawing();
        if (InFront || _attract != null)
        {
            FrontFrame(input, dt);
            if (InFront || _settingsScreen.IsOpen) DrawFront();
        }
        else RunOrRedraw(input, dt);
        DrawOverlays();
        if (_o.ScreenshotEvery is int every && (_frame + 1) % every == 0
            && !Screenshot.Save(Screenshot.Numbered(_o.ScreenshotPath!, _frame + 1), _log))
        {
            EndDrawing();
            return ExitCodes.Error;
        }
        if (last && _o.ScreenshotPath != null && !Screenshot.Save(_o.ScreenshotPath, _log))
        {
            EndDrawing();
            return ExitCodes.Error;
        }
        if (_keys.Pressed(KeyboardKey.F12)) SaveScreenshotKey();
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        GameWindow.HoldBackLibraryHotkeys();
        EndDrawing();
        FrameGate.FramePresented();
        _lastWork = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Pace();
        // Unattended runs go on however long a frame takes.
        _blocked = !_o.Frames.HasValue && !_o.Autoplay && !_session.IsReplay
            && System.Diagnostics.Stopwatch.GetElapsedTime(presented).TotalSeconds > BlockedSeconds;
        _frame++;
        _session.FrameDrawn(_frame);
        _start.FrameDrawn(_runtime, drawnScene, _log, _title.IsOpen ? "the title" : _map.IsOpen ? "the level map" : null);
        if (!last) return null;
        _frameTimes?.Tick(FrameTimes.StageOf(_runtime), _renderer?.DrawCalls ?? 0, _o.BenchFloor ? _floor : _session.Proving, _o.Paced ? _lastWork : null);
        _frameTimes?.Print(Console.Out, FrameTimes.Setting(_w, _h, _quality));
        return ExitCodes.Ok;
    }

    /// <summary>The game's own frame rate, else the display's, else 60; as fast as it draws when frames are timed.</summary>
    private void KeepFrameRate()
    {
        var device = _runtime.Services.Device;
        int wanted = device.TargetFrameRate > 0 ? device.TargetFrameRate : (_refresh > 0 ? _refresh : 60);
        if (_frameTimes != null && !_o.Paced) wanted = 0;
        if (_fps < 0) SetTargetFPS(0);
        _fps = wanted;
    }

    private long _deadline;
    private double _lastWork;
    private bool _floor;
    private const int FloorTurn = 20;

    /// <summary>
    /// Waits out the rest of the frame's time here, after presenting (the window library would wait inside
    /// its present, where the frame still counts as drawn); a frame late by more than a period starts the
    /// count again rather than hurrying the next ones.
    /// </summary>
    private void Pace()
    {
        if (_fps <= 0) { _deadline = 0; return; }
        long period = System.Diagnostics.Stopwatch.Frequency / _fps, now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_deadline == 0 || now - _deadline > period) _deadline = now;
        _deadline += period;
        for (long left = _deadline - now; left > 0; left = _deadline - System.Diagnostics.Stopwatch.GetTimestamp())
        {
            double ms = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1));
            else Thread.Yield();
        }
    }

    /// <summary>
    /// Runs a game frame that draws itself; paused, or past a replay's end, the last state is drawn again
    /// (and the replay's end reported once).
    /// </summary>
    private void RunOrRedraw(in InputFrame input, float dt)
    {
        if (!_runtime.IsPaused && _session.Frame(input, dt, _draw)) return;
        if (_runtime.IsPaused) _runtime.PausedFrame(dt);
        _draw();
        if (!_runtime.IsPaused && _session.ReplayEnded && !_replayReported)
        {
            _replayReported = true;
            if (_session.CheckReplay(out string message)) _log.Info(message);
            else _log.Error(message);
        }
    }

    /// <summary>Longer than any frame's presenting and waiting: the loop was stopped (a minimised window).</summary>
    private const double BlockedSeconds = 0.5;

    private void DrawOverlays()
    {
        if (_renderer!.FloorOnly) return;
        if (PauseControl.NeedsBanner(_runtime)) _ui!.DrawPausedBanner(_w, _h);
        else if (!_settingsScreen.IsOpen) UiRenderer.DrawFocus(_pause.Focused);
        if (_settingsScreen.IsOpen) _ui!.DrawSettings(_settingsScreen, _w, _h, GetMousePosition());
        _notices.Draw(_runtime, _ui!, _w, _h);
    }

    private void DrawFrame()
    {
        _renderer!.DrawWorld(_runtime, _w, _h, _drawEffects);
        if (_renderer.FloorOnly) return;
        _ui!.Draw(_runtime);
        if (_session.Ghost is { } ghost) _ui.DrawGhostCount(ghost.Grouped, _w, _h);
    }

    private void DrawEffects(Camera3D cam)
    {
        if (_session.Ghost is { } ghost) GhostView.Draw(_renderer!, ghost.Runtime);
        _effects!.Draw(_runtime, cam);
        if (_debugColliders) ColliderDebugView.Draw(_runtime);
    }

    /// <summary>Closed by the player: the screenshot is of one more drawing of the final state.</summary>
    private int ClosedByPlayer()
    {
        if (_o.ScreenshotPath == null) return ExitCodes.Ok;
        BeginDrawing();
        _draw();
        bool saved = Screenshot.Save(_o.ScreenshotPath, _log);
        GameWindow.HoldBackLibraryHotkeys();
        EndDrawing();
        return saved ? ExitCodes.Ok : ExitCodes.Error;
    }

    /// <summary>The game's objects go before what draws them, and the window last.</summary>
    private void Close()
    {
        Sounds.SetPlayer(_runtime, null);
        _session.Dispose();
        _sounds?.Dispose();
        _fonts?.Dispose();
        _effects?.Dispose();
        _renderer?.Dispose();
        CloseWindow();
    }
}
