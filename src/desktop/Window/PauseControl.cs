using Polechain.Game.Flow;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Desktop.Window;

/// <summary>
/// Pausing in the window. Esc (or the pad's start button) pauses and resumes; losing focus pauses; the
/// pad's confirm button presses the button on screen (RESUME, NEXT, RETRY).
/// While paused no frame runs at all, so nothing moves, real-time waits (the rage bonus) stand still
/// and a recording holds no paused frames; only the buttons on screen take clicks, here, because the
/// runtime's own click handling runs inside a frame.
/// </summary>
internal sealed class PauseControl
{
    private Button? _pressed;
    private bool _wasDown;

    private readonly List<Button> _buttons = new();     // reused: the scan runs on the pad's presses

    /// <summary>One frame of the window's pausing; returns the input for the frame to run (if it runs).</summary>
    public InputFrame Update(GameRuntime runtime, InputFrame input, bool lostFocus, bool toggle, bool confirm = false)
    {
        if (lostFocus) runtime.SetPaused(true);
        else if (toggle) runtime.SetPaused(!runtime.IsPaused);

        // The pad's confirm button takes the first button on screen: clicked here while paused, else a tap
        // on it handed to the frame (so a recording holds it).
        if (confirm && (runtime.IsPaused && FlowState.Of(runtime).PauseScreen is { IsShown: true, resumeButton: { } resume } ? resume : FirstShownButton(runtime)) is { } shown)
        {
            if (runtime.IsPaused) { shown.Click(); return input; }
            input.PointerDown = false;
            input.PointerTap = true;
            input.PointerPosition = shown.ScreenCenter;
        }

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
            if (ui.HitTest(input.PointerPosition) is { Interactable: true } tapped) tapped.Click();
        }
        else if (input.PointerDown && !_wasDown)
            _pressed = ui.HitTest(input.PointerPosition) is { Interactable: true } b ? b : null;
        else if (!input.PointerDown && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && ReferenceEquals(ui.HitTest(input.PointerPosition), pressed)) pressed.Click();
        }
        _wasDown = input.PointerDown;
        return input;
    }

    private Button? FirstShownButton(GameRuntime runtime)
    {
        _buttons.Clear();
        runtime.Scene.FindAll(_buttons);
        Button? shown = null;
        for (int i = 0; i < _buttons.Count && shown == null; i++)
            if (_buttons[i].IsActiveAndEnabled && _buttons[i].Interactable) shown = _buttons[i];
        _buttons.Clear();
        return shown;
    }

    /// <summary>Paused with no pause screen of the level's own to show it (the demo scene): the window says so itself.</summary>
    public static bool NeedsBanner(GameRuntime runtime) => runtime.IsPaused && !(FlowState.Of(runtime).PauseScreen is { } pause && pause.IsAlive() && pause.IsShown);
}
