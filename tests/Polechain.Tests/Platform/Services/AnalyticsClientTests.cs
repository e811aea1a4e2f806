/*
 * Checks the analytics client's output file: one JSON object per line, with exact field names,
 * order and values. Each test writes progression events to a path in a temporary folder, then
 * reads the file or the debug log back. Together they cover several clients sharing a file, a
 * damaged last line, and a path that cannot be written.
 */
using System.Globalization;
using System.Text.Json;

namespace Polechain.Tests.Platform.Services;

public class AnalyticsClientTests
{
    /// <summary>
    /// The order counts, because the test compares names in the order they appear in each line.
    /// </summary>
    private static readonly string[] Fields = ["time", "event", "status", "progression01", "progression02", "progression03"];

    /// <summary>
    /// Cloning frees each element from the lifetime of the document it was parsed from.
    /// </summary>
    private static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToArray();

    [Fact]
    public void EachEventIsOneJsonLineWithTheExactStringsAppendedAcrossClients()
    {
        using var dir = new TempDir();
        string path = dir.File("analytics.jsonl");
        var log = new DebugLog();
        // A second of slack on either side allows for the millisecond or clock rounding of written
        // times.
        var before = DateTime.UtcNow.AddSeconds(-1);

        var first = new AnalyticsClient(path, log);
        first.NewProgressionEvent(ProgressionStatus.Start, "Level_number_1", "Scene_Name_Level_01", "Level_Progress"); // before Initialize
        first.Initialize();
        // The quotes, backslash and non-ASCII letter must survive escaping and parsing unchanged.
        first.NewProgressionEvent(ProgressionStatus.Complete, "Level_number_12", "Scene_Name_Odd \"name\" ü\\", "Level_Random");
        var second = new AnalyticsClient(path, log);
        second.Initialize();
        second.NewProgressionEvent(ProgressionStatus.Fail, "Level_number_3", "Scene_Name_Level_03", "Level_Reload");

        var lines = ReadLines(path);
        string[][] expected =
        [
            ["start", "Level_number_1", "Scene_Name_Level_01", "Level_Progress"],
            ["complete", "Level_number_12", "Scene_Name_Odd \"name\" ü\\", "Level_Random"],
            ["fail", "Level_number_3", "Scene_Name_Level_03", "Level_Reload"],
        ];
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            var line = lines[i];
            Assert.Equal(Fields, line.EnumerateObject().Select(p => p.Name));
            Assert.Equal("progression", line.GetProperty("event").GetString());
            Assert.Equal(expected[i], new[] { "status", "progression01", "progression02", "progression03" }.Select(f => line.GetProperty(f).GetString()));
            string time = line.GetProperty("time").GetString()!;
            Assert.EndsWith("Z", time);
            // Both flags keep the parsed time in UTC; otherwise it would turn into local time and
            // miss the range.
            var parsed = DateTime.Parse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(parsed, before, DateTime.UtcNow.AddSeconds(1));
        }
        // An event sent before initializing must be written without any complaint in the log.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LineCutShortByACrashDoesNotSwallowTheNextEvent()
    {
        using var dir = new TempDir();
        string path = dir.File("analytics.jsonl");
        // The text has no closing brace and no line break, so the client must begin a new line
        // before its own event.
        File.WriteAllText(path, "{\"time\":\"2020-01-01T00:00:00.000Z\",\"event\":\"progr");

        new AnalyticsClient(path, new DebugLog()).NewProgressionEvent(ProgressionStatus.Start, "Level_number_2", "Scene_Name_Level_02", "Level_Progress");

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("Level_number_2", JsonDocument.Parse(lines[1]).RootElement.GetProperty("progression01").GetString());
    }

    [Fact]
    public void WriteFailureIsLoggedNotThrown()
    {
        using var dir = new TempDir();
        // A plain file stands where the path needs a folder, so the write below it must fail.
        File.WriteAllText(dir.File("not-a-folder"), "");
        var log = new DebugLog();

        new AnalyticsClient(Path.Combine(dir.File("not-a-folder"), "analytics.jsonl"), log)
            .NewProgressionEvent(ProgressionStatus.Start, "a", "b", "c");

        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
    }
}
