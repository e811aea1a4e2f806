namespace Polechain.Tests.Sim;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var o = CommandLine.Parse(["--level", "3", "--autoplay", "--frames", "300", "--screenshot", "/tmp/a.png", "--window", "720x1280",
                                   "--fullscreen", "--data-dir", "/tmp/d", "--seed", "42", "--bench-figures", "1000", "--no-instancing", "--demo"]);
        Assert.Equal(3, o.Level);
        Assert.True(o.Autoplay);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(1000, o.BenchFigures);
        Assert.True(o.NoInstancing && o.Demo);
        Assert.False(o.Help);
        Assert.Null(o.ScreenshotEvery);
        Assert.Equal(30, CommandLine.Parse(["--screenshot", "s/f.png", "--screenshot-every", "30"]).ScreenshotEvery);
        Assert.Equal(Path.Combine("s", "f-00030.png"), Screenshot.Numbered(Path.Combine("s", "f.png"), 30));
        var q = CommandLine.Parse(["--msaa", "0", "--frame-times"]);
        Assert.Equal(0, q.Msaa);
        Assert.True(q.FrameTimes);
        Assert.Null(o.Command);
    }

    [Fact]
    public void EndlessTakesAnOptionalSeedAndGenerateItsFolderAndDifficulty()
    {
        var a = CommandLine.Parse(["--endless", "77", "--autoplay"]);
        Assert.True(a.Endless && a.Autoplay);
        Assert.Equal(77UL, a.Seed);
        var b = CommandLine.Parse(["--endless", "--frames", "5"]);
        Assert.True(b.Endless);
        Assert.Null(b.Seed);
        Assert.Equal(5, b.Frames);
        var g = CommandLine.Parse(["--generate", "3", "--seed", "9", "--difficulty", "0.4", "--out", "/tmp/g", "--players", "10"]);
        Assert.Equal((3, 9UL, 0.4, "/tmp/g", 10), (g.Generate!.Value, g.Seed!.Value, g.Difficulty!.Value, g.OutDir, g.Players!.Value));
    }

    [Fact]
    public void NoArgumentsPlaysFromTheBootScene()
    {
        var o = CommandLine.Parse([]);
        Assert.Null(o.Level);
        Assert.Null(o.Frames);
        Assert.Null(o.WindowWidth);
    }

    [Fact]
    public void ASubcommandTakesTheRestAsItsArguments()
    {
        var o = CommandLine.Parse(["new-asset", "Game Settings", "--level"]);
        Assert.Equal("new-asset", o.Command);
        Assert.Equal(["Game Settings", "--level"], o.CommandArgs);
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level -1", "--level needs a whole number of 0 or more, not '-1'")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--window 720", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "each 160 to 16384")]
    [InlineData("--window 720x-5", "--window needs WIDTHxHEIGHT")]
    [InlineData("--seed -4", "--seed needs a whole number")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--demo stray", "Unexpected argument 'stray'")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--demo --content content", "leave out --content")]
    [InlineData("--msaa 3", "--msaa needs 0 (off) or 4 (samples per pixel), not '3'")]
    [InlineData("--frames 60 --screenshot-every 10", "--screenshot-every needs --screenshot PATH")]
    [InlineData("--screenshot a.png --screenshot-every 0", "--screenshot-every needs a whole number of 1 or more, not '0'")]
    [InlineData("--generate 3", "--generate needs --out DIR")]
    [InlineData("--out /tmp/g", "--out and --difficulty go with --generate")]
    [InlineData("--generate 2 --out /tmp/g --difficulty 1.5", "--difficulty needs the share of players who should win, 0.05 to 1")]
    [InlineData("--endless --level 2", "--endless plays generated levels")]
    public void BadArgumentsSayWhatIsWrong(string line, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EmptyPathsAreRefused()
    {
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--screenshot", ""]));
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--data-dir", " "]));
    }

    [Fact]
    public void ProceduralSoundsAreAudibleAndNeverClip()
    {
        foreach (var (name, tones) in SoundBank.Recipes)
        {
            var pcm = SoundBank.Synthesize(tones);
            Assert.True(pcm.Length > SoundBank.SampleRate / 40, name);
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, short.MaxValue / 8, short.MaxValue);
            Assert.True(Math.Abs((int)pcm[^1]) < short.MaxValue / 20, $"{name} ends with a click");
        }
    }
}
