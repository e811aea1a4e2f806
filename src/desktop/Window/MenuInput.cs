using Raylib_cs;

namespace Polechain.Desktop.Window;

/// <summary>One frame's menu moves, whatever gave them: the keys (arrows, Tab, Enter, Space, Esc) or a gamepad (d-pad or stick, A, B).</summary>
internal readonly record struct MenuInput(bool Up, bool Down, bool Left, bool Right, bool Next, bool Previous, bool Confirm, bool Back)
{
    public bool Any => Up || Down || Left || Right || Next || Previous || Confirm || Back;

    /// <summary>The keys of a frame alone (tests, and the window without a pad). Alt+Enter is the fullscreen switch, not a press.</summary>
    public static MenuInput FromKeys(FrameKeys keys, bool shift = false, bool alt = false) => new(
        Up: keys.Pressed(KeyboardKey.Up),
        Down: keys.Pressed(KeyboardKey.Down),
        Left: keys.Pressed(KeyboardKey.Left),
        Right: keys.Pressed(KeyboardKey.Right),
        Next: keys.Pressed(KeyboardKey.Tab) && !shift,
        Previous: keys.Pressed(KeyboardKey.Tab) && shift,
        Confirm: (keys.Pressed(KeyboardKey.Enter) && !alt) || keys.Pressed(KeyboardKey.KpEnter) || keys.Pressed(KeyboardKey.Space),
        Back: keys.Pressed(KeyboardKey.Escape) || keys.Pressed(KeyboardKey.Backspace));

    /// <summary>What one key press moves.</summary>
    public static MenuInput FromKey(KeyboardKey key, bool shift = false, bool alt = false) => new(
        Up: key == KeyboardKey.Up,
        Down: key == KeyboardKey.Down,
        Left: key == KeyboardKey.Left,
        Right: key == KeyboardKey.Right,
        Next: key == KeyboardKey.Tab && !shift,
        Previous: key == KeyboardKey.Tab && shift,
        Confirm: (key == KeyboardKey.Enter && !alt) || key == KeyboardKey.KpEnter || key == KeyboardKey.Space,
        Back: key == KeyboardKey.Escape || key == KeyboardKey.Backspace);

    /// <summary>
    /// A frame's key presses as moves in the order they came, one each, so that presses arriving together
    /// (two taps of ↓ and then Enter within one frame) all count, in order.
    /// </summary>
    public static void FromKeys(FrameKeys keys, List<MenuInput> into, bool shift = false, bool alt = false)
    {
        into.Clear();
        for (int i = 0; i < keys.All.Count; i++)
            if (FromKey(keys.All[i], shift, alt) is { Any: true } m) into.Add(m);
    }

    public MenuInput With(MenuInput pad) => new(Up || pad.Up, Down || pad.Down, Left || pad.Left, Right || pad.Right,
        Next || pad.Next, Previous || pad.Previous, Confirm || pad.Confirm, Back || pad.Back);
}
