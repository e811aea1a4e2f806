using System.Diagnostics;

namespace Polechain.Tests.Sim;

/// <summary>The built game run as a process of its own, with its own home, temp and data folders.</summary>
internal static class GameProcess
{
    public static readonly string Program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "polechain.exe" : "polechain");

    public readonly record struct Ended(int Exit, string Out, string Error);

    /// <summary>Runs the game (or, with <paramref name="shell"/>, a shell line where $GAME is the game) in <paramref name="home"/>, its home and temp folder.</summary>
    public static Ended Run(string home, IEnumerable<string> args, string? shell = null, int timeoutSeconds = 60)
    {
        var start = shell == null ? new ProcessStartInfo(Program) : new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", shell } };
        if (shell == null) foreach (string a in args) start.ArgumentList.Add(a);
        start.WorkingDirectory = home;
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["TMPDIR"] = home;
        start.Environment["GAME"] = Program;
        start.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)} ran longer than {timeoutSeconds} s");
        }
        return new Ended(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Every file and folder below <paramref name="dir"/>, relative to it.</summary>
    public static List<string> Entries(string dir)
        => Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(dir, e)).Order(StringComparer.Ordinal).ToList();
}
