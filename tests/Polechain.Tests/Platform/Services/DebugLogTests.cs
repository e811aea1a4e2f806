/*
 * Pins the three outputs of DebugLog: a bounded list in memory, the Written event and an optional
 * file. A log made without a path keeps to memory; one with a path appends, and moves a file that
 * has grown past RotateAtBytes to the same name plus ".1". When the file can't be written, the log
 * reports that once and goes on in memory.
 */
namespace Polechain.Tests.Platform.Services;

public class DebugLogTests
{
    [Fact]
    public void LinesGoToMemoryTheEventAndTheFileInOrder()
    {
        using var dir = new TempDir();
        var log = new DebugLog(dir.File("polechain.log"));
        var seen = new List<LogLine>();
        log.Written += seen.Add;

        log.Info("Saved on level 1");
        log.Error("first\nsecond");

        LogLine[] expected = [new(LogLevel.Info, "Saved on level 1"), new(LogLevel.Error, "first\nsecond")];
        Assert.Equal(expected, log.Lines);
        Assert.Equal(expected, seen);
        string[] file = File.ReadAllLines(dir.File("polechain.log"));
        // Two entries make three file lines, because the line break inside the second one is kept
        // in the file.
        Assert.Equal(3, file.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  Saved on level 1$", file[0]);
        Assert.EndsWith(" ERROR first", file[1]);
        Assert.Equal("    second", file[2]); // continuation lines are indented under their entry

        // A second log on the same path appends, so its line lands at index 3, after the three
        // already there.
        new DebugLog(dir.File("polechain.log")).Info("next run");
        Assert.EndsWith("next run", File.ReadAllLines(dir.File("polechain.log"))[3]);
    }

    [Fact]
    public void MemoryKeepsOnlyTheMostRecentLines()
    {
        var log = new DebugLog();
        // The numbers 0 to MaxKeptLines + 4 are logged, five too many, so 0 to 4 drop out and "5"
        // becomes the oldest line kept.
        for (int i = 0; i < DebugLog.MaxKeptLines + 5; i++) log.Info(i.ToString());

        Assert.Equal(DebugLog.MaxKeptLines, log.Lines.Count);
        Assert.Equal("5", log.Lines[0].Text);
        Assert.Equal((DebugLog.MaxKeptLines + 4).ToString(), log.Lines[^1].Text);
        Assert.Equal(log.Lines.Select(l => l.Text), Enumerable.Range(5, DebugLog.MaxKeptLines).Select(i => i.ToString()));
    }

    [Fact]
    public void UnwritableFileTurnsFileOutputOffWithOneErrorAndKeepsLogging()
    {
        using var dir = new TempDir();
        // A plain file where a folder is needed makes the log's path impossible to open.
        File.WriteAllText(dir.File("not-a-folder"), "");
        var log = new DebugLog(Path.Combine(dir.File("not-a-folder"), "polechain.log"));

        log.Info("one");
        log.Info("two");

        // Cutting at the first space and quote leaves "Log file" from the error and drops the
        // path, which changes with each run. The error follows the line that met the failure, and
        // "two" causes no second one.
        Assert.Equal(["one", "Log file", "two"], log.Lines.Select(l => l.Text.Split(" '")[0]));
        Assert.Equal(LogLevel.Error, log.Lines[1].Level);
    }

    [Fact]
    public void LargeLogFromEarlierRunsIsMovedAsideOnOpen()
    {
        using var dir = new TempDir();
        string path = dir.File("polechain.log");
        File.WriteAllText(path, new string('x', (int)DebugLog.RotateAtBytes + 1));

        new DebugLog(path).Info("fresh");

        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(DebugLog.RotateAtBytes + 1, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void ALongRunMovesTheLogAsideWhenItPassesTheSize()
    {
        using var dir = new TempDir();
        string path = dir.File("polechain.log");
        var log = new DebugLog(path);
        string line = new('x', 100_000);

        for (int i = 0; i < 25; i++)
        {
            log.Info($"{i:D2} {line}");
            // A new FileInfo is needed on each pass because it caches length and existence. The
            // file may be missing just after it was moved aside, until the next line creates it.
            var file = new FileInfo(path);
            Assert.True(!file.Exists || file.Length <= DebugLog.RotateAtBytes, $"after line {i}");
        }

        // Each file holds whole lines in order; the newest run of lines is in the current file.
        var aside = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        Assert.True(aside.Length > 0 && current.Length > 0);
        Assert.Contains(" 24 ", current[^1]);
        // A line splits into stamp, "INFO", an empty piece from the double space, and the number,
        // hence index 3. The numbers must run on across the two files, so no line is lost at the
        // move.
        Assert.Equal(int.Parse(aside[^1].Split(' ')[3]) + 1, int.Parse(current[0].Split(' ')[3]));
        // The move comes after the line that passes the limit, so the overshoot is at least one
        // byte and at most one line, here a little over 100,000 bytes.
        Assert.InRange(new FileInfo(path + ".1").Length, DebugLog.RotateAtBytes + 1, DebugLog.RotateAtBytes + 100_100);
    }
}
