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
    public static bool FullscreenToggled(FrameKeys keys)
        => keys.Pressed(KeyboardKey.F11) || (keys.Pressed(KeyboardKey.Enter) && AltDown());

    public static bool AltDown() => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

    public static bool ShiftDown() => IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The refresh rate of the monitor the window is on; 0 when the display does not say.</summary>
    public static int RefreshRate() => GetMonitorRefreshRate(GetCurrentMonitor());

    private static readonly ClickReader Clicks = new();

    /// <summary>
    /// The pointer, the steering keys (the arrows and the player's own) and the gamepad's stick, as one frame's
    /// input. Every press and release the window counted is shown (a quick click as a tap); a steering key
    /// tapped within one poll steers for this frame.
    /// </summary>
    public static InputFrame ReadInput(int w, int h, PlayerSettings keys, FrameKeys pressed)
    {
        var (left, right) = SteerKeys(IsKeyDownCall, keys);
        var (presses, releases, down) = WindowEvents.TakeClicks();
        var (pointerDown, tap) = Clicks.Next(presses, releases, down);
        var f = new InputFrame
        {
            PointerDown = pointerDown,
            PointerTap = tap,
            PointerPosition = GetMousePosition(),
            Left = left || pressed.Pressed(KeyboardKey.Left) || pressed.Pressed(keys.SteerLeft),
            Right = right || pressed.Pressed(KeyboardKey.Right) || pressed.Pressed(keys.SteerRight),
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

    private static int _stickX, _stickY;

    /// <summary>This frame's menu moves, in order: each key press, then the first gamepad's (d-pad, a flick of the left stick, A, B).</summary>
    public static void ReadMenu(FrameKeys keys, List<MenuInput> moves)
    {
        MenuInput.FromKeys(keys, moves, ShiftDown(), AltDown());
        if (IsGamepadAvailable(0) && ReadPad() is { Any: true } pad) moves.Add(pad);
    }

    private static MenuInput ReadPad()
    {
        // The stick moves once per flick: past half way, then back to the middle before the next move.
        float sx = GetGamepadAxisMovement(0, GamepadAxis.LeftX), sy = GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        int nx = sx > 0.5f ? 1 : sx < -0.5f ? -1 : MathF.Abs(sx) < 0.25f ? 0 : _stickX;
        int ny = sy > 0.5f ? 1 : sy < -0.5f ? -1 : MathF.Abs(sy) < 0.25f ? 0 : _stickY;
        bool flickL = nx == -1 && _stickX != -1, flickR = nx == 1 && _stickX != 1, flickU = ny == -1 && _stickY != -1, flickD = ny == 1 && _stickY != 1;
        _stickX = nx;
        _stickY = ny;
        return new MenuInput(
            Up: IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp) || flickU,
            Down: IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown) || flickD,
            Left: IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft) || flickL,
            Right: IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight) || flickR,
            Next: IsGamepadButtonPressed(0, GamepadButton.RightTrigger1),
            Previous: IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1),
            Confirm: IsGamepadButtonPressed(0, GamepadButton.RightFaceDown),
            Back: IsGamepadButtonPressed(0, GamepadButton.RightFaceRight));
    }

    /// <summary>
    /// Keeps the window library's own F12 hotkeys (a screenshot, Ctrl+F12 a recording, both written into the
    /// current folder over earlier ones) from ever firing: called before each present, it holds F12 down in
    /// the library's key state, so the presses it tests after its poll never read as new. The game's own F12
    /// comes from the queue of presses, which still gets every one.
    /// </summary>
    public static void HoldBackLibraryHotkeys()
    {
        var e = new AutomationEvent { Type = AutomationKeyDown };
        unsafe { e.Params[0] = (int)KeyboardKey.F12; }
        PlayAutomationEvent(e);
    }

    private const uint AutomationKeyDown = 2;

    private static readonly Func<KeyboardKey, bool> IsKeyDownCall = k => IsKeyDown(k);

    /// <summary>Left and right as the keys held give them: the arrows always, and the keys the player bound.</summary>
    public static (bool Left, bool Right) SteerKeys(Func<KeyboardKey, bool> down, PlayerSettings keys)
        => (down(KeyboardKey.Left) || down(keys.SteerLeft), down(KeyboardKey.Right) || down(keys.SteerRight));

    /// <summary>The pause key (Esc unless the player bound another) or the pad's start button, pressed this frame.</summary>
    public static bool PauseToggled(PlayerSettings keys, FrameKeys pressed) => pressed.Pressed(keys.Pause) || (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight));

    /// <summary>F3, pressed this frame: the collider outlines on or off.</summary>
    public static bool DebugCollidersToggled(FrameKeys pressed) => pressed.Pressed(KeyboardKey.F3);
}
