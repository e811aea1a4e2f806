using Polechain.Game.Flow;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Desktop.Window;

/// <summary>
/// Pausing in the window, and the level's buttons for the keys and the pad. Esc (or the pad's start
/// button) pauses and resumes; losing focus pauses. The buttons on screen (RESUME, SETTINGS, QUIT while
/// paused; NEXT, RETRY, ENDLESS on a result) keep one focused: the arrows, Tab or the pad move it, and
/// Enter, Space or the pad's A press it. A level waiting for its start also starts on those.
/// While paused no frame runs at all, so nothing moves, real-time waits (the rage bonus) stand still
/// and a recording holds no paused frames; only the buttons on screen take clicks, here, because the
/// runtime's own click handling runs inside a frame.
/// </summary>
internal sealed class PauseControl
{
    private Button? _pressed;
    private bool _wasDown;
    private Button? _focus;

    private readonly List<Button> _all = new();     // reused: the scan runs every frame a menu could be up
    private readonly List<Button> _shown = new();

    /// <summary>The button the keys would press, while one is on screen.</summary>
    public Button? Focused => _focus.IsAlive() && _focus!.IsActiveAndEnabled ? _focus : null;

    private readonly List<MenuInput> _one = new(1);

    /// <summary>One frame of the window's pausing; returns the input for the frame to run (if it runs).</summary>
    public InputFrame Update(GameRuntime runtime, InputFrame input, bool lostFocus, bool toggle, MenuInput menu = default)
    {
        _one.Clear();
        if (menu.Any) _one.Add(menu);
        return Update(runtime, input, lostFocus, toggle, _one);
    }

    /// <summary>One frame, with its menu moves in the order they came.</summary>
    public InputFrame Update(GameRuntime runtime, InputFrame input, bool lostFocus, bool toggle, List<MenuInput> moves)
    {
        if (lostFocus) runtime.SetPaused(true);
        else if (toggle) runtime.SetPaused(!runtime.IsPaused);

        for (int i = 0; i < moves.Count; i++)
        {
            var menu = moves[i];
            // Esc is the pause key, which toggled already; B and Backspace resume.
            if (menu.Back && !toggle && runtime.IsPaused) { runtime.SetPaused(false); continue; }
            Collect(runtime);
            MoveFocus(menu);
            if (!menu.Confirm) continue;
            if (Focused is { } shown)
            {
                if (runtime.IsPaused) { shown.Click(); return input; }
                // A tap on it handed to the frame, so a recording holds it.
                input.PointerDown = false;
                input.PointerTap = true;
                input.PointerPosition = shown.ScreenCenter;
                break;
            }
            if (!runtime.IsPaused && runtime.IsWaitingToStart && !input.PointerDown)
            {
                // A level waiting for the player's hold: a tap away from the buttons starts it.
                input.PointerTap = true;
                input.PointerPosition = input.ScreenSize * new Vec2(0.5f, 0.62f);
                break;
            }
        }
        Collect(runtime);

        if (!runtime.IsPaused)
        {
            _pressed = null;
            _wasDown = input.PointerDown;
            return input;
        }
        // A press and a release on the same button, both while paused: a click.
        var ui = UIInput.For(runtime);
        if (input.PointerTap && !input.PointerDown && !_wasDown)
        {
            if (ui.HitTest(input.PointerPosition) is { Interactable: true } tapped) { _focus = tapped; tapped.Click(); }
        }
        else if (input.PointerDown && !_wasDown)
            _pressed = ui.HitTest(input.PointerPosition) is { Interactable: true } b ? b : null;
        else if (!input.PointerDown && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && ReferenceEquals(ui.HitTest(input.PointerPosition), pressed)) { _focus = pressed; pressed.Click(); }
        }
        _wasDown = input.PointerDown;
        return input;
    }

    /// <summary>The buttons a press could reach, top to bottom and left to right: the pause screen's while paused.</summary>
    private void Collect(GameRuntime runtime)
    {
        _shown.Clear();
        _all.Clear();
        // While the level runs no button is up: the scan waits for a pause or the level's end.
        if (!runtime.IsPaused && FlowState.Of(runtime).LevelManager is { LevelStage: < eLevelStage.levelEnd })
        {
            _focus = null;
            return;
        }
        runtime.Scene.FindAll(_all);
        var pause = runtime.IsPaused ? FlowState.Of(runtime).PauseScreen : null;
        var under = pause.IsAlive() && pause!.IsShown ? pause.screen : null;
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            if (runtime.IsPaused && under != null && !Within(b.SceneObject, under)) continue;
            _shown.Add(b);
        }
        _all.Clear();
        _shown.Sort(static (a, b) =>
        {
            var ra = a.GetScreenRect();
            var rb = b.GetScreenRect();
            // Rows first: buttons whose tops lie within half a button of each other share a row.
            if (MathF.Abs(ra.Y - rb.Y) > MathF.Min(ra.Height, rb.Height) * 0.5f) return ra.Y.CompareTo(rb.Y);
            return ra.X.CompareTo(rb.X);
        });
        if (_shown.Count == 0) _focus = null;
        else if (_focus == null || !_shown.Contains(_focus)) _focus = _shown[0];
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private void MoveFocus(MenuInput menu)
    {
        if (_shown.Count == 0 || _focus == null) return;
        int step = (menu.Down || menu.Right || menu.Next ? 1 : 0) - (menu.Up || menu.Left || menu.Previous ? 1 : 0);
        if (step == 0) return;
        int i = _shown.IndexOf(_focus);
        _focus = _shown[((i + step) % _shown.Count + _shown.Count) % _shown.Count];
    }

    /// <summary>Paused with no pause screen of the level's own to show it (the demo scene): the window says so itself.</summary>
    public static bool NeedsBanner(GameRuntime runtime) => runtime.IsPaused && !(FlowState.Of(runtime).PauseScreen is { } pause && pause.IsAlive() && pause.IsShown);
}
