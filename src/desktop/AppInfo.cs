using System.Reflection;
using System.Runtime.InteropServices;

namespace Polechain.Desktop;

/// <summary>The build and the machine it runs on, for `--version` and the first line of every log.</summary>
internal static class AppInfo
{
    /// <summary>The game's version, without the source revision the build may append.</summary>
    public static string Version { get; } = Read();

    private static string Read()
    {
        string? v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return "unknown";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>One line: version, system, runtime, what draws and where the data goes.</summary>
    public static string Header(string renderer, string dataFolder)
        => $"Polechain {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), " +
           $".NET {Environment.Version}; renderer: {renderer}; data folder: {dataFolder}";

    /// <summary>The window layer, named before a window opens (the log's graphics line then names the GPU's driver).</summary>
    public static string WindowRenderer => $"raylib {Raylib_cs.Raylib.RAYLIB_VERSION}, OpenGL";

    /// <summary>A failure the player sees: a native library that did not load gets a line saying what is missing.</summary>
    public static string Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                return $"A native library could not be loaded: {FirstSentence(x.Message)} The window library ships beside the program " +
                       "(libraylib.so, raylib.dll or libraylib.dylib): run the program from its unpacked folder, or the single-file build.";
        }
        return $"The game stopped: {e}";
    }

    // The loader's message goes on to list every path it tried, over many lines.
    private static string FirstSentence(string message)
    {
        string line = message.Split('\n', 2)[0].Trim();
        int stop = line.IndexOf(". ", StringComparison.Ordinal);
        return stop > 0 ? line[..(stop + 1)] : line;
    }
}
