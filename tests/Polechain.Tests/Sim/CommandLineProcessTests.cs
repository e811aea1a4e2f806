using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Sim;

/// <summary>The game as a process: what a refused line or a full disk leaves on the screen and on the disk.</summary>
public class CommandLineProcessTests
{
    [Theory]
    [InlineData("--endless --record {dir}/play.replay")]
    [InlineData("--verify-levels --level 1 --players 2147483647")]
    [InlineData("--verify-levels --players 0")]
    [InlineData("--generate 2147483647 --out {dir}/out")]
    [InlineData("--generate 2 --out {dir}/out --difficulty NaN")]
    [InlineData("--bench-figures 2147483647")]
    [InlineData("--headless --frames 5 --frames 6")]
    [InlineData("--endless 18446744073709551616")]
    [InlineData("--headless --frames 5 --record {dir}/play.replay --record {dir}/other.replay")]
    public void ARefusedLineIsOneLineExitOneAndTouchesNoFile(string line)
    {
        using var home = new TempDir();
        File.WriteAllText(home.File("play.replay"), "kept\n");
        var before = GameProcess.Entries(home.Path);

        var ended = GameProcess.Run(home.Path, line.Replace("{dir}", home.Path).Split(' '));

        Assert.Equal(ExitCodes.Error, ended.Exit);
        Assert.Equal("", ended.Out);
        var said = Assert.Single(ended.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("polechain: ", said);
        Assert.Equal(before, GameProcess.Entries(home.Path));
        Assert.Equal("kept\n", File.ReadAllText(home.File("play.replay")));
    }

    // A disk that is full, or out of inodes, from the start: the run plays, says what it could not write, and ends cleanly.
    [Theory]
    [InlineData("size=64k", "--headless --frames 5 --data-dir \"$HOME/full/d\"", 0)]
    [InlineData("size=1m,nr_inodes=3", "--headless --frames 5 --data-dir \"$HOME/full/d\"", 0)]
    [InlineData("size=64k", "--headless --autoplay --frames 5", 0)]   // its throw-away folder on the full disk
    [InlineData("size=1m,nr_inodes=3", "--headless --autoplay --frames 5", 1)]   // no throw-away folder can be made
    public void AFullDiskEndsWithoutAStackTrace(string mount, string line, int exit)
    {
        // A disk of its own needs a mount namespace of its own: root on Linux, with unshare.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/unshare")) return;
        using var home = new TempDir();
        Directory.CreateDirectory(home.File("full"));
        string shell = $"unshare -m sh -c 'mount -t tmpfs -o {mount} tmpfs \"$HOME/full\" && mkdir \"$HOME/full/d\" && " +
                       "{ dd if=/dev/zero of=\"$HOME/full/fill\" bs=4k count=400 2>/dev/null; touch \"$HOME/full/a\" \"$HOME/full/b\" 2>/dev/null; " +
                       $"TMPDIR=\"$HOME/full\" \"$GAME\" {line.Replace("'", "")}; }}'";

        var ended = GameProcess.Run(home.Path, [], shell);

        Assert.True(ended.Exit == exit, $"exit {ended.Exit}: {ended.Error}");
        Assert.DoesNotContain("   at ", ended.Error);
        Assert.Contains("No space left on device", ended.Error);
        if (exit == 0) Assert.StartsWith("Play ended: frames=5", ended.Out);
        else Assert.Single(ended.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
