using System.Numerics;
using Polechain.Desktop.Demo;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>The window and its loop: input in, one game frame, the world and the UI drawn, presented.</summary>
internal static class GameHost
{
    public const string Title = "Polechain";

    public static int Run(Options o, GameServices services)
    {
        var log = services.Log;
        var start = new StartTimes();
        // The game and its first scene, and the font atlases, are made on other threads while this one
        // opens the window: none of them needs it, and the window takes the longest.
        var starting = Task.Run(() => PlaySession.Start(o, services));
        var rasters = Task.Run(Fonts.Rasterize);
        var quality = OpenWindow(o);
        start.Mark("window");
        PlaySession session;
        try { session = starting.GetAwaiter().GetResult(); }
        catch (SessionException e)
        {
            CloseWindow();
            log.Error(e.Message);
            return Program.ExitError;
        }
        var runtime = session.Runtime;
        // Made on another thread: from here on it is this thread's game.
        using var current = runtime.Enter();
        start.Mark("runtime and first scene");
        quality.Report(log);
        var frameTimes = o.FrameTimes ? new FrameTimes() : null;
        SceneRenderer? renderer = null;
        Fonts? fonts = null;
        SoundBank? sounds = null;
        EffectsRenderer? effects = null;
        try
        {
            renderer = new SceneRenderer();
            start.Mark("renderer");
            var faces = rasters.GetAwaiter().GetResult();
            start.Mark("font wait");
            fonts = new Fonts(log, faces);
            start.Mark("fonts");
            sounds = new SoundBank(log);
            start.Mark("sounds");
            Sounds.Player = sounds;
            var ui = new UiRenderer(fonts);
            effects = new EffectsRenderer();
            start.Mark("effects");
            var fx = effects;
            bool debugColliders = o.DebugColliders;
            Action<Camera3D> drawEffects = cam =>
            {
                fx.Draw(runtime, cam);
                if (debugColliders) ColliderDebugView.Draw(runtime);
            };

            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            runtime.Services.Device.DisplayRefreshRate = refresh;
            int fps = -1;

            int w = 0, h = 0;
            Action draw = () =>
            {
                renderer.DrawWorld(runtime, w, h, drawEffects);
                ui.Draw(runtime);
            };
            int frame = 0;
            var pause = new PauseControl();
            var notices = new ContentNotices();
            bool hadFocus = false, wasFocused = false, replayReported = false;
            while (!WindowShouldClose())
            {
                var device = runtime.Services.Device;
                int wanted = device.TargetFrameRate > 0 ? device.TargetFrameRate : (refresh > 0 ? refresh : 60);
                if (frameTimes != null) wanted = 0;   // as fast as it draws
                if (wanted != fps) { SetTargetFPS(wanted); fps = wanted; }
                frameTimes?.Tick(FrameTimes.StageOf());

                if (IsKeyPressed(KeyboardKey.F3)) debugColliders = !debugColliders;
                w = GetScreenWidth();
                h = GetScreenHeight();
                var input = ReadInput(w, h);

                // Losing focus pauses; coming back leaves the pause screen up until the player resumes.
                // A window that never had focus (no window manager) keeps running.
                bool focused = IsWindowFocused() && !IsWindowMinimized();
                if (focused) hadFocus = true;
                bool lostFocus = hadFocus && wasFocused && !focused;
                wasFocused = focused;
                bool toggle = IsKeyPressed(KeyboardKey.Escape) || (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight));
                pause.Update(runtime, input, lostFocus, toggle);

                // Runs with a frame budget step at a fixed rate so their result does not depend on the machine's speed.
                float dt = o.Frames.HasValue ? 1f / 60f : MathF.Min(GetFrameTime(), 0.1f);
                bool last = o.Frames.HasValue && frame + 1 >= o.Frames.Value;

                int drawnScene = runtime.ActiveSceneIndex;
                BeginDrawing();
                if (runtime.IsPaused || !session.Frame(input, dt, draw))
                {
                    draw();
                    if (!runtime.IsPaused && session.ReplayEnded && !replayReported)
                    {
                        replayReported = true;
                        if (session.CheckReplay(out string message)) log.Info(message);
                        else log.Error(message);
                    }
                }
                if (PauseControl.NeedsBanner(runtime)) ui.DrawPausedBanner(w, h);
                notices.Draw(runtime, ui, w, h);
                if (last && o.ScreenshotPath != null && !Screenshot.Save(o.ScreenshotPath, log))
                {
                    EndDrawing();
                    return Program.ExitError;
                }
                EndDrawing();
                frame++;
                start.FrameDrawn(runtime, drawnScene, log);
                if (last)
                {
                    frameTimes?.Tick(FrameTimes.StageOf());
                    frameTimes?.Print(Console.Out, $"{w}x{h}, {(quality.Msaa > 0 ? $"{quality.Msaa}x MSAA" : "no MSAA")}, {quality.Renderer}");
                    return Program.ExitOk;
                }
            }
            // Closed by the player: the screenshot is of one more drawing of the final state.
            if (o.ScreenshotPath != null)
            {
                BeginDrawing();
                draw();
                bool saved = Screenshot.Save(o.ScreenshotPath, log);
                EndDrawing();
                if (!saved) return Program.ExitError;
            }
            return Program.ExitOk;
        }
        catch (Exception e)
        {
            log.Error($"The game stopped: {e}");
            return Program.ExitError;
        }
        finally
        {
            Sounds.Player = null;
            session.Dispose();
            sounds?.Dispose();
            fonts?.Dispose();
            effects?.Dispose();
            renderer?.Dispose();
            CloseWindow();
        }
    }

    public static Quality OpenWindow(Options o)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var quality = Quality.Choose(o);
        var flags = ConfigFlags.ResizableWindow;
        if (!o.FrameTimes) flags |= ConfigFlags.VSyncHint;
        if (quality.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        int w = o.WindowWidth ?? 450, h = o.WindowHeight ?? 800;
        InitWindow(w, h, Title);
        if (o.WindowWidth == null)
        {
            // Portrait, as tall as the screen comfortably allows.
            int mon = GetCurrentMonitor();
            int mh = GetMonitorHeight(mon), mw = GetMonitorWidth(mon);
            if (mh > 0 && mw > 0)
            {
                int fh = Math.Max(320, (int)(mh * 0.88f));
                int fw = Math.Min(mw, fh * 9 / 16);
                SetWindowSize(fw, fh);
                SetWindowPosition((mw - fw) / 2, Math.Max(0, (mh - fh) / 2));
            }
        }
        SetWindowMinSize(240, 320);
        SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) ToggleFullscreen();
        return quality;
    }

    public static InputFrame ReadInput(int w, int h)
    {
        var f = new InputFrame
        {
            PointerDown = IsMouseButtonDown(MouseButton.Left),
            PointerPosition = GetMousePosition(),
            Left = IsKeyDown(KeyboardKey.Left) || IsKeyDown(KeyboardKey.A),
            Right = IsKeyDown(KeyboardKey.Right) || IsKeyDown(KeyboardKey.D),
            ScreenSize = new Vector2(w, h),
        };
        if (IsGamepadAvailable(0))
        {
            float x = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.GamepadX = MathF.Abs(x) < 0.12f ? 0 : x;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) f.Left = true;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) f.Right = true;
        }
        return f;
    }
}

/// <summary>
/// What live editing tells the author on screen: the loader's refusal of a file, until a load succeeds;
/// and, for a moment, that a saved file has loaded the level again.
/// </summary>
internal sealed class ContentNotices
{
    private const double ShowReload = 2.5;
    private int _reloads;
    private double _reloadedAt = double.NegativeInfinity;
    private string _reloaded = "";

    public void Draw(GameRuntime runtime, UiRenderer ui, int w, int h)
    {
        var error = runtime.LastLoadError;
        if (error != null)
        {
            ui.DrawNotice(error.Message, error: true, w, h);
            return;
        }
        var watch = runtime.ContentWatch;
        double now = runtime.Clock.RealTime;
        if (watch != null && watch.Reloads != _reloads)
        {
            _reloads = watch.Reloads;
            _reloadedAt = now;
            _reloaded = $"{watch.LastChanged} saved: {runtime.ActiveSceneName} loaded again";
        }
        double age = now - _reloadedAt;
        if (age < ShowReload) ui.DrawNotice(_reloaded, error: false, w, h, (float)Math.Clamp((ShowReload - age) / 0.4, 0, 1));
    }
}

/// <summary>How long the start took, to the first frame of a level (not the boot scene), noted once in the log.</summary>
internal sealed class StartTimes
{
    private readonly System.Text.StringBuilder _steps = new();
    private long _last = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool _done, _firstSceneMarked;

    public void Mark(string what)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _steps.Append(System.Globalization.CultureInfo.InvariantCulture, $"{what} {System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds:0} ms, ");
        _last = now;
    }

    public void FrameDrawn(GameRuntime runtime, int drawnScene, DebugLog log)
    {
        if (_done) return;
        if (drawnScene <= 0)
        {
            // Once: a first scene that stays (the demo) would otherwise add a step every frame.
            if (!_firstSceneMarked) Mark("first scene's frame");
            _firstSceneMarked = true;
            return;
        }
        Mark("frame");
        if (drawnScene != runtime.ActiveSceneIndex) return;
        _done = true;
        double sinceLaunch = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"First frame of '{runtime.ActiveSceneName}' {sinceLaunch:0} ms after launch ({_steps.ToString().TrimEnd(' ', ',')})."));
    }
}

/// <summary>`--frame-times`: the time of every frame after the first second, summed up at the end.</summary>
internal sealed class FrameTimes
{
    private const int Warmup = 60;
    private static readonly string[] Stages = ["running", "finish", "other"];
    private readonly List<double> _all = new(8192);
    private readonly List<double>[] _byStage = [new(8192), new(8192), new(8192)];
    private long _last;
    private int _ticks, _stage = 2;

    /// <summary>What the level is doing: its run, its finish (the chain and the throw), or anything else.</summary>
    public static int StageOf() => Polechain.Game.LevelManager.Instance?.LevelStage switch
    {
        Polechain.Game.eLevelStage.moving => 0,
        Polechain.Game.eLevelStage.finish or Polechain.Game.eLevelStage.levelEndMoving => 1,
        _ => 2,
    };

    /// <summary>The frame that just ended is counted under the stage its start saw.</summary>
    public void Tick(int stage)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_ticks++ > Warmup)
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _all.Add(ms);
            _byStage[_stage].Add(ms);
        }
        _last = now;
        _stage = stage;
    }

    public void Print(TextWriter to, string what)
    {
        if (_all.Count == 0) return;
        var line = new System.Text.StringBuilder();
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $"frames {_all.Count} ({what}): {Stats(_all)}");
        for (int i = 0; i < Stages.Length; i++)
            if (_byStage[i].Count > 0) line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {Stages[i]} {_byStage[i].Count}: {Stats(_byStage[i])}");
        to.WriteLine(line.ToString());
    }

    private static string Stats(List<double> ms)
    {
        ms.Sort();
        double median = ms[ms.Count / 2], p95 = ms[(int)(ms.Count * 0.95)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"median {median:0.0} ms, p95 {p95:0.0} ms, {1000 / median:0} fps");
    }
}

/// <summary>Saves what is on screen now as a PNG.</summary>
internal static class Screenshot
{
    public static bool Save(string path, DebugLog log)
    {
        string full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for '{full}' could not be made: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();   // batched 2D is not in the frame buffer until flushed
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        UnloadImage(img);
        if (ok) log.Info($"Screenshot saved to {full}");
        else log.Error($"Screenshot could not be written to '{full}'.");
        return ok;
    }
}

/// <summary>The scenes the game plays: the shipped scene list, or the built-in demo.</summary>
internal static class SceneList
{
    public static ISceneProvider Create(Options o, DebugLog log)
    {
        // A folder asked for is used or refused, never swapped for the demo.
        if (o.ContentDir != null) return new ContentScenes(Path.GetFullPath(o.ContentDir));
        if (!o.Demo)
        {
            var content = ContentScenesFactory.TryCreate(log);
            if (content != null) return content;
        }
        return DemoScene.Provider();
    }
}

/// <summary>Reaches the content loader's scene list when the build has one.</summary>
internal static class ContentScenesFactory
{
    /// <summary>The content folder's scene list; none when there is no folder or no scene in it yet.</summary>
    public static ISceneProvider? TryCreate(DebugLog log)
    {
        var root = ContentRoot.TryLocate();
        if (root == null || !File.Exists(Path.Combine(root, ContentScenes.BuildList))) return null;
        var scenes = new ContentScenes(root);   // a broken list stops the game with its error
        if (scenes.Count == 0)
        {
            log.Info($"The scene list in {root} is empty; showing the demo scene.");
            return null;
        }
        return scenes;
    }
}
