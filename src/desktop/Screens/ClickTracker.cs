using System.Numerics;
using Polechain.Platform.Scene;

namespace Polechain.Desktop.Screens;

/// <summary>
/// Clicks on a screen the window draws itself: a press and a release over the same button, or a tap (both
/// within one frame); a press dragged off its button is no click.
/// </summary>
internal sealed class ClickTracker
{
    private int _pressed = -1;
    private bool _wasDown;

    public void Reset()
    {
        _pressed = -1;
        _wasDown = false;
    }

    /// <summary>The button clicked this frame (by the hit test's numbering), or −1.</summary>
    public int Update(in InputFrame input, Func<Vector2, int> hit)
    {
        int clicked = -1;
        if (input.PointerTap && !input.PointerDown && !_wasDown) clicked = hit(input.PointerPosition);
        else if (input.PointerDown && !_wasDown) _pressed = hit(input.PointerPosition);
        else if (!input.PointerDown && _wasDown)
        {
            if (_pressed >= 0 && hit(input.PointerPosition) == _pressed) clicked = _pressed;
            _pressed = -1;
        }
        _wasDown = input.PointerDown;
        return clicked;
    }
}
