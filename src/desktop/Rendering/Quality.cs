using System.Runtime.InteropServices;
using Polechain.Platform.Services;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// How much the window asks of the graphics: a software rasteriser (Mesa's llvmpipe under Xvfb, a machine
/// without a GPU) spends most of the game's CPU drawing, and 4× multisampling more than doubles that, so
/// there the frame is drawn without it. <c>--msaa N</c> decides instead.
/// </summary>
internal sealed class Quality
{
    public const int DefaultMsaa = 4;

    private Quality(int msaa, bool software, string reason)
    {
        Msaa = msaa;
        SoftwareGuess = software;
        Reason = reason;
    }

    /// <summary>Samples per pixel asked for: 0 (off) or 4.</summary>
    public int Msaa { get; }
    /// <summary>Whether the window was expected to be drawn by a software rasteriser.</summary>
    public bool SoftwareGuess { get; }
    /// <summary>Why the choice was made, for the log.</summary>
    public string Reason { get; }
    /// <summary>The driver's name for what draws, once the window is open.</summary>
    public string Renderer { get; private set; } = "";

    /// <summary>The choice before the window opens (multisampling cannot be changed later).</summary>
    /// <summary>The choice before the window opens: <c>--msaa</c>, else the player's setting, else the machine's.</summary>
    public static Quality Choose(Options o, int settingMsaa = PlayerSettings.MsaaAuto)
    {
        var nodes = Directory.Exists("/dev/dri") ? Directory.GetFiles("/dev/dri", "renderD*") : [];
        if (o.Msaa == null && settingMsaa is 0 or 4)
            return new Quality(settingMsaa, IsSoftware(Environment.GetEnvironmentVariable, nodes, out _), "the player's setting");
        return Choose(o.Msaa, Environment.GetEnvironmentVariable, nodes);
    }

    /// <summary>The choice from what the machine shows: the software switches of Mesa, or no GPU render node.</summary>
    internal static Quality Choose(int? msaa, Func<string, string?> env, IReadOnlyList<string> renderNodes)
    {
        bool software = IsSoftware(env, renderNodes, out string why);
        if (msaa is int asked) return new Quality(asked, software, $"--msaa {asked}");
        return new Quality(software ? 0 : DefaultMsaa, software, why);
    }

    private static bool IsSoftware(Func<string, string?> env, IReadOnlyList<string> renderNodes, out string why)
    {
        string? always = env("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            why = "LIBGL_ALWAYS_SOFTWARE is set";
            return true;
        }
        string? gallium = env("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr")
        {
            why = $"GALLIUM_DRIVER is {gallium}";
            return true;
        }
        if (OperatingSystem.IsLinux() && renderNodes.Count == 0)
        {
            why = "no GPU render node in /dev/dri";
            return true;
        }
        why = "a GPU is present";
        return false;
    }

    /// <summary>Whether a GL renderer string names a software rasteriser.</summary>
    internal static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var name in (string[])["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "Microsoft Basic Render"])
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Reads what draws the open window and notes the choice in the log.</summary>
    public void Report(DebugLog log)
    {
        Renderer = GlRenderer() ?? "unknown";
        bool software = IsSoftwareRenderer(Renderer);
        string aa = Msaa > 0 ? $"{Msaa}x multisampling" : "no multisampling";
        log.Info($"Graphics: {Renderer}; {aa} ({Reason}).");
        if (software && Msaa > 0 && !Reason.StartsWith("--msaa", StringComparison.Ordinal))
            log.Info("Graphics: drawn in software with multisampling on; --msaa 0 draws faster.");
    }

    private static string? GlRenderer()
    {
        try
        {
            nint s = glGetString(GlRendererName);
            return s == 0 ? null : Marshal.PtrToStringAnsi(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const uint GlRendererName = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint glGetString(uint name);
}
