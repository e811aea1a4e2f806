/*
 * Holds CommandLine.Parse to its contract: a good argument array becomes an options object, a bad
 * one throws CommandLineException with a message that names the fault. The tests share no state,
 * and nearly all of them call Parse directly. Refusals are tested twice over: a hand-written table
 * pins the wording, while BadLines generates option and value pairs for a theory that checks only
 * the shape of the message. The last test leaves the command line and measures the samples
 * synthesised from the sound recipes.
 */
namespace Polechain.Tests.Sim;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var o = CommandLine.Parse(["--level", "3", "--autoplay", "--frames", "300", "--screenshot", "/tmp/a.png", "--window", "720x1280",
                                   "--fullscreen", "--data-dir", "/tmp/d", "--seed", "42", "--bench-figures", "1000", "--no-instancing", "--poles", "--demo"]);
        Assert.Equal(3, o.Level);
        Assert.True(o.Autoplay);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(1000, o.BenchFigures);
        Assert.True(o.NoInstancing && o.Poles && o.Demo);
        Assert.False(o.Help);
        // An option that was not given reads as null, so code that uses it can tell absence from a
        // number.
        Assert.Null(o.ScreenshotEvery);
        Assert.Equal(30, CommandLine.Parse(["--screenshot", "s/f.png", "--screenshot-every", "30"]).ScreenshotEvery);
        // The frame number is padded to five digits and set before the extension: f.png at frame
        // 30 becomes f-00030.png.
        Assert.Equal(Path.Combine("s", "f-00030.png"), Screenshot.Numbered(Path.Combine("s", "f.png"), 30));
        var q = CommandLine.Parse(["--msaa", "0", "--frame-times", "--paced", "--floor", "--bench-floor", "--bench-proof", "lowered"]);
        Assert.Equal(0, q.Msaa);
        Assert.True(q.FrameTimes && q.Paced && q.Floor && q.BenchFloor);
        Assert.Equal("lowered", q.BenchProof);
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--bench-proof", "sideways"]));
        Assert.Null(o.Command);
    }

    [Fact]
    public void EndlessTakesAnOptionalSeedAndGenerateItsFolderAndDifficulty()
    {
        var a = CommandLine.Parse(["--endless", "77", "--autoplay"]);
        Assert.True(a.Endless && a.Autoplay);
        Assert.Equal(77UL, a.Seed);
        // The seed is optional, so the parser has to look at the next argument: 77 is taken as the
        // seed, --frames starts another option and leaves Seed null.
        var b = CommandLine.Parse(["--endless", "--frames", "5"]);
        Assert.True(b.Endless);
        Assert.Null(b.Seed);
        Assert.Equal(5, b.Frames);
        // 2028 is a leap year, so February 29 must pass; the table of bad lines holds 2027-02-30,
        // which must not.
        var d = CommandLine.Parse(["--daily", "2028-02-29", "--frames", "5"]);
        Assert.Equal((true, new DateOnly(2028, 2, 29), 5), (d.Daily, d.DailyDate!.Value, d.Frames!.Value));
        var today = CommandLine.Parse(["--daily"]);
        Assert.True(today.Daily);
        Assert.Null(today.DailyDate);
        var g = CommandLine.Parse(["--generate", "3", "--seed", "9", "--difficulty", "0.4", "--out", "/tmp/g", "--players", "10"]);
        Assert.Equal((3, 9UL, 0.4, "/tmp/g", 10), (g.Generate!.Value, g.Seed!.Value, g.Difficulty!.Value, g.OutDir, g.Players!.Value));
    }

    [Fact]
    public void NoArgumentsPlaysFromTheBootScene()
    {
        // Level has to be null here and not 0, because 0 is a level that --level accepts.
        var o = CommandLine.Parse([]);
        Assert.Null(o.Level);
        Assert.Null(o.Frames);
        Assert.Null(o.WindowWidth);
    }

    [Fact]
    public void ASubcommandTakesTheRestAsItsArguments()
    {
        // A plain word in first place is a subcommand, and what follows is handed over unparsed.
        // Otherwise the trailing --level would be refused for lacking a value. A plain word after
        // an option is an error, as '--demo stray' shows below.
        var o = CommandLine.Parse(["new-asset", "Game Settings", "--level"]);
        Assert.Equal("new-asset", o.Command);
        Assert.Equal(["Game Settings", "--level"], o.CommandArgs);
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    /// <summary>
    /// Each message is a fragment that must occur in the full text. Lines are split at single
    /// spaces, so a value that is empty or holds a space cannot be written here.
    /// 18446744073709551616 is one more than a ulong holds. NaN needs its own case because it
    /// compares false with both bounds, so a test for "below 0.05 or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level -1", "--level needs a whole number from 0 to 99999, not '-1'")]
    [InlineData("--frames 0", "--frames needs a whole number from 1 to 10000000")]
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
    [InlineData("--screenshot a.png --screenshot-every 0", "--screenshot-every needs a whole number from 1 to 10000000, not '0'")]
    [InlineData("--generate 3", "--generate needs --out DIR")]
    [InlineData("--out /tmp/g", "--out and --difficulty go with --generate")]
    [InlineData("--generate 2 --out /tmp/g --difficulty 1.5", "--difficulty needs the share of players who should win, 0.05 to 1")]
    [InlineData("--endless --level 2", "--endless plays generated levels")]
    [InlineData("--endless --record r.txt", "leave out --record")]
    [InlineData("--endless 18446744073709551616", "--endless takes a seed, a whole number from 0 to 18446744073709551615, or nothing; not '18446744073709551616'")]
    [InlineData("--endless -3", "--endless takes a seed")]
    [InlineData("--generate 2 --out /tmp/g --difficulty NaN", "0.05 to 1 (such as 0.6), not 'NaN'")]
    [InlineData("--verify-levels --players 0", "--players needs a whole number from 1 to 10000, not '0'")]
    [InlineData("--verify-levels --players 2147483647", "--players needs a whole number from 1 to 10000")]
    [InlineData("--generate 2147483647 --out /tmp/g", "--generate needs a whole number from 1 to 1000")]
    [InlineData("--bench-figures 2147483647", "--bench-figures needs a whole number from 1 to 10000")]
    [InlineData("--frames 10 --frames 20", "--frames is given twice; give it once.")]
    [InlineData("--autoplay --autoplay", "--autoplay is given twice")]
    [InlineData("--out --autoplay --generate 2", "--out needs a value before --autoplay")]
    [InlineData("--daily 2027-02-30", "--daily '2027-02-30': the date should read YYYY-MM-DD")]
    [InlineData("--daily --endless", "--daily plays the day's generated levels")]
    public void BadArgumentsSayWhatIsWrong(string line, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    // Every option of --help that takes a value, each given what a slip or a hostile line gives it.
    public static TheoryData<string> BadLines()
    {
        // Arguments are joined with the character U+0001, since some values are empty or begin
        // with a space. "--level", U+0001 and nothing more splits into two arguments, the second
        // one empty.
        var lines = new TheoryData<string>();
        string[] numbers = ["--level", "--frames", "--screenshot-every", "--players", "--threads", "--generate", "--bench-figures", "--msaa", "--seed", "--difficulty", "--window"];
        // The twenty nines overflow even a ulong, while 2147483647 fits an int and must fail on
        // the option's own limit. The value with a leading space is one that .NET number parsing
        // accepts by default.
        string[] bad = ["ten", "NaN", "-5", "99999999999999999999", "2147483647", "1e9", "0x10", " 3", "1.5", ""];
        foreach (string option in numbers)
        {
            lines.Add(option);   // no value
            // The skipped pair is a valid one: a seed may be far larger than 2147483647.
            foreach (string value in bad)
                if (!(option == "--seed" && value == "2147483647")) lines.Add($"{option}\u0001{value}");
        }
        foreach (string option in new[] { "--players", "--threads", "--generate", "--bench-figures", "--frames", "--screenshot-every" }) lines.Add($"{option}\u00010");
        foreach (string option in new[] { "--screenshot", "--record", "--replay", "--data-dir", "--content", "--out", "--plot" })
        {
            lines.Add(option);
            // The next option must not be swallowed as a path, or --autoplay would silently be
            // lost.
            lines.Add($"{option}\u0001--autoplay");
            lines.Add($"{option}\u0001x\u0001{option}\u0001y");   // repeated
        }
        // With --help and --version in the list, parsing cannot stop at the first of them; the
        // repeat must still be noticed.
        foreach (string flag in new[] { "--autoplay", "--headless", "--verify-levels", "--demo", "--endless", "--fullscreen", "--help", "--version" })
            lines.Add($"{flag}\u0001{flag}");
        lines.Add("--level\u00011\u0001--level\u00011");
        lines.Add("--endless\u0001ten\u0001--autoplay");
        return lines;
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void EveryBadValueOfEveryOptionIsOneLineNamingTheOption(string line)
    {
        // The option under test has to come first in each line of BadLines, because args[0] is
        // what the message is searched for.
        string[] args = line.Split('\u0001');
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        Assert.InRange(e.Message.Length, 10, 200);
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void EveryBoundIsInTheHelp()
    {
        // These are literal pieces of the help text, so a changed limit means changing the parser,
        // the help and this list together.
        foreach (string bound in new[] { "1 to 10000000", "1 to 10000 (default 50)", "1 to 256", "(1 to 1000)", "(1 to 10000)", "0 to 99999", "0 to 18446744073709551615", "0.05 to 1" })
            Assert.Contains(bound, CommandLine.Usage);
        // The ends of a range belong to it: 10000, 1, 1000 and 1.0 are all accepted.
        Assert.Equal(10_000, CommandLine.Parse(["--bench-figures", "10000"]).BenchFigures);
        Assert.Equal(1, CommandLine.Parse(["--verify-levels", "--players", "1"]).Players);
        Assert.Equal(1.0, CommandLine.Parse(["--generate", "1000", "--out", "o", "--difficulty", "1"]).Difficulty);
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
            // Longer than a fortieth of a second, 25 ms. Checked first, so an empty result fails
            // here under its name and not inside Max.
            Assert.True(pcm.Length > SoundBank.SampleRate / 40, name);
            // Widened to int because Math.Abs of the short -32768 throws. As an int it gives
            // 32768, which the range below rejects.
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, short.MaxValue / 8, short.MaxValue);
            // A sound cut off far from zero jumps to silence and is heard as a click, so the last
            // sample must stay under 32767 / 20, which is 1638.
            Assert.True(Math.Abs((int)pcm[^1]) < short.MaxValue / 20, $"{name} ends with a click");
        }
    }
}
