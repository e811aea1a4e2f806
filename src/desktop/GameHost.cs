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
    private readonly PlayerSettings _settings;
    private readonly SettingsScreen _settingsScreen;
    private SettingsScreen.Item? _settingsPressed;
    private bool _quit, _blocked;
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
        _frameTimes = o.FrameTimes ? new FrameTimes() : null;
        _debugColliders = o.DebugColliders;
        _draw = DrawFrame;
        _drawEffects = DrawEffects;
    }

    public static int Run(Options o, GameServices services)
    {
        var log = services.Log;
        var start = new StartTimes();
        // The game and its first scene, and the font atlases, are made on other threads while this one
        // opens the window: none of them needs it, and the window takes the longest.
        var settings = PlayerSettings.For(services);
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
        try
        {
            host.Prepare(rasters);
            while (!WindowShouldClose() && !host._quit)
                if (host.Frame() is int exit) return exit;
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

    private void OpenSettings() => _settingsScreen.Open(GameWindow.IsFullscreen());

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

    /// <summary>The settings screen's input: clicks (a press and a release on one button, or a tap) and keys.</summary>
    private void SettingsInput()
    {
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            _settingsScreen.KeyPressed((KeyboardKey)key);
        if (!_settingsScreen.IsOpen) return;
        if (GameWindow.ConfirmPressed()) { _settingsScreen.Close(); return; }
        _settingsScreen.Layout(_w, _h);
        var at = GetMousePosition();
        bool down = IsMouseButtonDown(MouseButton.Left);
        SettingsAction action = SettingsAction.None;
        bool muted = _settings.Muted;
        if (IsMouseButtonPressed(MouseButton.Left) && !down) action = _settingsScreen.Click(at);
        else if (IsMouseButtonPressed(MouseButton.Left)) _settingsPressed = _settingsScreen.HitTest(at);
        else if (IsMouseButtonReleased(MouseButton.Left))
        {
            if (_settingsPressed is SettingsScreen.Item item && _settingsScreen.HitTest(at) == item) action = _settingsScreen.Press(item);
            _settingsPressed = null;
        }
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

    /// <summary>What draws and sounds, each step timed for the start's log line; then the display's refresh rate.</summary>
    private void Prepare(Task<(FontRaster? Body, FontRaster? Heading)> rasters)
    {
        _renderer = new SceneRenderer();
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
        KeepFrameRate();
        _sounds?.Update();
        _frameTimes?.Tick(FrameTimes.StageOf(_runtime), _renderer?.DrawCalls ?? 0);
        if (GameWindow.DebugCollidersToggled()) _debugColliders = !_debugColliders;
        if (GameWindow.FullscreenToggled()) ToggleFullscreen();
        if (_o.OpenSettings && _frame == 1)
        {
            // After the level's first frame, so its screens are as play shows them.
            _runtime.SetPaused(true);
            OpenSettings();
        }
        _w = GetScreenWidth();
        _h = GetScreenHeight();
        var input = GameWindow.ReadInput(_w, _h, _settings);
        // Losing focus pauses, and so does a minimised window (the window library stops the loop until it
        // is restored: the frame comes back late); coming back leaves the pause screen up until the player resumes.
        bool lostFocus = _focus.Lost() || _blocked;
        if (_settingsScreen.IsOpen)
        {
            if (lostFocus) _runtime.SetPaused(true);
            SettingsInput();
        }
        else input = _pause.Update(_runtime, input, lostFocus, GameWindow.PauseToggled(_settings), GameWindow.ConfirmPressed());

        // Runs with a frame budget step at a fixed rate so their result does not depend on the machine's speed.
        float dt = _o.Frames.HasValue ? 1f / 60f : MathF.Min(GetFrameTime(), 0.1f);
        bool last = _o.Frames.HasValue && _frame + 1 >= _o.Frames.Value;

        int drawnScene = _runtime.ActiveSceneIndex;
        BeginDrawing();
        RunOrRedraw(input, dt);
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
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        EndDrawing();
        // Unattended runs go on however long a frame takes.
        _blocked = !_o.Frames.HasValue && !_o.Autoplay && !_session.IsReplay
            && System.Diagnostics.Stopwatch.GetElapsedTime(presented).TotalSeconds > BlockedSeconds;
        _frame++;
        _start.FrameDrawn(_runtime, drawnScene, _log);
        if (!last) return null;
        _frameTimes?.Tick(FrameTimes.StageOf(_runtime), _renderer?.DrawCalls ?? 0);
        _frameTimes?.Print(Console.Out, FrameTimes.Setting(_w, _h, _quality));
        return ExitCodes.Ok;
    }

    /// <summary>The game's own frame rate, else the display's, else 60; as fast as it draws when frames are timed.</summary>
    private void KeepFrameRate()
    {
        var device = _runtime.Services.Device;
        int wanted = device.TargetFrameRate > 0 ? device.TargetFrameRate : (_refresh > 0 ? _refresh : 60);
        if (_frameTimes != null) wanted = 0;
        if (wanted != _fps) { SetTargetFPS(wanted); _fps = wanted; }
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
        if (PauseControl.NeedsBanner(_runtime)) _ui!.DrawPausedBanner(_w, _h);
        if (_settingsScreen.IsOpen) _ui!.DrawSettings(_settingsScreen, _w, _h, GetMousePosition());
        _notices.Draw(_runtime, _ui!, _w, _h);
    }

    private void DrawFrame()
    {
        _renderer!.DrawWorld(_runtime, _w, _h, _drawEffects);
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
