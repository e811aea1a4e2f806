using System.Numerics;
using Polechain.Platform.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Window;

/// <summary>The game's window: opening it, what the display offers, and the player's input read from it.</summary>
internal static class GameWindow
{
    public const string Title = "Polechain";

    public static Quality Open(Options o, PlayerSettings settings)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var quality = Quality.Choose(o, settings.Msaa);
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
        SetIcon();
        if (o.Fullscreen || (settings.Fullscreen && o.WindowWidth == null)) SetFullscreen(true);
        return quality;
    }

    /// <summary>The game's icon (icon.png beside the program) on the window; none when the file is missing.</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "icon.png");
        if (!File.Exists(path)) return;
        var image = LoadImage(path);
        if (!IsImageValid(image)) return;
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>
    /// Fullscreen as a borderless window over the whole monitor, at the monitor's own resolution (the screens
    /// lay themselves out for that size), or back to the window it was.
    /// </summary>
    public static void SetFullscreen(bool on)
    {
        if (on != IsFullscreen()) ToggleBorderlessWindowed();
    }

    public static bool IsFullscreen() => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11 or Alt+Enter, pressed this frame.</summary>
    public static bool FullscreenToggled()
        => IsKeyPressed(KeyboardKey.F11) || (IsKeyPressed(KeyboardKey.Enter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)));

    /// <summary>The refresh rate of the monitor the window is on; 0 when the display does not say.</summary>
    public static int RefreshRate() => GetMonitorRefreshRate(GetCurrentMonitor());

    /// <summary>The pointer, the steering keys (the arrows and the player's own) and the gamepad's stick, as one frame's input.</summary>
    public static InputFrame ReadInput(int w, int h, PlayerSettings keys)
    {
        var (left, right) = SteerKeys(IsKeyDownCall, keys);
        var f = new InputFrame
        {
            PointerDown = IsMouseButtonDown(MouseButton.Left),
            // Pressed and released again before this frame: the frame still sees the click.
            PointerTap = IsMouseButtonPressed(MouseButton.Left) && !IsMouseButtonDown(MouseButton.Left),
            PointerPosition = GetMousePosition(),
            Left = left,
            Right = right,
            ScreenSize = new Vector2(w, h),
        };
        if (IsGamepadAvailable(0))
        {
            float x = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.GamepadX = InputPolicy.Stick(x);
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) f.Left = true;
            if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) f.Right = true;
        }
        return f;
    }

    private static readonly Func<KeyboardKey, bool> IsKeyDownCall = k => IsKeyDown(k);

    /// <summary>Left and right as the keys held give them: the arrows always, and the keys the player bound.</summary>
    public static (bool Left, bool Right) SteerKeys(Func<KeyboardKey, bool> down, PlayerSettings keys)
        => (down(KeyboardKey.Left) || down(keys.SteerLeft), down(KeyboardKey.Right) || down(keys.SteerRight));

    /// <summary>The pause key (Esc unless the player bound another) or the pad's start button, pressed this frame.</summary>
    public static bool PauseToggled(PlayerSettings keys) => IsKeyPressed(keys.Pause) || (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight));

    /// <summary>The pad's bottom face button (A / cross), pressed this frame: the button on screen.</summary>
    public static bool ConfirmPressed() => IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);

    /// <summary>F3, pressed this frame: the collider outlines on or off.</summary>
    public static bool DebugCollidersToggled() => IsKeyPressed(KeyboardKey.F3);
}
