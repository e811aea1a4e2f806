using System.Runtime.InteropServices;

namespace Polechain.Desktop.Window;

/// <summary>
/// Whether a window can open at all. raylib crashes inside its window set-up when there is no
/// display, so we ask the X server first.
/// </summary>
internal static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        // A Wayland session with XWayland still answers on DISPLAY; a pure Wayland one is not supported by the window layer here.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"the X display '{display}' does not answer";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }
}
