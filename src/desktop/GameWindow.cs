using System.Numerics;
using Polechain.Platform.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>The game's window: opening it, what the display offers, and the player's input read from it.</summary>
internal static class GameWindow
{
    public const string Title = "Polechain";

    public static Quality Open(Options o)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var quality = Quality.Choose(o);
        var flags = ConfigFlags.ResizableWindow;
        if (!o.FrameTimes) flags |= ConfigFlags.VSyncHint;
        if (quality.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        int w = o.WindowWidth ?? 450, h = o.WindowHeight ?? 800;
        InitWindow(w, h, Title);
        if (o.WindowWidth == null)
        {
            // Portrait, as tall as the screen comfortably allows.
            int mon = GetCurrentMonitor();
            int mh = GetMonitorHeight(mon), mw = GetMonitorWidth(mon);
            if (mh > 0 && mw > 0)
            {
                int fh = Math.Max(320, (int)(mh * 0.88f));
                int fw = Math.Min(mw, fh * 9 / 16);
                SetWindowSize(fw, fh);
                SetWindowPosition((mw - fw) / 2, Math.Max(0, (mh - fh) / 2));
            }
        }
        SetWindowMinSize(240, 320);
        SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) ToggleFullscreen();
        return quality;
    }

    /// <summary>The refresh rate of the monitor the window is on; 0 when the display does not say.</summary>
    public static int RefreshRate() => GetMonitorRefreshRate(GetCurrentMonitor());

    /// <summary>The pointer, the steering keys and the gamepad's stick, as one frame's input.</summary>
    public static InputFrame ReadInput(int w, int h)
    {
        var f = new InputFrame
        {
            PointerDown = IsMouseButtonDown(MouseButton.Left),
            // Pressed and released again before this frame: the frame still sees the click.
            PointerTap = IsMouseButtonPressed(MouseButton.Left) && !IsMouseButtonDown(MouseButton.Left),
            PointerPosition = GetMousePosition(),
            Left = IsKeyDown(KeyboardKey.Left) || IsKeyDown(KeyboardKey.A),
            Right = IsKeyDown(KeyboardKey.Right) || IsKeyDown(KeyboardKey.D),
            ScreenSize = new Vector2(w, h),
        };
        if (IsGamepadAvailable(0))
        {
            float x = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.GamepadX = MathF.Abs(x) < 0.12f ? 0 : x;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) f.Left = true;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) f.Right = true;
        }
        return f;
    }

    /// <summary>Esc or the pad's start button, pressed this frame.</summary>
    public static bool PauseToggled() => IsKeyPressed(KeyboardKey.Escape) || (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight));

    /// <summary>The pad's bottom face button (A / cross), pressed this frame: the button on screen.</summary>
    public static bool ConfirmPressed() => IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);

    /// <summary>F3, pressed this frame: the collider outlines on or off.</summary>
    public static bool DebugCollidersToggled() => IsKeyPressed(KeyboardKey.F3);
}
