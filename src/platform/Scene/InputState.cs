namespace Polechain.Platform.Scene;

/// <summary>What the host saw of the player this frame, before the frame runs.</summary>
public struct InputFrame
{
    /// <summary>Whether the pointer (mouse button or touch) is held.</summary>
    public bool PointerDown;
    /// <summary>
    /// The pointer went down and up again since the last frame (a quick tap): with the pointer up, the frame
    /// sees a press and a release at once.
    /// </summary>
    public bool PointerTap;
    /// <summary>The pointer in window pixels, origin at the top left.</summary>
    public Vec2 PointerPosition;
    /// <summary>← or A held.</summary>
    public bool Left;
    /// <summary>→ or D held.</summary>
    public bool Right;
    /// <summary>The gamepad's left stick, −1 … 1.</summary>
    public float GamepadX;
    /// <summary>The window in pixels; zero keeps the last size.</summary>
    public Vec2 ScreenSize;
}

/// <summary>The input snapshot the frame reads; edges are derived from the previous frame.</summary>
public sealed class InputState
{
    private InputFrame _next;
    private bool _hasNext;

    /// <summary>Whether the pointer is held this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Whether the pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>Whether the pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>The pointer in window pixels, origin at the top left.</summary>
    public Vec2 PointerPosition { get; private set; }
    /// <summary>← or A held.</summary>
    public bool Left { get; private set; }
    /// <summary>→ or D held.</summary>
    public bool Right { get; private set; }
    /// <summary>The gamepad's left stick, −1 … 1.</summary>
    public float GamepadX { get; private set; }
    /// <summary>The window in pixels (720 × 1280 until the host says otherwise).</summary>
    public Vec2 ScreenSize { get; private set; } = new(720, 1280);

    /// <summary>−1 … 1 from the keys and the gamepad stick together.</summary>
    public float SteerAxis => Math.Clamp((Right ? 1f : 0f) - (Left ? 1f : 0f) + InputPolicy.Stick(GamepadX), -1f, 1f);

    /// <summary>Keys or stick count as a held pointer.</summary>
    public bool AnySteerHeld => InputPolicy.SteerHeld(Left, Right, GamepadX);

    /// <summary>
    /// Hands over what the host saw; the next frame reads it (without a new one, the last held state stays).
    /// </summary>
    public void Submit(in InputFrame frame) { _next = frame; _hasNext = true; }

    /// <summary>What is held now, as a frame (a game started beside this one begins from it).</summary>
    internal InputFrame Held => new() { PointerDown = PointerDown, PointerPosition = PointerPosition, Left = Left, Right = Right, GamepadX = GamepadX, ScreenSize = ScreenSize };

    /// <summary>Takes <paramref name="held"/> as held already, with no press or release of its own.</summary>
    internal void Hold(in InputFrame held)
    {
        PointerDown = held.PointerDown;
        PointerPosition = held.PointerPosition;
        Left = held.Left;
        Right = held.Right;
        GamepadX = held.GamepadX;
        if (held.ScreenSize.X > 0 && held.ScreenSize.Y > 0) ScreenSize = held.ScreenSize;
    }

    internal void BeginFrame()
    {
        var f = _hasNext ? _next : new InputFrame { PointerDown = PointerDown, PointerPosition = PointerPosition, Left = Left, Right = Right, GamepadX = GamepadX };
        bool tap = f.PointerTap && !f.PointerDown && !PointerDown;
        PointerPressed = (f.PointerDown && !PointerDown) || tap;
        PointerReleased = (!f.PointerDown && PointerDown) || tap;
        PointerDown = f.PointerDown;
        PointerPosition = f.PointerPosition;
        Left = f.Left;
        Right = f.Right;
        GamepadX = f.GamepadX;
        if (f.ScreenSize.X > 0 && f.ScreenSize.Y > 0) ScreenSize = f.ScreenSize;
        _hasNext = false;
    }
}
