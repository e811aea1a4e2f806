using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Window;

/// <summary>
/// The window's own events, counted as they come rather than read as the last state of a poll. The window
/// library keeps only the state a button ended a poll in, so a press and a release that arrive together
/// (a quick click, a touchpad tap) leave no trace in it, and it clears the close request after each poll.
/// Where its binary carries its full symbol table (the Linux build), the event callbacks are chained here:
/// each press and release of the left button is counted, and a close request is kept until the game ends.
/// Elsewhere the window library's states are read, as before.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int LeftButton = 0, Press = 1, Release = 0;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    private static delegate* unmanaged[Cdecl]<nint, void> _nextClose;
    private static int _presses, _releases;
    private static bool _down, _closeRequested;

    /// <summary>The callbacks are chained: presses, releases and closes are counted, not sampled.</summary>
    public static bool Counting { get; private set; }

    /// <summary>A close request came (the window manager's close button or message); it stays until the game ends.</summary>
    public static bool CloseRequested => _closeRequested || WindowShouldClose();

    /// <summary>Asks the loop to end, as a close request does (a terminal's Ctrl+C, a termination signal).</summary>
    public static void RequestClose() => _closeRequested = true;

    /// <summary>Chains the callbacks on the open window; returns a line for the log saying how input is read.</summary>
    public static string Install()
    {
        if (!OperatingSystem.IsLinux()) return "Input: the window library's button states (a press and a release within one frame may be missed).";
        try
        {
            string? why = Chain();
            if (why == null)
            {
                Counting = true;
                return "Input: every press, release and close request of the window is counted as it comes.";
            }
            return $"Input: the window library's button states ({why}).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            return $"Input: the window library's button states ({e.Message}).";
        }
    }

    /// <summary>Takes the presses and releases of the left button counted since the last call, and whether it is down now.</summary>
    public static (int Presses, int Releases, bool Down) TakeClicks()
    {
        if (!Counting)
            return (IsMouseButtonPressed(MouseButton.Left) ? 1 : 0, IsMouseButtonReleased(MouseButton.Left) ? 1 : 0, IsMouseButtonDown(MouseButton.Left));
        var r = (_presses, _releases, _down);
        _presses = 0;
        _releases = 0;
        return r;
    }

    private static string? Chain()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) return "the window library could not be found";
        nint exported = NativeLibrary.GetExport(lib, "InitWindow");
        if (LoadedFrom(exported) is not (string path, nint mapStart)) return "the window library's file was not found among the loaded ones";
        string[] names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetWindowCloseCallback"];
        var symbols = ElfSymbols.Find(path, names);
        if (symbols == null || symbols.Count != names.Length) return "its binary does not name its event callbacks";
        // The file's own address of an exported function must land on the loaded one, or this is not that file.
        nint bias = exported - (nint)symbols["InitWindow"];
        if (bias != mapStart) return "its binary does not match the loaded library";
        nint window = (nint)GetWindowHandle();
        if (window == 0) return "no window";
        var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
        var setClose = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetWindowCloseCallback"]);
        _down = IsMouseButtonDown(MouseButton.Left);
        _nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _nextClose = (delegate* unmanaged[Cdecl]<nint, void>)setClose(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnClose);
        return null;
    }

    /// <summary>The file a loaded address belongs to and where that file's mapping starts, from the process's memory map.</summary>
    private static (string Path, nint Start)? LoadedFrom(nint address)
    {
        (string, nint)? first = null;
        string? file = null;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            string path = parts[5].Trim();
            if (ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == 0 && (first == null || first.Value.Item1 != path))
                first = (path, (nint)start);
            if ((ulong)address >= start && (ulong)address < end)
            {
                file = path;
                break;
            }
        }
        return file != null && first is (string p, nint s) && p == file ? (p, s) : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) { _presses++; _down = true; }
            else if (action == Release) { _releases++; _down = false; }
        }
        if (_nextMouse != null) _nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClose(nint window)
    {
        _closeRequested = true;
        if (_nextClose != null) _nextClose(window);
    }
}
