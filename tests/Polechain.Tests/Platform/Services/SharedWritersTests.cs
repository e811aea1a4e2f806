/*
 * Puts the file writers under contention and under a simulated full disk. Together runs the same
 * action on two threads, each building its own client, log or store on the shared path, and the
 * file is read only after both have ended. HalfThenFull is plugged into the WriteBytes hook of a
 * client or log to break off a write midway, after which the file must be byte for byte what it
 * was before.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Polechain.Tests.Platform.Services;

/// <summary>
/// The data-folder writers with two writers on one file at once, each with a handle of its own as two
/// game processes have, and on a disk that fills up: every line whole, none lost, no failed save.
/// </summary>
public partial class SharedWritersTests
{
    private const int Each = 1500;

    private static void Together(Action<int> writer)
    {
        // The barrier holds each thread until both have arrived. Without it the first could be
        // done before the second starts, and the writes would hardly overlap.
        using var start = new Barrier(2);
        // ToArray is needed because a lazy sequence would make new threads for the Join loop, ones
        // never started. An exception that escapes a writer ends the whole test process, as it is
        // on a thread of its own.
        var threads = Enumerable.Range(0, 2).Select(w => new Thread(() => { start.SignalAndWait(); writer(w); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }

    [Fact]
    public void TwoAnalyticsWritersOnOneFileLoseAndTearNoEvent()
    {
        using var dir = new TempDir();
        string path = dir.File("analytics.jsonl");
        var logs = new[] { new DebugLog(), new DebugLog() };
        Together(w =>
        {
            var client = new AnalyticsClient(path, logs[w]);
            for (int i = 0; i < Each; i++) client.NewProgressionEvent(ProgressionStatus.Start, $"w{w}", $"e{i}", "Level_Progress");
        });

        var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2 * Each, events.Count);
        for (int w = 0; w < 2; w++)
        {
            // The writers may interleave in any way, but filtering by writer keeps the file's
            // order, so each must show e0 to e1499 without a gap, repeat or swap.
            var mine = events.Where(e => e.GetProperty("progression01").GetString() == $"w{w}").Select(e => e.GetProperty("progression02").GetString());
            Assert.Equal(Enumerable.Range(0, Each).Select(i => $"e{i}"), mine);
        }
        Assert.All(logs, l => Assert.Empty(l.Lines));
    }

    [Fact]
    public void TwoLogsOnOneFileWriteEveryLineWhole()
    {
        using var dir = new TempDir();
        string path = dir.File("polechain.log");
        Together(w =>
        {
            var log = new DebugLog(path);
            for (int i = 0; i < Each; i++) log.Info($"writer {w} line {i}");
            Assert.Equal(path, log.FilePath);   // file output never switched off
        });

        var lines = File.ReadAllLines(path);
        Assert.Equal(2 * Each, lines.Length);
        Assert.All(lines, l => Assert.Matches(LogLine(), l));
        for (int w = 0; w < 2; w++)
            Assert.Equal(Enumerable.Range(0, Each).Select(i => $"writer {w} line {i}"), lines.Where(l => l.Contains($"writer {w} ")).Select(l => l[31..]));
    }

    /// <summary>
    /// The anchors at both ends make a line fail if it is cut short or run together with another.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  writer [01] line \d+$")]
    private static partial Regex LogLine();

    [Fact]
    public void TwoPreferenceStoresOnOneFileNeverFailASave()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var logs = new[] { new DebugLog(), new DebugLog() };
        Together(w =>
        {
            var store = new PreferenceStore(path, logs[w]);
            for (int i = 0; i < 300; i++)
            {
                store.SetInt($"writer{w}", i);
                store.Save();
            }
        });

        Assert.All(logs, l => Assert.Empty(l.Lines));
        var last = new PreferenceStore(path, new DebugLog());
        // Each save writes the whole file, so one writer can replace the other's value with an
        // older one or none. The last save of all is some writer's final one, so at least one of
        // the two must read 299.
        Assert.True(last.GetInt("writer0") == 299 || last.GetInt("writer1") == 299);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>A disk with room for half of the next write: the bytes that fit go in, then the write fails.</summary>
    private static void HalfThenFull(Stream stream, ReadOnlySpan<byte> bytes)
    {
        // For 101 bytes, 50 go in. The flush then pushes them towards the file before the throw,
        // so there really is a partial line to take back.
        stream.Write(bytes[..(bytes.Length / 2)]);
        stream.Flush();
        throw new IOException("No space left on device");
    }

    [Fact]
    public void AFullDiskLeavesNoHalfAnalyticsLine()
    {
        using var dir = new TempDir();
        string path = dir.File("analytics.jsonl");
        var log = new DebugLog();
        var client = new AnalyticsClient(path, log);
        client.NewProgressionEvent(ProgressionStatus.Start, "Level_number_1", "Scene_Name_Level_01", "Level_Progress");
        byte[] before = File.ReadAllBytes(path);

        client.WriteBytes = HalfThenFull;
        client.NewProgressionEvent(ProgressionStatus.Complete, "Level_number_1", "Scene_Name_Level_01", "Level_Progress");

        // The bytes that did fit must have been cut off again, or the next event would be joined
        // to half a line.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains("No space left on device", Assert.Single(log.Lines).Text);
        client.WriteBytes = null;
        client.NewProgressionEvent(ProgressionStatus.Fail, "Level_number_1", "Scene_Name_Level_01", "Level_Progress");
        // The client stays usable after the failure: the "complete" event is lost, but the later
        // one is written on a line of its own.
        Assert.Equal(["start", "fail"], File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("status").GetString()));
    }

    [Fact]
    public void AFullDiskLeavesNoHalfLogLine()
    {
        using var dir = new TempDir();
        string path = dir.File("polechain.log");
        var log = new DebugLog(path);
        log.Info("before");
        byte[] before = File.ReadAllBytes(path);

        log.WriteBytes = HalfThenFull;
        log.Info("this line does not fit");

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Null(log.FilePath);   // file output is off, with one error line in memory
        // The line that failed was kept in memory first, so the error about the file is the last
        // one.
        Assert.Contains("No space left on device", log.Lines[^1].Text);
    }
}
