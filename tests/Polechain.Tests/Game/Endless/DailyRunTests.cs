/*
 * Checks how a day's run is recorded in the preferences and how the daily run plays in a simulated
 * game. The records tests call DailyRecords directly on a PreferenceStore backed by a temporary
 * file, and reopen that file to stand for a restart. The game tests load a scene, install an
 * EndlessRun, add the daily levels with InstallDaily, and then go through the screens by clicks or
 * direct calls. ReadyLevels and Shown come from EndlessModeTests, so a change to either affects
 * both classes.
 */
using Polechain.Game.Endless;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Tests.Platform.Services;
using static Polechain.Tests.Game.Endless.EndlessModeTests;

namespace Polechain.Tests.Game.Endless;

/// <summary>The day's records (one counted run a day, the strip of the last days) and a daily run in a game.</summary>
public class DailyRunTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Fixed, because the tests spell the date out in preference keys (20270104) and in the log
    /// text (2027-01-04).
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>
    /// Start takes the levels' day, then today's date, and answers whether the run counts. Here it
    /// does only when the two are equal and the day has had no counted start yet.
    /// </summary>
    [Fact]
    public void OnlyTheDaysFirstRunOnTheDayCountsAndItSurvivesARestart()
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        var log = new DebugLog();
        var prefs = new PreferenceStore(file, log);
        // Another day's levels played today, and tomorrow's not yet: practice, with nothing kept.
        Assert.False(DailyRecords.Start(prefs, log, Day.AddDays(-1), Day));
        Assert.Null(DailyRecords.Of(prefs, Day.AddDays(-1)));

        Assert.True(DailyRecords.Start(prefs, log, Day, Day));
        DailyRecords.Reached(prefs, Day, 2);
        DailyRecords.Scored(prefs, Day, 14);
        // A restart (or a crash) mid-run gives no second counted try.
        var again = new PreferenceStore(file, log);
        // The second store reads what the first wrote to the file, finds the day already begun and
        // refuses.
        Assert.False(DailyRecords.Start(again, log, Day, Day));
        DailyRecords.Reached(again, Day, 5);
        DailyRecords.Scored(again, Day, 30);
        // Scores add up (14 + 30 = 44) and the depth moves from 2 to 5. Both calls write although
        // Start answered false, so keeping practice out of the record is up to the caller.
        Assert.Equal(new DailyResult(Day, 5, 44, 1), DailyRecords.Of(again, Day));
        Assert.Contains(log.Lines, l => l.Text == "Daily run 2027-01-04: a practice run starts.");
    }

    /// <summary>
    /// The values are pasted raw into the JSON, so the first keeps its quotes: a string, a negative
    /// number and a fraction, none of which is a depth.
    /// </summary>
    [Theory]
    [InlineData("\"deep\"")]
    [InlineData("-3")]
    [InlineData("2.5")]
    public void ACorruptDayReadsAsNoneAndTheOtherDaysStay(string value)
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        File.WriteAllText(file, $$"""{ "currentLevel": 3, "dailyDepth-20270104": {{value}}, "dailyDepth-20270103": 4, "dailyScore-20270103": "x" }""");
        var log = new DebugLog();
        var prefs = new PreferenceStore(file, log);
        Assert.Null(DailyRecords.Of(prefs, Day));
        // Yesterday's score is a string and reads as 0 while its depth of 4 stays, so a bad value
        // costs only its own entry.
        Assert.Equal(new DailyResult(Day.AddDays(-1), 4, 0, 0), DailyRecords.Of(prefs, Day.AddDays(-1)));
        var strip = DailyRecords.LastDays(prefs, Day);
        Assert.Equal(DailyRecords.StripDays, strip.Length);
        // The strip ends with the given day, so ^2 is the day before it.
        Assert.Equal(4, strip[^2]!.Value.Depth);
        Assert.Single(strip, d => d != null);
        // The unreadable day is the day's run still to play.
        Assert.True(DailyRecords.Start(prefs, log, Day, Day));
        // Start has written to the file by now; the level number, stored as currentLevel, must
        // have come through that write.
        Assert.Equal(3, new PreferenceStore(file, log).GetInt(GameManager.LevelKey));
    }

    [Fact]
    public void TheDailyScreenStartsTheCountedRunThenOffersPracticeAndShowsTheDay()
    {
        var content = new ContentScenes(Root);
        var prefs = PreferenceStore.InMemory();
        var services = new GameServices(prefs, new RecordingAnalyticsClient(), new OfflineSocialClient(), new DeviceSettings(), new DebugLog());
        using var host = new SimHost(content, services);
        Assert.True(host.Runtime.LoadSceneNow(0));
        var run = EndlessRun.Install(host.Runtime, new ReadyLevels(content));
        // Separate from the levels given to Install, so Requested and Runs count the daily runs
        // alone.
        var daily = new ReadyLevels(content);
        run.InstallDaily(Day, daily);
        // Pins today to the levels' day, whatever the machine's clock says; a run on any other
        // date would not count.
        run.Today = () => Day;
        run.ShowDailyAtLaunch();
        host.Frames(2);
        var screen = DailyScreen.Of(host.Runtime)!;
        Assert.True(screen.IsOpen);
        Assert.Equal("ONE RUN COUNTS TODAY", screen.Status);
        // Opening the daily screen loads nothing: the first scene stays active until the play
        // button is clicked.
        Assert.Equal(0, host.Runtime.ActiveSceneIndex);

        Assert.True(host.Click(Shown(host, DailyScreen.PlayButtonName)));
        host.Frames(3);
        Assert.False(screen.IsOpen);
        Assert.True(run.IsDaily && run.DailyCounted);
        Assert.Equal("Endless_1", host.Runtime.ActiveSceneName);
        Assert.Contains(host.Runtime.Scene.FindAll<Polechain.Platform.UI.Label>(), l => l.text == "DAILY · DEPTH 1" && l.IsActiveAndEnabled);
        // A win at depth 1 followed by a loss at depth 2 makes the day's depth 2: reaching a depth
        // is enough, winning it is not needed.
        LevelManager.Instance!.EndLevel(true);
        host.RunFor(3.2);   // the win's card comes in 2.6 s after the win
        Assert.True(host.Click(Shown(host, "EndlessNext")));
        host.Frames(3);
        LevelManager.Instance!.EndLevel(false);
        host.RunFor(1.5);
        Assert.Equal(2, DailyRecords.Of(prefs, Day)!.Value.Depth);

        // Again: practice, which leaves the day's result as it was.
        Assert.True(host.Click(Shown(host, "EndlessAgain")));
        host.Frames(3);
        Assert.True(run.IsDaily);
        Assert.False(run.DailyCounted);
        // Depth 2 was requested as well as depth 1, and Runs is 2 for the counted run and the
        // practice run.
        Assert.Equal([1, 2], daily.Requested.Take(2));
        Assert.Equal(2, daily.Runs);
        // Practice ends at depth 1, and the stored 2 must stay.
        LevelManager.Instance!.EndLevel(false);
        host.RunFor(1.5);
        Assert.Equal(2, DailyRecords.Of(prefs, Day)!.Value.Depth);
        Assert.True(host.Click(Shown(host, "DailyScreenButton")));
        host.Frames(1);
        // Only the start is compared, so the test does not depend on the exact score.
        Assert.StartsWith("DEPTH 2 · SCORE ", screen.Status);
        Assert.Equal("2", screen.Strip.Last());
        Assert.Equal("PRACTICE", Shown(host, DailyScreen.PlayButtonName).label);
    }

    [Fact]
    public void AGameLeftOpenPastMidnightOffersTheNewDay()
    {
        var content = new ContentScenes(Root);
        var prefs = PreferenceStore.InMemory();
        var services = new GameServices(prefs, new RecordingAnalyticsClient(), new OfflineSocialClient(), new DeviceSettings(), new DebugLog());
        using var host = new SimHost(content, services);
        Assert.True(host.Runtime.LoadSceneNow(0));
        var run = EndlessRun.Install(host.Runtime, new ReadyLevels(content));
        var days = new List<DateOnly>();
        // The lambda below captures this variable, so assigning to it later moves the game's date.
        var today = Day;
        run.Today = () => today;
        // The last argument makes levels for a later date. It notes the dates it is called with,
        // so the check on days shows one call, for the new day, and none for Day, whose levels
        // were passed in.
        run.InstallDaily(Day, new ReadyLevels(content), d => { days.Add(d); return new ReadyLevels(content); });
        run.ShowDaily();
        Assert.Equal(Day, run.DailyDate);
        today = Day.AddDays(1);
        run.ShowDaily();
        Assert.Equal(Day.AddDays(1), run.DailyDate);
        Assert.Equal([Day.AddDays(1)], days);
        Assert.Equal("ONE RUN COUNTS TODAY", DailyScreen.Of(host.Runtime)!.Status);
        run.BeginDaily();
        // The new day's run counts, and its record exists as soon as it begins, before any level
        // has ended.
        Assert.True(run.DailyCounted);
        Assert.NotNull(DailyRecords.Of(prefs, Day.AddDays(1)));
    }

    [Fact]
    public void ALevelLoadedBeforeTheDailyRunsWereAddedOffersThemOnItsResultScreens()
    {
        var content = new ContentScenes(Root);
        using var host = new SimHost(content);
        // The level is loaded before Install and InstallDaily, so the daily button has to reach
        // the result screens of a scene that was already there.
        Assert.True(host.Runtime.LoadSceneNow(1));
        var run = EndlessRun.Install(host.Runtime, new ReadyLevels(content));
        run.InstallDaily(Day, new ReadyLevels(content));
        host.Frames(5);
        LevelManager.Instance!.EndLevel(false);
        host.RunFor(1.5);
        Assert.True(host.Click(Shown(host, EndlessRun.DailyButtonName)));
        host.Frames(1);
        Assert.True(DailyScreen.Of(host.Runtime)!.IsOpen);
    }
}
