namespace Polechain.Platform.Scene;

/// <summary>What the host saw of the player this frame, before the frame runs.</summary>
public struct InputFrame
{
    public bool PointerDown;
    public Vec2 PointerPosition;    // window pixels, top-left origin
    public bool Left;               // ← or A
    public bool Right;              // → or D
    public float GamepadX;          // left stick, −1 … 1
    public Vec2 ScreenSize;         // window pixels; zero keeps the last size
}

/// <summary>The input snapshot the frame reads; edges are derived from the previous frame.</summary>
public sealed class InputState
{
    private InputFrame _next;
    private bool _hasNext;

    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vec2 PointerPosition { get; private set; }
    public bool Left { get; private set; }
    public bool Right { get; private set; }
    public float GamepadX { get; private set; }
    public Vec2 ScreenSize { get; private set; } = new(720, 1280);

    /// <summary>−1 … 1 from the keys and the gamepad stick together.</summary>
    public float SteerAxis => Math.Clamp((Right ? 1f : 0f) - (Left ? 1f : 0f) + GamepadX, -1f, 1f);

    /// <summary>Keys or stick count as a held pointer.</summary>
    public bool AnySteerHeld => Left || Right || MathF.Abs(GamepadX) > 0.15f;

    public void Submit(in InputFrame frame) { _next = frame; _hasNext = true; }

    internal void BeginFrame()
    {
        var f = _hasNext ? _next : new InputFrame { PointerDown = PointerDown, PointerPosition = PointerPosition, Left = Left, Right = Right, GamepadX = GamepadX };
        PointerPressed = f.PointerDown && !PointerDown;
        PointerReleased = !f.PointerDown && PointerDown;
        PointerDown = f.PointerDown;
        PointerPosition = f.PointerPosition;
        Left = f.Left;
        Right = f.Right;
        GamepadX = f.GamepadX;
        if (f.ScreenSize.X > 0 && f.ScreenSize.Y > 0) ScreenSize = f.ScreenSize;
        _hasNext = false;
    }
}
