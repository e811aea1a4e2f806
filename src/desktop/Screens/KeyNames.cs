using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>What the keys read as on screen, and which may be bound.</summary>
internal static class KeyNames
{
    /// <summary>
    /// Keys kept for the window itself (fullscreen, collider outlines, screenshots) and for moving through
    /// menus cannot be bound, nor the phone keys (back, menu, volume) that a desktop keyboard never sends.
    /// </summary>
    public static bool IsBindable(KeyboardKey k)
        => Enum.IsDefined(k) && k is not (KeyboardKey.Null or KeyboardKey.F11 or KeyboardKey.F3 or KeyboardKey.F12 or KeyboardKey.Enter or KeyboardKey.KpEnter
            or KeyboardKey.Tab or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown);

    public static string Name(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => "ESC",
        KeyboardKey.Space => "SPACE",
        KeyboardKey.Left => "LEFT ARROW",
        KeyboardKey.Right => "RIGHT ARROW",
        KeyboardKey.Up => "UP ARROW",
        KeyboardKey.Down => "DOWN ARROW",
        _ => k.ToString().ToUpperInvariant(),
    };
}
