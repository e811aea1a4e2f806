/*
 * Records plays to temporary files and replays them, expecting the same result, or a clear refusal
 * when a file is damaged, oversized, missing or contradicts the options. Record drives a
 * PlaySession frame by frame and closes it, which leaves a finished file; Replay runs that file
 * through HeadlessHost with new services and returns exit code, result, printed text and log. The
 * file is text: a header, one line of nine fields per frame, and an 'end' line with the result.
 * Some tests read or edit those lines directly and rely on their positions.
 */
using Polechain.Game.Flow;
using Polechain.Tests.Platform;
using Polechain.Tests.Platform.Services;
using Xunit.Abstractions;

namespace Polechain.Tests.Sim;

/// <summary>Plays recorded with `--record` and played again with `--replay`, through the desktop's own session and headless host.</summary>
public class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Splits at spaces only, with no quoting, so a file path placed in the line must not contain a
    /// space.
    /// </summary>
    private static Options Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Records a play of the options until the level ends (or the frame limit), as the window would.</summary>
    private static PlayResult Record(Options o, Func<long, InputFrame>? live = null, Func<long, float>? length = null, int maxFrames = 60 * 90)
    {
        using var session = PlaySession.Start(o, GameServices.ForTests());
        while (session.Frames < maxFrames)
        {
            // Taken before the frame is played, so live and length get the number of the coming
            // frame, counted from zero.
            long f = session.Frames;
            // Without callbacks the play has no pointer or stick input, a 720 by 1280 screen and
            // 60 frames a second. The default limit of 5400 frames is then 90 seconds.
            session.Frame(live?.Invoke(f) ?? new InputFrame { ScreenSize = new Vec2(720, 1280) }, length?.Invoke(f) ?? 1f / 60f);
            // Tested after the frame, so the one that ends the level is recorded too. While there
            // is no level manager the pattern does not match and the play goes on.
            if (FlowState.Of(session.Runtime).LevelManager is { LevelStage: eLevelStage.levelEnd }) break;
        }
        // Read while the session is still open; leaving the method disposes it, and callers then
        // find the file complete with its 'end' line.
        return session.Result();
    }

    private static (int Code, PlayResult? Result, string Printed, GameServices Services) Replay(string file)
    {
        // New services for each replay, so nothing the recording play saved or logged can reach
        // it. They are returned because refusals are found in their log.
        var services = GameServices.ForTests();
        var printed = new StringWriter();
        int code = HeadlessHost.Run(Parse($"--headless --replay {file}"), services, printed, out var result);
        return (code, result, printed.ToString(), services);
    }

    [Fact]
    public void APilotPlayOfAShippedLevelReplaysToTheSameEndWithTheSameFigures()
    {
        using var dir = new TempDir();
        string file = dir.File("level1.replay");
        var recorded = Record(Parse($"--level 1 --autoplay --seed 7 --record {file}"));
        output.WriteLine($"recorded: {recorded}");
        // Shows that the level itself ended the play, not the frame limit.
        Assert.Equal("levelEnd", recorded.Stage);
        Assert.True(recorded.Grouped + recorded.Dead >= 3, $"the pilot gathered too few figures to show anything: {recorded}");

        var lines = File.ReadAllLines(file);
        Assert.Equal("polechain-replay 1 seed=7 level=1 scene=Level_01 saved-level=none", lines[0]);
        Assert.Equal($"end {recorded}", lines[^1]);
        // Frame lines are the ones that start with a digit, their first field being the frame
        // length; the header and the 'end' line start with letters.
        Assert.Equal(recorded.Frames, lines.Count(l => l.Length > 0 && char.IsDigit(l[0])));

        var (code, replayed, printed, services) = Replay(file);
        Assert.Equal(0, code);
        // Compared by value, so frames, scene, stage, win and both figure counts must all agree.
        Assert.Equal(recorded, replayed);
        Assert.Contains("ended as recorded", printed);
        Assert.DoesNotContain(services.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AnAssistedPlayRecordsItsGameSpeedAndReplaysAtIt()
    {
        using var dir = new TempDir();
        string file = dir.File("slow.replay");
        var o = Parse($"--level 1 --autoplay --seed 7 --record {file}");
        // Set on the parsed options directly, since the line above carries no speed.
        o.GameSpeedPercent = 80;
        var recorded = Record(o, maxFrames: 600);
        Assert.Equal("polechain-replay 1 seed=7 level=1 scene=Level_01 saved-level=none speed=80", File.ReadAllLines(file)[0]);
        Assert.Equal(80, ReplayFile.Read(file).Header.SpeedPercent);
        var (code, replayed, _, _) = Replay(file);
        Assert.Equal(0, code);
        Assert.Equal(recorded, replayed);
        // The game runs at that speed; a play at the game's own speed writes no speed at all.
        var plain = Parse("--level 1 --autoplay --seed 7");
        using (var full = PlaySession.Start(plain, GameServices.ForTests())) Assert.Equal(1f, full.Runtime.Clock.TimeScale);
        plain.GameSpeedPercent = 80;
        // 80 percent becomes a time scale of 0.8, on the same options that gave 1 before the
        // change.
        using (var slow = PlaySession.Start(plain, GameServices.ForTests())) Assert.Equal(0.8f, slow.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void APointerPlayWithUnevenFramesReplaysExactly()
    {
        using var dir = new TempDir();
        string file = dir.File("drag.replay");
        // A drag that sweeps left and right under frames of 7 to 33 ms, as a busy machine gives them.
        InputFrame Drag(long f) => new()
        {
            PointerDown = f % 400 > 30,
            PointerPosition = new Vec2(360 + 150 * MathF.Sin(f / 37f), 900),
            ScreenSize = new Vec2(720, 1280),
        };
        // The product is reduced before the division, giving 0 to 26 ms on top of 7: frames 0 to 4
        // last 7, 15, 23, 31 and 12 ms. The lengths follow from the frame number alone, so each
        // run of the test is the same.
        float Length(long f) => 0.007f + (f * 7919 % 27) / 1000f;
        // Of every 400 frames the pointer is up for the first 31 and down for the rest, with x
        // between 210 and 510. Up to four presses and three releases are thus recorded along with
        // the movement.
        var recorded = Record(Parse($"--level 2 --seed 3 --record {file}"), Drag, Length, maxFrames: 1500);

        var (code, replayed, _, _) = Replay(file);
        Assert.Equal(0, code);
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void ATapWithinOneFrameIsRecordedAndReadBackAsATap()
    {
        using var dir = new TempDir();
        string file = dir.File("tap.replay");
        // PointerDown stays false, so the tap flag alone carries the press on frame 5.
        InputFrame Tap(long f) => new() { PointerTap = f == 5, PointerPosition = new Vec2(100, 200), ScreenSize = new Vec2(720, 1280) };
        Record(Parse($"--level 1 --seed 3 --record {file}"), Tap, maxFrames: 10);
        // Two lines come before the first frame, so frame 5 is at index 7. The fields are frame
        // length, pointer state, x and y; state 2 is a press and release within one frame.
        Assert.StartsWith("0.016666668 2 100 200 ", File.ReadAllLines(file)[7]);
        var inputs = ReplayFile.Read(file).Inputs;
        Assert.True(inputs[5].PointerTap && !inputs[5].PointerDown);
        // The tap must not spill into the frames on either side.
        Assert.False(inputs[4].PointerTap || inputs[6].PointerTap);
    }

    [Fact]
    public void RecordingAndReplayingAllocateNothingPerFrame()
    {
        using var dir = new TempDir();
        string file = dir.File("quiet.replay");
        // Built once, outside the measured calls, so the test adds no work of its own to them.
        var input = new InputFrame { PointerDown = true, PointerPosition = new Vec2(400, 900), ScreenSize = new Vec2(720, 1280) };
        using (var session = PlaySession.Start(Parse($"--level 1 --seed 2 --record {file}"), GameServices.ForTests()))
        {
            // After the warm-up game time stands still in both plays (the same frame, so the replay still
            // matches): the level's deaths wake ragdolls whose contacts allocate inside the physics library,
            // and what is measured here is the recorder and the player, not the level.
            for (int i = 0; i < 120; i++) session.Frame(input, 1f / 60f);
            session.Runtime.Clock.TimeScale = 0f;
            // These calls are recorded as well, so the file runs on well past the 120 warm-up
            // frames.
            Assert.Equal(0, Allocations.Of(() => session.Frame(input, 1f / 60f), calls: 20, rounds: 5));
        }
        using (var replay = PlaySession.Start(Parse($"--replay {file}"), GameServices.ForTests()))
        {
            // The empty input and zero length are only placeholders: a replay takes both from its
            // file.
            for (int i = 0; i < 120; i++) replay.Frame(default, 0f);
            replay.Runtime.Clock.TimeScale = 0f;
            // Half as many calls as were measured while recording, so the replay still has frames
            // left when the measurement is over.
            Assert.Equal(0, Allocations.Of(() => replay.Frame(default, 0f), calls: 10, rounds: 5));
            Assert.False(replay.ReplayEnded);   // every measured frame was a played one
        }
    }

    [Fact]
    public void AReplayThatPlaysDifferentlyFromItsRecordingSaysSoAndFails()
    {
        using var dir = new TempDir();
        string file = dir.File("edited.replay");
        Record(Parse($"--level 1 --autoplay --seed 7 --record {file}"), maxFrames: 900);
        // Hold the stick hard right from the tenth frame on: the crowd goes elsewhere than recorded.
        var lines = File.ReadAllLines(file);
        // Index 12 is frame 10, after the two lines that precede the frames. The last line is left
        // alone: it holds the recorded result the replay is compared with.
        for (int i = 12; i < lines.Length - 1; i++)
        {
            var f = lines[i].Split(' ');
            // Field 6 is stick x, and 1 is the top of its allowed range. The file stays valid, so
            // the failure comes from the play and not from the reader.
            f[6] = "1";
            lines[i] = string.Join(' ', f);
        }
        File.WriteAllLines(file, lines);

        var (code, _, printed, services) = Replay(file);
        // A replay that runs to its end but reaches another result still gives exit code 1, so a
        // script can tell.
        Assert.Equal(1, code);
        Assert.Contains("ended differently from the recording", printed);
        Assert.Contains(services.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ended differently"));
    }

    [Theory]
    [InlineData("", "r.replay:1: the file is empty")]
    [InlineData("hello", "r.replay:1: this is not a replay")]
    [InlineData("polechain-replay 2 seed=1 level=1 scene=Level_01 saved-level=none", "r.replay:1: format version 2 is not known")]
    [InlineData("polechain-replay 1 level=1 scene=Level_01", "r.replay:1: the header has no seed=")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01 tempo=3", "r.replay:1: unknown header key 'tempo'")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01 speed=3", "r.replay:1: speed '3' should be a game speed in percent, 70 to 100")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01 speed=80 speed=90", "r.replay:1: 'speed' is given twice")]
    [InlineData("polechain-replay 1 seed=-1 level=1 scene=Level_01", "r.replay:1: seed '-1' is not a whole number")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\n# a comment\n0.016 0 0 0", "r.replay:3: a frame line has 9 fields")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\n0.016 3 0 0 0 0 0 720 1280", "r.replay:2: pointer down '3' should be 0 or 1 (or 2: pressed and released within the frame)")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\n0.016 0 NaN 0 0 0 0 720 1280", "r.replay:2: pointer x 'NaN' is not a finite number")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\n-0.1 0 0 0 0 0 0 720 1280", "r.replay:2: frame length -0.1 is outside 0 to 1 seconds")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\n0.016 0 0 0 0 0 1.5 720 1280", "r.replay:2: stick x 1.5 is outside -1 to 1")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\nend frames=1 scene=Level_01 stage=moving win=false grouped=1 dead=0", "r.replay:2: the 'end' line counts 1 frames but the file holds 0")]
    [InlineData("polechain-replay 1 seed=1 level=1 scene=Level_01\nend frames=0 scene=Level_01 stage=moving win=false grouped=1 dead=0\n0.016 0 0 0 0 0 0 720 1280", "r.replay:3: nothing may follow the 'end' line")]
    [InlineData("polechain-replay 1 seed=1 level=2 scene=Level_01", "r.replay:1: the replay starts at build index 2, 'Level_01', but that index is 'Level_02'")]
    [InlineData("polechain-replay 1 seed=1 level=99 scene=Level_99", "r.replay:1: the replay starts at build index 99 ('Level_99'), but the scene list has")]
    public void ABadReplayIsRefusedNamingTheFileAndLine(string text, string message)
    {
        using var dir = new TempDir();
        string file = dir.File("r.replay");
        File.WriteAllText(file, text);
        var (code, result, _, services) = Replay(file);
        Assert.Equal(1, code);
        // No result at all: the file is turned down before a play can produce one.
        Assert.Null(result);
        // Single also fails on a second error, so a refusal must be logged once.
        var error = Assert.Single(services.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(message, error.Text);
    }

    /// <summary>
    /// The rows carry a short name and the test builds the content, since the texts run to millions
    /// of characters. The doubled backslashes expect control characters to be quoted as escapes,
    /// not printed raw. The size limit is 64 × 1024 × 1024 = 67108864 bytes, and the file tested
    /// has one more.
    /// </summary>
    public static TheoryData<string, string> Unbounded => new()
    {
        { "long line", "r.replay:2: the line is longer than 1024 characters: '0.016 0 0 0 0 0 0 720 1280 xxxxxxxx" },
        { "long header", "r.replay:1: the line is longer than 1024 characters: 'polechain-replay 1 seed=1 level=1 scene=Level_01\\u0007\\u0007" },
        { "long field", "r.replay:2: pointer down '222222222222" },
        { "large file", "r.replay: the replay is 67108865 bytes; a replay may hold at most 67108864" },
        { "device", "/dev/zero:1: the file is empty or not a regular file" },
        { "folder", "r.replay: the replay is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(Unbounded))]
    public void AnEndlessLineOrFileIsRefusedQuotingAShortPrefix(string kind, string message)
    {
        using var dir = new TempDir();
        string file = dir.File("r.replay");
        const string header = "polechain-replay 1 seed=1 level=1 scene=Level_01\n";
        switch (kind)
        {
            // No line break follows the three million characters, so a reader that waited for one
            // would take them all in.
            case "long line": File.WriteAllText(file, header + "0.016 0 0 0 0 0 0 720 1280 " + new string('x', 3_000_000)); break;
            case "long header": File.WriteAllText(file, header.TrimEnd() + new string('\a', 3_000_000)); break;
            // 900 digits keep the whole line under 1024 characters, so it passes the length check
            // and the field's own message has to cut its quote short.
            case "long field": File.WriteAllText(file, header + "0.016 " + new string('2', 900) + " 0 0 0 0 0 720 1280\n"); break;
            case "large file":
                File.WriteAllText(file, header);
                // Setting the length makes the file one byte too large without writing that much
                // data from here.
                using (var s = File.OpenWrite(file)) s.SetLength(ReplayFile.MaxFileBytes + 1);
                break;
            // Reading this device never reaches an end, and a length check alone would not catch
            // it.
            case "device": file = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(file); break;
        }
        // On a system without the device the row passes with nothing checked.
        if (kind == "device" && !File.Exists(file)) return;   // no such device here

        var (code, result, _, services) = Replay(file);

        Assert.Equal(1, code);
        Assert.Null(result);
        var error = Assert.Single(services.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(message, error.Text);
        // The bound proves that only a prefix is quoted, whichever row produced the message.
        Assert.True(error.Text.Length < 300, $"{error.Text.Length} characters: {error.Text[..Math.Min(300, error.Text.Length)]}");
    }

    [Fact]
    public void AMissingReplayFileIsNamed()
    {
        using var dir = new TempDir();
        // The file is never created; only its path is passed on.
        var (code, _, _, services) = Replay(dir.File("gone.replay"));
        Assert.Equal(1, code);
        Assert.Contains(services.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("gone.replay: the replay cannot be read"));
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenStopsThePlayNamingTheFile()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        string path = Path.Combine(dir.File("file"), "play.replay");   // under a file, not a folder
        var services = GameServices.ForTests();
        // Five frames are asked for, yet the exit code is 1: failing to record counts as a failed
        // run even though the play itself needs no file.
        Assert.Equal(1, HeadlessHost.Run(Parse($"--headless --frames 5 --level 1 --record {path}"), services, new StringWriter()));
        Assert.Contains(services.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"{path}: the replay cannot be written"));
    }

    [Fact]
    public void WatchingAReplayNeverMovesThePlayersSavedLevel()
    {
        using var dir = new TempDir();
        string file = dir.File("boot.replay");
        // Services on a real folder, because this test is about what is kept on disk between runs.
        var services = GameServices.ForDataFolder(dir.File("data"), echoLog: false);
        services.Preferences.SetInt(GameManager.LevelKey, 2);
        services.Preferences.Save();
        // No --level is given, so the play starts at the boot scene and goes on to the saved
        // level, here 2.
        using (var session = PlaySession.Start(Parse($"--autoplay --seed 5 --record {file}"), services))
            while (session.Frames < 120) session.Frame(new InputFrame { ScreenSize = new Vec2(720, 1280) }, 1f / 60f);
        // The header keeps the saved level, because a replay starting at Boot needs it to reach
        // the same scene.
        Assert.StartsWith("polechain-replay 1 seed=5 level=0 scene=Boot saved-level=2", File.ReadAllLines(file)[0]);

        // The watcher has a folder of its own with level 3 saved, so the two players' levels
        // cannot be confused.
        var watcher = GameServices.ForDataFolder(dir.File("other"), echoLog: false);
        watcher.Preferences.SetInt(GameManager.LevelKey, 3);
        watcher.Preferences.Save();
        var printed = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(Parse($"--headless --replay {file}"), watcher, printed, out var result));
        Assert.Equal("Level_02", result!.Value.Scene);   // the recorded player's level, not the watcher's
        // Read through new services on the same folder, so the value comes from disk and not from
        // the watcher's memory.
        Assert.Equal(3, GameServices.ForDataFolder(dir.File("other"), echoLog: false).Preferences.GetInt(GameManager.LevelKey));
        // Watching leaves no analytics file in the watcher's folder either.
        Assert.False(File.Exists(Path.Combine(dir.File("other"), GameServices.AnalyticsFileName)));
    }

    [Theory]
    [InlineData("--replay a --record b", "--replay and --record cannot be used together")]
    [InlineData("--replay a --autoplay", "cannot be used with --autoplay")]
    [InlineData("--replay a --level 2", "leave out --level")]
    [InlineData("--replay a --seed 2", "leave out --seed")]
    [InlineData("--headless", "--headless needs --replay FILE or --frames N")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot needs the window")]
    public void ReplayOptionsThatContradictEachOtherAreRefused(string line, string message)
    {
        // The refusal comes from parsing alone, so the files named a and b need not exist.
        var e = Assert.Throws<CommandLineException>(() => Parse(line));
        Assert.Contains(message, e.Message);
    }
}
