using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Window;

/// <summary>
/// Whether the window has just lost the player's focus (losing it pauses the game). A window that never
/// had focus (no window manager) never loses it.
/// </summary>
internal sealed class WindowFocus
{
    private bool _hadFocus, _wasFocused;

    /// <summary>Read once a frame: true on the frame the window went from focused to not (or minimised).</summary>
    public bool Lost()
    {
        bool focused = IsWindowFocused() && !IsWindowMinimized();
        if (focused) _hadFocus = true;
        bool lost = _hadFocus && _wasFocused && !focused;
        _wasFocused = focused;
        return lost;
    }
}
