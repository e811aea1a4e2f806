/*
 * Runs the interactive level editor: Run resolves the content root and plan path, opens an
 * EditorSession, creates the window and fonts, and hands over to Loop and Frames until the window
 * closes, Escape is pressed or a set frame count is reached. Each frame ticks the session, turns
 * keys and mouse into calls on the session's editor, and draws the result. The plan, the selection
 * and the latest measurement live in the session, while the host keeps view state such as
 * rectangles, scale, drag and status. Mouse and the overhead drawing share the mapping that Layout
 * computes, so Layout has to come before both.
 */
using System.Globalization;
using System.Numerics;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Platform.Services;
using Polechain.Sim.Editing;
using Raylib_cs;
using Color = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>
/// `--edit [N|FILE]`: the level editor in the window. The track seen from above, stretch by stretch, with the
/// players' losses as a heat strip beside it; the plan's stretches in a list; the selected one's numbers and the
/// level's measured difficulty in a panel. Drawn with the window library's own shapes and the game's fonts.
/// </summary>
internal sealed class EditorHost
{
    /// <summary>
    /// Looked up in the default branch of Key, after its named cases and after Nudge. A key that
    /// either of those already handles would not reach this table, so a new entry needs a free key.
    /// </summary>
    private static readonly (KeyboardKey Key, StretchKind Kind)[] AddKeys =
    [
        (KeyboardKey.One, StretchKind.Idle), (KeyboardKey.Two, StretchKind.Wall), (KeyboardKey.Three, StretchKind.Gate),
        (KeyboardKey.Four, StretchKind.Narrow), (KeyboardKey.Five, StretchKind.Hole), (KeyboardKey.Six, StretchKind.Jumper),
        (KeyboardKey.Seven, StretchKind.Slider), (KeyboardKey.Eight, StretchKind.Sweeper), (KeyboardKey.Nine, StretchKind.Hammer),
        (KeyboardKey.Zero, StretchKind.Run), (KeyboardKey.G, StretchKind.GapSlider),
    ];

    private readonly EditorSession _session;
    private readonly Options _o;
    private readonly DebugLog _log;
    /// <summary>
    /// Null until Run has opened the window. Text and TestPlay use it with a null-forgiving
    /// operator, so Loop must not start before it is set.
    /// </summary>
    private Fonts? _fonts;
    private string _status = "";
    /// <summary>
    /// Negative infinity makes the age of the status infinite, so Draw shows no status line before
    /// the first Say.
    /// </summary>
    private double _statusAt = double.NegativeInfinity;
    /// <summary>
    /// Index of the stretch the left button went down on, or -1 while no drag is in progress.
    /// </summary>
    private int _dragging = -1;
    private float _dragStartY;
    private Rectangle _track, _list, _panel;
    /// <summary>
    /// Pixels per metre of track, and the z that falls on the top edge of the track rectangle.
    /// Layout sets both from the plan's finish.
    /// </summary>
    private double _scale, _far;
    /// <summary>
    /// The z at which each stretch begins, by stretch index. It describes the plan as of the last
    /// Layout, so it goes out of date when stretches are added, removed or moved.
    /// </summary>
    private double[] _starts = [];
    private readonly EditorPreview _preview = new();
    private bool _fromCamera;
    private bool _ctrlLatched, _shiftLatched;
    /// <summary>
    /// Either latched from the key queue or physically down now, so both a quick tap and a long
    /// hold count.
    /// </summary>
    private bool Ctrl => _ctrlLatched || IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
    private bool Shift => _shiftLatched || IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);

    private EditorHost(EditorSession session, Options o, DebugLog log)
    {
        _session = session;
        _o = o;
        _log = log;
    }

    /// <summary>The plan file `--edit` names: a level's number (its plan in the content's plans), or a file.</summary>
    public static string PlanPathFor(string target, string contentRoot)
        => int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? Path.Combine(contentRoot, "plans", $"Level_{n:00}.plan.json")
            : Path.GetFullPath(target);

    public static int Run(Options o, GameServices services)
    {
        var log = services.Log;
        string root;
        try { root = o.ContentDir != null ? Path.GetFullPath(o.ContentDir) : ContentRoot.Locate(); }
        catch (IOException e) { log.Error(e.Message); return ExitCodes.Error; }
        // A bare number picks a plan in the content: "7" becomes plans/Level_07.plan.json under
        // the root. Other text is taken as a path relative to the working directory, as is the
        // default name.
        string planPath = PlanPathFor(o.Edit ?? "new.plan.json", root);
        EditorSession session;
        // Opened before the window exists, so a plan or content that can't be read ends in a
        // logged message and an error code without a window flashing up.
        try { session = EditorSession.Open(root, planPath); }
        catch (Exception e) when (e is LevelPlanException or IOException or ContentException)
        {
            log.Error(e.Message);
            return ExitCodes.Error;
        }
        // The session encloses the window's whole life: it is disposed after the inner finally has
        // closed the window.
        using (session)
        {
            var host = new EditorHost(session, o, log);
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            InitWindow(o.WindowWidth ?? 1280, o.WindowHeight ?? 800, "Polechain editor");
            // Raylib by default treats Escape as a request to close the window. Turning that off
            // lets Escape arrive as an ordinary key, which Key answers with false.
            SetExitKey(KeyboardKey.Null);
            // Fonts are built after InitWindow because their textures need the graphics context
            // that it creates.
            host._fonts = new Fonts(log, Fonts.Rasterize());
            log.Info($"Editing {planPath} in {root}");
            try { return host.Loop(); }
            finally
            {
                // The preview and fonts go before CloseWindow, which destroys the graphics context
                // their resources belong to.
                host._preview.Dispose();
                host._fonts.Dispose();
                CloseWindow();
            }
        }
    }

    private int Loop()
    {
        long frame = 0;
        double clock = 0;
        // Frame times while a measurement runs and while none does: the window must keep its rate meanwhile.
        var busy = new List<double>();
        var idle = new List<double>();
        long tick = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Frames(ref frame, ref clock, busy, idle, ref tick); }
        finally
        {
            // Logged from a finally block, so the medians appear however the loop ends. Both lists
            // need more than ten samples, which also keeps Median away from an empty list.
            if (busy.Count > 10 && idle.Count > 10)
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Editor frames: median {Median(busy):0.0} ms while measuring ({busy.Count}), {Median(idle):0.0} ms otherwise ({idle.Count})."));
        }
    }

    private static double Median(List<double> ms)
    {
        // Sorts the caller's list in place, which is harmless here because the samples are not
        // needed in order afterwards. With an even count it takes the upper middle: four samples
        // give the third smallest.
        ms.Sort();
        return ms[ms.Count / 2];
    }

    private int Frames(ref long frame, ref double clock, List<double> busy, List<double> idle, ref long tick)
    {
        while (!WindowShouldClose())
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            // The first frame is skipped because no full frame has passed before it. The sample
            // goes to the list that matches the session's state now, at the end of the interval
            // measured.
            if (frame > 0) (_session.Measuring ? busy : idle).Add(System.Diagnostics.Stopwatch.GetElapsedTime(tick, now).TotalMilliseconds);
            tick = now;
            // Unattended runs (a frame count) measure at once and wait for it, so their pictures show the result.
            clock += _o.Frames.HasValue ? 1.0 / 60 : GetFrameTime();
            // Only the third frame waits, so an unattended run of fewer than three frames ends
            // without this wait.
            if (_o.Frames.HasValue && frame == 2) _session.WaitForMeasurement();
            _session.Tick(clock);
            int w = GetScreenWidth(), h = GetScreenHeight();
            // Needed before Input because Mouse tests clicks against these rectangles and stretch
            // positions, and the window may have been resized since the last frame.
            Layout(w, h);
            if (!Input(clock)) break;
            Layout(w, h);   // the edits of this frame move the stretches
            BeginDrawing();
            Draw(w, h, clock);
            // Frames count from zero, so a run of 60 ends with frame 59. A count of 0 or 1 still
            // draws one frame.
            bool last = _o.Frames is int n && frame + 1 >= n;
            // The picture is taken once Draw is done and before EndDrawing swaps the buffers. A
            // failed save still calls EndDrawing, to close the frame that was begun, and then ends
            // the run with an error code.
            if (last && _o.ScreenshotPath != null && !Screenshot.Save(_o.ScreenshotPath, _log)) { EndDrawing(); return ExitCodes.Error; }
            GameWindow.HoldBackLibraryHotkeys();
            EndDrawing();
            frame++;
            if (last) break;
        }
        return ExitCodes.Ok;
    }

    private void Say(string text, double clock)
    {
        // The time is the loop's own clock, not the system's, because Draw subtracts it from that
        // same clock to decide when the text disappears.
        _status = text;
        _statusAt = clock;
    }

    private void Layout(int w, int h)
    {
        // In a window of 1280 by 800 the list takes 300 pixels and the panel 360, so the track
        // starts at x 360 and is 470 wide. The 60 pixels left of it hold the heat strip, and the
        // 90 to its right the finish label.
        float listW = MathF.Min(300, w * 0.24f), panelW = MathF.Min(360, w * 0.3f);
        _list = new Rectangle(0, 0, listW, h);
        _panel = new Rectangle(w - panelW, 0, panelW, h);
        _track = new Rectangle(listW + 60, 30, MathF.Max(120, w - listW - panelW - 150), h - 60);
        var (starts, finish) = _session.Editor.Plan.Layout();
        _starts = starts;
        // Ten metres beyond the finish stay visible. With the finish at 90, _far is 100; a track
        // 740 pixels high then gives a scale of 7.4, which puts z 0 at y 770 and the finish at y
        // 104.
        _far = finish + 10;
        _scale = _track.Height / _far;
    }

    // Track z to the screen: the start at the bottom, the finish at the top.
    private float Y(double z) => (float)(_track.Y + _track.Height - z * _scale);
    /// <summary>
    /// Lane 0 is the middle and the track is 9 lane units wide, so -4.5 and 4.5 are its edges.
    /// Mouse inverts this formula to turn a click into a lane, so the two must change together.
    /// </summary>
    private float X(double lane) => (float)(_track.X + _track.Width / 2 + lane / 9.0 * _track.Width);

    private int StretchAt(float y)
    {
        // Screen y falls as z grows, so a stretch spans from Y(z1) at the top to Y(z0) at the
        // bottom. A point on a shared edge goes to the earlier stretch; one before the start or
        // past the last stretch gives -1.
        var plan = _session.Editor.Plan;
        for (int i = 0; i < plan.Stretches.Count; i++)
        {
            double z0 = _starts[i], z1 = z0 + LevelPlan.Span(plan.Stretches[i]);
            if (y <= Y(z0) && y >= Y(z1)) return i;
        }
        return -1;
    }

    /// <summary>Keys and the mouse; false when the editor is to close.</summary>
    private bool Input(double clock)
    {
        // Presses from the window library's queue, in order: a tap quicker than a frame still counts, and a
        // modifier pressed in the same frame holds for the keys after it.
        // A modifier pressed holds for the next key even when both were let go before the frame that sees it.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) _ctrlLatched = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) _shiftLatched = true;
            else
            {
                bool go = Key(key, Ctrl, Shift, clock);
                // A latch serves one ordinary key. A modifier that is still held goes on counting
                // through IsKeyDown.
                _ctrlLatched = _shiftLatched = false;
                if (!go) return false;
            }
        }
        // Read after the queue is drained, so the repeats below see the modifiers as the last key
        // press left them.
        bool ctrl = Ctrl, shift = Shift;
        // Held keys repeat.
        foreach (var key in Repeating)
            if (IsKeyPressedRepeat(key)) Key(key, ctrl, shift, clock);
        Mouse();
        return true;
    }

    /// <summary>
    /// Keys that step a value or the selection, for which a hold makes sense. Escape is not among
    /// them, which is why Input can ignore what Key returns for a repeat.
    /// </summary>
    private static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.LeftBracket, KeyboardKey.RightBracket,
        KeyboardKey.Comma, KeyboardKey.Period, KeyboardKey.Minus, KeyboardKey.Equal,
    ];

    /// <summary>One key press; false for the one that closes the editor.</summary>
    private bool Key(KeyboardKey key, bool ctrl, bool shift, double clock)
    {
        var e = _session.Editor;
        int sel = e.Selected;
        // Case order matters: V with Ctrl pastes and has to stand before the plain V that toggles
        // the camera. Letters that only have a Ctrl case fall through to the default branch when
        // pressed alone.
        switch (key)
        {
            case KeyboardKey.Escape: return false;
            case KeyboardKey.Z when ctrl: if (shift) e.Redo(); else e.Undo(); break;
            case KeyboardKey.Y when ctrl: e.Redo(); break;
            case KeyboardKey.C when ctrl: e.Copy(sel); Say("Copied.", clock); break;
            case KeyboardKey.V when ctrl: e.Paste(sel); break;
            case KeyboardKey.S when ctrl: Save(clock); break;
            case KeyboardKey.E when ctrl: Share(clock); break;
            case KeyboardKey.Delete or KeyboardKey.Backspace: e.Remove(sel); break;
            // Up goes to a higher index because the track is drawn with its start at the bottom.
            // Down stops at 0, so with nothing selected (-1) it picks the first stretch.
            case KeyboardKey.Up: e.Select(sel + 1); break;
            case KeyboardKey.Down: e.Select(Math.Max(0, sel - 1)); break;
            case KeyboardKey.PageUp: e.Move(sel, sel + 1); break;
            case KeyboardKey.PageDown: e.Move(sel, sel - 1); break;
            case KeyboardKey.V: _fromCamera = !_fromCamera; break;
            case KeyboardKey.T: e.SetTheme(NextTheme(e.Plan.Theme)); break;
            case KeyboardKey.R: e.SetRage(e.Plan.Rage + (shift ? -1 : 1)); break;
            case KeyboardKey.P: TestPlay(clock, fromHere: shift); break;
            default:
                // Nudge returns null for a key that means nothing to the selected stretch, and
                // only then is the key tried as an add key. A new stretch goes in after the
                // selection, or at index 0 when nothing is selected.
                if (Selected() is { } s && Nudge(s, key) is { } nudged) e.Replace(sel, nudged);
                else
                    foreach (var (add, kind) in AddKeys)
                        if (add == key) e.Insert(sel + 1, Fresh(kind));
                break;
        }
        // Checked after the switch, so a refusal replaces a status that the case itself has just
        // set.
        if (e.Refusal != null) Say($"Refused: {e.Refusal}", clock);
        return true;
    }

    /// <summary>
    /// A negative selection index means that nothing is selected and gives null.
    /// </summary>
    private Stretch? Selected() => _session.Editor.Selected is int i and >= 0 ? _session.Editor.Plan.Stretches[i] : null;

    // Left/right: the lane, the side or the length; [ ]: the period; , .: the phase; - =: the count.
    private static Stretch? Nudge(Stretch s, KeyboardKey key)
    {
        int lr = key == KeyboardKey.Left ? -1 : key == KeyboardKey.Right ? 1 : 0;
        int period = key == KeyboardKey.LeftBracket ? -1 : key == KeyboardKey.RightBracket ? 1 : 0;
        int phase = key == KeyboardKey.Comma ? -1 : key == KeyboardKey.Period ? 1 : 0;
        int count = key == KeyboardKey.Minus ? -1 : key == KeyboardKey.Equal ? 1 : 0;
        if (lr == 0 && period == 0 && phase == 0 && count == 0) return null;
        // Two decimals keep repeated steps of 0.1 or 0.05 from gathering binary rounding errors in
        // the plan.
        double R(double v) => Math.Round(v, 2);
        // Each arm changes a copy and leaves the plan alone until Key calls Replace. Limits are 1
        // to 12 figures, 1 to 60 m of length and a period of 0.5 to 10 s. The phase wraps instead
        // of stopping: 0 minus 0.05 has remainder -0.05, and adding 1 before the second remainder
        // gives 0.95.
        return s.Kind switch
        {
            StretchKind.Idle or StretchKind.Wall or StretchKind.Gate => s with { X = LevelEditor.SnapLane(s.X + lr * LevelEditor.LaneStep), Count = s.Kind == StretchKind.Idle ? Math.Clamp(s.Count + count, 1, 12) : s.Count },
            StretchKind.Narrow or StretchKind.Hole or StretchKind.Run => s with { Length = R(Math.Clamp(s.Length + lr, 1, 60)) },
            StretchKind.Jumper => lr != 0 ? s with { Left = lr < 0 } : null,
            _ => s with
            {
                Left = s.Kind == StretchKind.Sweeper && lr != 0 ? lr < 0 : s.Left,
                X = s.Kind == StretchKind.Slider && s.Width > 0 ? LevelEditor.SnapLane(s.X + lr * LevelEditor.LaneStep) : s.X,
                Period = R(Math.Clamp(s.Period + period * 0.1, 0.5, 10)),
                Phase = R(((s.Phase + phase * 0.05) % 1 + 1) % 1),
            },
        };
    }

    /// <summary>
    /// Starting values for a newly added stretch. The slider gets an explicit width, so it moves
    /// about its own lane and Left/Right can shift it; without one it would sweep the track. Of the
    /// kinds in AddKeys, only the hammer reaches the last arm.
    /// </summary>
    private static Stretch Fresh(StretchKind kind) => kind switch
    {
        StretchKind.Idle => new(kind, X: 0, Count: 4),
        StretchKind.Wall or StretchKind.Gate => new(kind, X: 0),
        StretchKind.Narrow => new(kind, Length: 12),
        StretchKind.Hole => new(kind, Length: 3),
        StretchKind.Run => new(kind, Length: 10),
        StretchKind.Jumper => new(kind),
        StretchKind.Sweeper => new(kind, Period: 3, Phase: 0),
        StretchKind.Slider => new(kind, X: 0, Period: 3.4, Phase: 0, Width: 3, Travel: 1.5),
        StretchKind.GapSlider => new(kind, Period: 3, Phase: 0, Width: 2.6, Travel: 2),
        _ => new(kind, Period: 2.2, Phase: 0),
    };

    private static string NextTheme(string theme)
    {
        var all = LevelGenerator.Themes;
        // Wraps from the last theme to the first. A name that isn't in the list gives index -1, so
        // it also leads to the first theme.
        return all[(Array.IndexOf(all, theme) + 1) % all.Length];
    }

    private void Mouse()
    {
        var e = _session.Editor;
        var m = GetMousePosition();
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            if (CheckCollisionPointRec(m, _list))
            {
                // Inverts the row positions of DrawList, which start at 70 and are 26 apart: a
                // click at y 100 gives 30 / 26, cut to row 1.
                int row = (int)((m.Y - 70) / 26);
                if (row >= 0 && row < e.Plan.Stretches.Count) e.Select(row);
            }
            else if (CheckCollisionPointRec(m, _track) && StretchAt(m.Y) is int i and >= 0)
            {
                e.Select(i);
                // Only a press on a stretch starts a drag; whether it was a move or a click is
                // decided at release.
                _dragging = i;
                _dragStartY = m.Y;
            }
        }
        if (_dragging >= 0 && IsMouseButtonReleased(MouseButton.Left))
        {
            int to = StretchAt(m.Y);
            // More than 6 pixels of vertical travel onto another stretch is a move. Anything else
            // counts as a click, including a release that is not over a stretch, and can only set
            // the lane of the kinds that stand in one.
            if (MathF.Abs(m.Y - _dragStartY) > 6 && to >= 0 && to != _dragging) e.Move(_dragging, to);
            else if (Selected() is { } s && s.Kind is StretchKind.Idle or StretchKind.Wall or StretchKind.Gate)
            {
                // A click across the track sets the lane, snapped.
                double lane = (m.X - (_track.X + _track.Width / 2)) / _track.Width * 9.0;
                // Under half a lane step from the present lane nothing is replaced, so a click
                // made just to select a stretch leaves the plan unedited.
                if (Math.Abs(lane - s.X) >= LevelEditor.LaneStep / 2) e.Replace(e.Selected, s with { X = LevelEditor.SnapLane(lane) });
            }
            _dragging = -1;
        }
    }

    private void Save(double clock)
    {
        try { Say(_session.Save(), clock); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Say($"Could not save: {x.Message}", clock);
        }
        // Logs whichever text Say was last given, the session's own message or the failure.
        _log.Info(_status);
    }

    private void Share(double clock)
    {
        string? code = _session.ShareCode(out string? why);
        // A null code comes with a reason, which is shown in its place; the clipboard is then left
        // untouched.
        if (code == null) { Say(why!, clock); return; }
        SetClipboardText(code);
        Say($"Code copied: {code}", clock);
        _log.Info($"Level code of {_session.Name}: {code}");
    }

    // The whole level counts as its author's clear run; a test from the selected stretch only shows how it plays.
    private void TestPlay(double clock, bool fromHere)
    {
        var plan = fromHere ? _session.FromHere(_session.Editor.Selected) : _session.Editor.Plan;
        // Play returns once the test is over, so the editor's own frames stand still until then.
        bool won = EditorTestPlay.Play(_session, plan, _fonts!, _log);
        if (won && !fromHere) _session.Cleared();
        Say(won ? fromHere ? "Won from here." : "Won: the level may be shared (Ctrl+E)." : "Not won this time.", clock);
    }

    // ---- drawing ----

    private static readonly Color Ink = new(33, 37, 52, 255), Soft = new(120, 128, 150, 255), Paper = new(246, 244, 240, 255),
        Accent = new(58, 134, 255, 255), Danger = new(230, 57, 70, 255), Water = new(31, 163, 196, 255), Good = new(46, 170, 110, 255);

    private void Text(string text, float x, float y, float size, Color color, bool bold = false)
        => DrawTextEx(bold ? _fonts!.Heading : _fonts!.Body, text, new Vector2(x, y), size, 0, color);

    private void Draw(int w, int h, double clock)
    {
        ClearBackground(Paper);
        // When the preview reports that it drew nothing, the view from above is drawn instead,
        // even though the camera view stays switched on.
        if (_fromCamera && _preview.Draw(_session, w, h))
        {
            DrawRectangle(0, 0, w, 44, new Color(246, 244, 240, 220));
            Text($"{_session.Name}: from the running camera at stretch {_session.Editor.Selected + 1} · V the view from above", 14, 12, 20, Ink, bold: true);
        }
        else
        {
            DrawTrack();
            DrawList();
            DrawPanel();
        }
        // A status stays up for six seconds on the loop's clock.
        if (clock - _statusAt < 6 && _status.Length > 0)
        {
            DrawRectangle(0, h - 34, w, 34, new Color(33, 37, 52, 230));
            Text(_status, 12, h - 28, 20, Color.White);
        }
    }

    private void DrawTrack()
    {
        var plan = _session.Editor.Plan;
        var (_, finish) = plan.Layout();
        float left = _track.X, width = _track.Width;
        DrawRectangleRec(new Rectangle(left, Y(finish), width, Y(-6) - Y(finish)), new Color(226, 211, 190, 255));
        // The heat strip: where the players' crowds lost figures, darker for more.
        if (_session.Latest is { Difficulty: { } d })
        {
            // The floor of 0.01 avoids dividing by zero when no bin has losses, and keeps tiny
            // losses from being drawn at full strength.
            float most = Math.Max(0.01f, d.Heat.Max());
            for (int b = 0; b < d.Heat.Length; b++)
            {
                // Scaled to the worst bin: with a maximum of 0.5, a bin at 0.25 gives 0.5 and an
                // alpha of 147. The 40 at the bottom of the range keeps empty bins faintly
                // visible.
                float a = d.Heat[b] / most;
                // The rectangle starts at the bin's far end, which is higher on the screen. One
                // extra pixel of height hides gaps between neighbouring bins.
                DrawRectangleRec(new Rectangle(left - 34, Y((b + 1) * d.BinLength), 22, (float)(d.BinLength * _scale) + 1), new Color((byte)230, (byte)57, (byte)70, (byte)(40 + 215 * a)));
            }
            Text("losses", left - 44, Y(-2), 14, Soft);
        }
        for (int i = 0; i < plan.Stretches.Count; i++)
        {
            var s = plan.Stretches[i];
            double z0 = _starts[i], z1 = z0 + LevelPlan.Span(s);
            // Drawn before the stretch's own shapes, so the highlight lies beneath them.
            if (i == _session.Editor.Selected) DrawRectangleRec(new Rectangle(left - 6, Y(z1), width + 12, Y(z0) - Y(z1)), new Color(58, 134, 255, 60));
            DrawLine((int)left, (int)Y(z0), (int)(left + width), (int)Y(z0), new Color(255, 255, 255, 120));
            DrawStretch(s, z0);
        }
        DrawRectangleRec(new Rectangle(left, Y(finish) - 4, width, 8), Ink);
        Text("FINISH", left + width + 8, Y(finish) - 10, 18, Ink, bold: true);
        DrawCircleV(new Vector2(X(0), Y(0)), 6, Accent);
    }

    private void DrawStretch(Stretch s, double z0)
    {
        // Most obstacles are marked 4 m into their stretch. Widths in lane units become pixels
        // through width / 9, matching X.
        float left = _track.X, width = _track.Width, y = Y(z0 + 4);
        switch (s.Kind)
        {
            case StretchKind.Idle:
                for (int k = 0; k < s.Count; k++) DrawCircleV(new Vector2(X(s.X), Y(z0 + 1 + 3 * k)), 5, Accent);
                break;
            case StretchKind.Wall:
                DrawRectangleRec(new Rectangle(X(s.X - 1.8), y - 3, (float)(3.6 / 9 * width), 6), Danger);
                break;
            case StretchKind.Gate:
                // Two bars leave an opening of 2.6 lane units about the gate's lane.
                DrawRectangleRec(new Rectangle(left, y - 3, X(s.X - 1.3) - left, 6), Danger);
                DrawRectangleRec(new Rectangle(X(s.X + 1.3), y - 3, left + width - X(s.X + 1.3), 6), Danger);
                break;
            case StretchKind.Narrow:
            {
                // Off the track either side of the strip (4.0 m wide about the middle unless given).
                double w = s.Width > 0 ? s.Width : 5.0;
                // The strip begins 2 m into the stretch. Rectangles are drawn down from their top
                // edge, so the top is the far end, at z0 + 2 + Length.
                float top = Y(z0 + 2 + s.Length), h = (float)(s.Length * _scale);
                DrawRectangleRec(new Rectangle(left, top, X(s.X - w / 2) - left, h), Paper);
                DrawRectangleRec(new Rectangle(X(s.X + w / 2), top, left + width - X(s.X + w / 2), h), Paper);
                break;
            }
            case StretchKind.Hole:
                DrawRectangleRec(new Rectangle(left, Y(z0 + 2 + s.Length), width, (float)(s.Length * _scale)), Water);
                break;
            case StretchKind.Jumper:
                DrawRectangleRec(new Rectangle(s.Left ? left : left + width * 0.45f, y - 2, width * 0.55f, 4), new Color(244, 162, 97, 255));
                DrawCircleV(new Vector2(s.Left ? left : left + width, y), 6, new Color(244, 162, 97, 255));
                break;
            case StretchKind.Slider:
            {
                // The usual wall sweeps the track; one with a width slides its travel either side of its lane.
                double w = s.Width > 0 ? s.Width : 1.8, travel = s.Width > 0 ? s.Travel : 3.1, lane = s.Width > 0 ? s.X : 0;
                // The phase is a fraction of a cycle: at time 0, a phase of 0.25 puts the wall at
                // its furthest right, lane + travel. GetTime makes it move on screen.
                double at = lane + travel * Math.Sin(2 * Math.PI * (GetTime() / s.Period + s.Phase));
                // The faint band is all the ground the wall can cover. With a travel of 1.5 and a
                // width of 3 it is 6 units wide, 3 either side of the lane.
                DrawRectangleRec(new Rectangle(X(lane - travel - w / 2), y - 3, (float)((2 * travel + w) / 9 * width), 6), new Color(230, 57, 70, 120));
                DrawRectangleRec(new Rectangle(X(at - w / 2), y - 4, (float)(w / 9 * width), 8), Danger);
                break;
            }
            case StretchKind.GapSlider:
            {
                double gap = s.Width > 0 ? s.Width : 2.6;
                // The opening's middle swings about lane 0; the bars on both sides are stretched
                // to the track's edges around it.
                double at = s.Travel * Math.Sin(2 * Math.PI * (GetTime() / s.Period + s.Phase));
                DrawRectangleRec(new Rectangle(left, y - 4, X(at - gap / 2) - left, 8), Danger);
                DrawRectangleRec(new Rectangle(X(at + gap / 2), y - 4, left + width - X(at + gap / 2), 8), Danger);
                break;
            }
            case StretchKind.Sweeper:
                // Raylib measures the angles in degrees from the right, so -90 to 90 is the half
                // disc that opens rightwards from the left edge, and 90 to 270 its mirror image.
                DrawCircleSector(new Vector2(s.Left ? left : left + width, Y(z0 + 5)), (float)(4.6 / 9 * width), s.Left ? -90 : 90, s.Left ? 90 : 270, 16, new Color(230, 57, 70, 90));
                break;
            case StretchKind.Hammer:
                // The head swings 2.5 units either side of the middle, and the line below ties it
                // to lane 0.
                DrawCircleV(new Vector2(X(2.5 * Math.Sin(2 * Math.PI * (GetTime() / s.Period + s.Phase))), y), 8, Danger);
                DrawLine((int)X(0), (int)y, (int)X(2.5 * Math.Sin(2 * Math.PI * (GetTime() / s.Period + s.Phase))), (int)y, Danger);
                break;
        }
    }

    private void DrawList()
    {
        var e = _session.Editor;
        DrawRectangleRec(_list, new Color(233, 230, 224, 255));
        Text(_session.Name, 14, 14, 26, Ink, bold: true);
        Text($"{e.Plan.Theme} · rage after {e.Plan.Rage} joins", 14, 44, 16, Soft);
        // From the finish down, as the track reads.
        for (int i = 0; i < e.Plan.Stretches.Count; i++)
        {
            // Mouse works back from this 70 and 26 to find the clicked row, so change them in both
            // places.
            float y = 70 + 26 * i;
            // Keeps the bottom 120 pixels for the key help. In a window 800 high, rows 0 to 23 fit
            // and the ellipsis takes the place of row 24.
            if (y > _list.Height - 120) { Text("…", 14, y, 18, Soft); break; }
            if (i == e.Selected) DrawRectangleRec(new Rectangle(6, y - 2, _list.Width - 12, 24), new Color(58, 134, 255, 70));
            Text($"{i + 1,2}  {e.Plan.Stretches[i]}", 14, y, 18, Ink);
        }
        float k = _list.Height - 112;
        Text("1-9, 0, G add · Del remove · PgUp/PgDn move", 14, k, 14, Soft);
        Text("Left/Right lane, side, length · [ ] period · , . phase", 14, k + 18, 14, Soft);
        Text("- = figures · T theme · R rage · V camera · Ctrl+Z/Y", 14, k + 36, 14, Soft);
        Text("Ctrl+C/V copy/paste · P play · Shift+P from here", 14, k + 54, 14, Soft);
        Text("Ctrl+S save · Ctrl+E share · Esc close", 14, k + 72, 14, Soft);
    }

    private void DrawPanel()
    {
        var e = _session.Editor;
        float x = _panel.X + 16, y = 16;
        DrawRectangleRec(_panel, new Color(233, 230, 224, 255));
        Text("SELECTED", x, y, 16, Soft, bold: true);
        y += 22;
        if (Selected() is { } s)
        {
            Text(s.Kind.ToString(), x, y, 26, Ink, bold: true);
            y += 32;
            foreach (var (name, value) in Fields(s)) { Text($"{name}: {value}", x, y, 18, Ink); y += 22; }
        }
        else { Text("nothing", x, y, 18, Soft); y += 22; }
        y += 20;
        Text("DIFFICULTY", x, y, 16, Soft, bold: true);
        y += 24;
        var m = _session.Latest;
        // The last measurement belongs to one version of the plan. After an edit its numbers stay
        // on show, mostly greyed, until one for the current version arrives.
        bool stale = m == null || m.Version != e.Version;
        if (m is { Difficulty: { } d })
        {
            var c = stale ? Soft : Ink;
            var (lo, hi) = d.Interval;
            Text($"players win {100 * d.WinRate:0}%", x, y, 26, stale ? Soft : Accent, bold: true);
            y += 30;
            Text($"95%: {100 * lo:0} to {100 * hi:0}% of {d.Players.Length}", x, y, 16, c);
            y += 24;
            Text($"pilot: {d.Pilot.Result}, {d.Pilot.AtFinish} at the finish", x, y, 18, d.Pilot.Won ? c : Danger);
            y += 22;
            foreach (var (strategy, r) in d.Naive)
            {
                // Red here marks a win, the reverse of the pilot's line above: a naive strategy or
                // blind play that succeeds counts against the level.
                Text($"{strategy}: {r.Result}", x, y, 16, r.Won ? Danger : c);
                y += 20;
            }
            int blind = d.BlindWins.Sum();
            // The total is the number of blind entries times the seeds each was played with: 3
            // entries with 20 seeds would read as out of 60.
            Text(string.Create(CultureInfo.InvariantCulture, $"blind play: {blind} of {d.BlindWins.Length * d.BlindSeeds} won"), x, y, 16, blind > 0 ? Danger : c);
            y += 20;
            Text(d.Fair ? "fair: only looking wins" : "NOT FAIR: it cannot be shared", x, y + 4, 18, d.Fair ? Good : Danger, bold: true);
            y += 28;
            Text(string.Create(CultureInfo.InvariantCulture, $"measured in {m.Seconds:0.0} s"), x, y, 14, Soft);
            y += 20;
        }
        else if (m is { Refused: { } why }) { Text($"refused: {why}", x, y, 16, Danger); y += 22; }
        if (_session.Measuring) Text("measuring…", x, y, 18, Soft);
        else if (stale) Text("waiting for the edit to settle…", x, y, 16, Soft);
    }

    private static IEnumerable<(string, string)> Fields(Stretch s)
    {
        // Yields only the values that matter to the stretch's kind, in display order. A slider's
        // lane, width and travel appear only when it has a width, since DrawStretch otherwise uses
        // fixed values for them.
        string N(double v) => LevelPlan.Num(v);
        switch (s.Kind)
        {
            case StretchKind.Idle: yield return ("figures", s.Count.ToString(CultureInfo.InvariantCulture)); yield return ("lane", N(s.X)); break;
            case StretchKind.Wall or StretchKind.Gate: yield return ("lane", N(s.X)); break;
            case StretchKind.Narrow:
                yield return ("length", N(s.Length) + " m");
                if (s.Width > 0) { yield return ("lane", N(s.X)); yield return ("width", N(s.Width) + " m"); }
                break;
            case StretchKind.Hole or StretchKind.Run: yield return ("length", N(s.Length) + " m"); break;
            case StretchKind.Jumper: yield return ("from", s.Left ? "left" : "right"); break;
            default:
                if (s.Kind == StretchKind.Sweeper) yield return ("side", s.Left ? "left" : "right");
                if (s.Kind == StretchKind.Slider && s.Width > 0) { yield return ("lane", N(s.X)); yield return ("width", N(s.Width) + " m"); yield return ("travel", N(s.Travel) + " m"); }
                if (s.Kind == StretchKind.GapSlider) { yield return ("gap", N(s.Width) + " m"); yield return ("travel", N(s.Travel) + " m"); }
                yield return ("period", N(s.Period) + " s");
                yield return ("phase", N(s.Phase));
                break;
        }
    }
}
