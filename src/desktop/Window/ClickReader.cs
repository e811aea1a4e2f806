namespace Polechain.Desktop.Window;

/// <summary>
/// Turns the presses and releases of the pointer counted during one poll into what a frame sees: held,
/// or a tap (down and up again within the poll). Nothing is dropped: what a frame cannot show at once
/// (a release and a new press, or a tap and a new press, inside one poll) is shown over two frames.
/// </summary>
internal sealed class ClickReader
{
    private bool _shown;                // what the last frame showed as held
    private bool _pendingPress, _pendingTap;

    /// <summary>This frame's pointer: whether it is held, and whether a tap happened with it up.</summary>
    public (bool Down, bool Tap) Next(int presses, int releases, bool down)
    {
        if (_pendingTap)
        {
            _pendingTap = false;
            return Show(false, tap: true);
        }
        if (_pendingPress)
        {
            _pendingPress = false;
            // Still held: the press shows now. Let go meanwhile: that made a tap of it.
            return down || presses > 0 ? Show(true, false) : Show(false, tap: true);
        }
        if (presses == 0 && releases == 0) return Show(down, false);
        if (!_shown)
        {
            if (!down) return Show(false, tap: presses > 0);
            // Up, then down: a tap before the press (a quick double click) shows first.
            if (presses >= 2 && releases >= 1) { _pendingPress = true; return Show(false, tap: true); }
            return Show(true, false);
        }
        // Held before this poll.
        if (!down)
        {
            // Released, and perhaps a whole click after it: the release first, the tap next frame.
            if (presses >= 1) _pendingTap = true;
            return Show(false, false);
        }
        // Released and pressed again: the release shows now, the new press next frame.
        if (releases >= 1) { _pendingPress = true; return Show(false, false); }
        return Show(true, false);
    }

    private (bool, bool) Show(bool down, bool tap)
    {
        _shown = down;
        return (down, tap);
    }
}
