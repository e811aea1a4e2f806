namespace Polechain.Platform.Scene;

/// <summary>
/// What counts as the player's input, in one place for the window, the game and the headless hosts: the stick's
/// dead zone, and a hold (the pointer, a steering key, or the stick out of its dead zone).
/// </summary>
public static class InputPolicy
{
    /// <summary>Gamepad stick values at or below this count as resting (stick drift).</summary>
    public const float GamepadDeadZone = 0.15f;

    /// <summary>The stick's value with its dead zone taken out: 0 at rest, else the value clamped to −1 … 1.</summary>
    public static float Stick(float x) => MathF.Abs(x) > GamepadDeadZone ? Math.Clamp(x, -1f, 1f) : 0f;

    /// <summary>Whether keys or the stick steer: they count as a held pointer.</summary>
    public static bool SteerHeld(bool left, bool right, float gamepadX) => left || right || Stick(gamepadX) != 0f;

    /// <summary>Whether a frame's input holds: the pointer, a steering key or the stick.</summary>
    public static bool Holds(in InputFrame frame) => frame.PointerDown || SteerHeld(frame.Left, frame.Right, frame.GamepadX);
}
