using Polechain.Game;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Desktop;

/// <summary>
/// Pausing in the window. Esc (or the pad's start button) pauses and resumes; losing focus pauses.
/// While paused no frame runs at all, so nothing moves, real-time waits (the rage bonus) stand still
/// and a recording holds no paused frames; only the buttons on screen take clicks, here, because the
/// runtime's own click handling runs inside a frame.
/// </summary>
internal sealed class PauseControl
{
    private Button? _pressed;
    private bool _wasDown;

    public void Update(GameRuntime runtime, in InputFrame input, bool lostFocus, bool toggle)
    {
        if (lostFocus) runtime.SetPaused(true);
        else if (toggle) runtime.SetPaused(!runtime.IsPaused);

        if (!runtime.IsPaused)
        {
            _pressed = null;
            _wasDown = input.PointerDown;
            return;
        }
        // A press and a release on the same button, both while paused: a click.
        var ui = UIInput.For(runtime);
        if (input.PointerDown && !_wasDown)
            _pressed = ui.HitTest(input.PointerPosition) is { Interactable: true } b ? b : null;
        else if (!input.PointerDown && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && ReferenceEquals(ui.HitTest(input.PointerPosition), pressed)) pressed.Click();
        }
        _wasDown = input.PointerDown;
    }

    /// <summary>Paused with no pause screen of the level's own to show it (the demo scene): the window says so itself.</summary>
    public static bool NeedsBanner(GameRuntime runtime) => runtime.IsPaused && !(PauseScreen.Instance.IsAlive() && PauseScreen.Instance!.IsShown);
}
