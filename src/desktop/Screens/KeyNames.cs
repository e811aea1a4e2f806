using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>What the keys read as on screen, and which may be bound.</summary>
internal static class KeyNames
{
    /// <summary>Keys kept for the window itself (fullscreen, collider outlines) cannot be bound.</summary>
    public static bool IsBindable(KeyboardKey k)
        => Enum.IsDefined(k) && k is not (KeyboardKey.Null or KeyboardKey.F11 or KeyboardKey.F3 or KeyboardKey.Enter or KeyboardKey.LeftAlt or KeyboardKey.RightAlt);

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
