/*
 * Plays shipped level 1 to a win or a loss and reads the result card together with what
 * LevelRecords keeps in the preferences. A CrowdPilot produces the win, and holding hard left
 * produces the loss. Preferences are seeded through GameServices before the level loads, because
 * the card compares the run with the stored best. The later tests leave out the full run: they
 * check stored records against a real file on disk, star thresholds on lists built in memory, and
 * the limit on screen flashes.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Effects;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.UI;

namespace Polechain.Tests.Game.UI;

/// <summary>The result cards on the shipped levels: the win's score, stars and best, kept in the preferences; the loss's distance; RETRY.</summary>
public class ResultCardTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    private static SimHost Level(int level, GameServices? services = null)
    {
        var host = new SimHost(new ContentScenes(Root), services);
        Assert.True(host.Runtime.LoadSceneNow(level), host.Runtime.LastLoadError?.Message);
        return host;
    }

    private static void PlayToTheEnd(SimHost host)
    {
        var pilot = new CrowdPilot();
        // The condition also does the steering: it is evaluated again as the game advances, so the
        // input is renewed before play goes on. The pattern at its end is false while no
        // LevelManager exists.
        Assert.True(host.RunUntil(() =>
        {
            var steer = pilot.Steer(host.Runtime);
            if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
            return LevelManager.Instance is { LevelStage: eLevelStage.levelEnd };
        }, 90), "the level did not end");
        host.Input.Release();
        host.RunFor(5);     // the crowd runs onto the platform, then the card rises and counts
    }

    [Fact]
    public void AWinCountsUpItsScoreAndStarsAndKeepsTheBestBesideTheSavedLevel()
    {
        var services = GameServices.ForTests();
        // Stored explicitly because the test later expects it unchanged: a win records score and
        // stars but leaves the saved level at 1 while the card is up.
        services.Preferences.SetInt(GameManager.LevelKey, 1);
        using var host = Level(1, services);
        PlayToTheEnd(host);
        var level = LevelManager.Instance!;
        Assert.True(level.isWin);
        // IsType fails on null as well, so a win without a score stops here.
        var score = Assert.IsType<LevelScore>(level.Score);
        var card = CanvasController.Instance!.winScreen!.GetComponentInChildren<ResultCard>()!;
        Assert.Equal(score.Total, card.score);
        Assert.InRange(card.earnedStars, 1, 3);
        // No best score was seeded for level 1, so a first win counts as a new best.
        Assert.True(card.newBest);
        var labels = card.SceneObject.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        Assert.Contains($"{score.Saved} SAVED ×{score.Multiplier} = {score.Total}", labels);
        Assert.Contains("NEW BEST!", labels);
        // The row's fill is animated, so this matches only once the stars have finished filling,
        // compared to three decimals.
        Assert.Equal(card.earnedStars, card.SceneObject.GetComponentInChildren<StarRow>()!.filled, 3);

        var prefs = services.Preferences;
        Assert.Equal((score.Total, card.earnedStars, 1), (LevelRecords.BestScore(prefs, 1), LevelRecords.Stars(prefs, 1), prefs.GetInt(GameManager.LevelKey)));
        Assert.Equal(100, LevelRecords.Speed(prefs, 1));
    }

    [Fact]
    public void ALossShowsHowFarTheCrowdGotAndTheBarKeepsThatDistance()
    {
        var services = GameServices.ForTests();
        // A best of 9 is seeded so that the losing card has an earlier record to show; a loss must
        // leave it standing.
        services.Preferences.SetInt(LevelRecords.BestScoreKey(1), 9);
        using var host = Level(1, services);
        // Held hard left from the start: the crowd runs off the edge after a while.
        host.Input.Hold(-1);
        Assert.True(host.RunUntil(() => LevelManager.Instance is { LevelStage: eLevelStage.levelEnd }, 60));
        host.RunFor(3);
        Assert.False(LevelManager.Instance!.isWin);
        // Searches inactive objects too, so the bar is found even if the in-game screen is hidden
        // by now.
        var bar = CanvasController.Instance!.inGameCanvas!.GetComponentInChildren<LevelProgressBar>(includeInactive: true)!;
        Assert.True(bar.progress is > 0.01f and < 0.99f, $"progress {bar.progress} at {host.Clock.Time} s");
        var labels = CanvasController.Instance!.loseScreen!.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        // Rounded down, so 0.427 reads 42% and a loss just short of the end never claims 100%.
        Assert.Contains($"THE CROWD GOT {(int)MathF.Floor(bar.progress * 100)}% OF THE WAY", labels);
        Assert.Contains("BEST SCORE 9", labels);
    }

    [Fact]
    public void TheCardsSayNothingWhileTheLevelIsBeingBuilt()
    {
        // Both cards are active in the level's file until the canvas hides them on its first update.
        using var host = Level(1);
        host.Frames(3);
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("lost") || l.Text.Contains("won"));
        var lose = CanvasController.Instance!.loseScreen!.GetComponentInChildren<ResultCard>(includeInactive: true)!;
        Assert.Equal("", lose.progressLabel!.text);
        // The fallback 0 comes back when the key is missing, so building the cards must not have
        // stored a score.
        Assert.Equal(0, host.Services.Preferences.GetInt(LevelRecords.BestScoreKey(1), 0));
    }

    [Fact]
    public void RetryHasTheLevelWaitingAgainWithinAFewFramesOfGameTime()
    {
        using var host = Level(1);
        host.Input.Hold(-1);
        Assert.True(host.RunUntil(() => LevelManager.Instance is { LevelStage: eLevelStage.levelEnd }, 60));
        host.RunFor(3);
        host.Input.Release();
        var retry = CanvasController.Instance!.loseScreen!.GetComponentInChildren<Button>()!;
        // Kept so that the reloaded level can be told from the finished one: RETRY has worked once
        // a different LevelManager stands at the start stage.
        var old = LevelManager.Instance;
        // Read before the tap, so any frames the tap itself takes count toward the limit of 0.3 s.
        float clicked = host.Clock.Time;
        host.TapPointer(retry.ScreenCenter);
        Assert.True(host.RunUntil(() => LevelManager.Instance is { } m && !ReferenceEquals(m, old) && m.LevelStage == eLevelStage.start, 1));
        output.WriteLine($"RETRY to a waiting level: {host.Clock.Time - clicked:0.000} s of game time");
        Assert.InRange(host.Clock.Time - clicked, 0f, 0.3f);
    }

    [Theory]
    [InlineData("\"level2BestScore\": true", null)]
    [InlineData("\"level2BestScore\": -4", null)]
    [InlineData("\"level2BestScore\": 17", 17)]
    public void AnUnreadableRecordReadsAsNone(string entry, int? best)
    {
        using var dir = new Polechain.Tests.Platform.Services.TempDir();
        // Writes the raw file by hand to get values the store's own setters might not produce: a
        // boolean, a negative score and 7 stars. The broken entries must read as none without
        // spoiling their neighbours.
        File.WriteAllText(dir.File("prefs.json"), "{ \"currentLevel\": 3, \"level2Stars\": 7, " + entry + " }");
        var prefs = new PreferenceStore(dir.File("prefs.json"), new DebugLog());
        Assert.Equal(best, LevelRecords.BestScore(prefs, 2));
        Assert.Equal(0, LevelRecords.Stars(prefs, 2));      // 7 stars: out of range
        LevelRecords.Won(prefs, new DebugLog(), 2, 5, 2, 80);
        // Opens the same file with a second store, which proves the win reached the disk and that
        // the saved level 3 survived it.
        var again = new PreferenceStore(dir.File("prefs.json"), new DebugLog());
        Assert.Equal(3, again.GetInt(GameManager.LevelKey));
        // A stored 17 beats the new 5 and stays. The two unreadable entries count as no record, so
        // 5 becomes the best.
        Assert.Equal(best is int b && b > 5 ? b : 5, LevelRecords.BestScore(again, 2));
        Assert.Equal(2, LevelRecords.Stars(again, 2));
    }

    [Theory]
    [InlineData(1, 13, 1)]
    [InlineData(1, 14, 2)]
    [InlineData(1, 15, 3)]
    [InlineData(40, 1000, 1)]   // past the lists: a win is one star
    public void StarsComeFromTheLevelsThresholds(int level, int score, int stars)
    {
        var path = Path.Combine(Root, "settings", "LevelStars.json");
        Assert.True(File.Exists(path));
        // One entry per list, so level 1 uses 14 and 15: a score of 13 earns one star, 14 two and
        // 15 three. Reaching a threshold is enough. Level 40 has no entry, and even 1000 points
        // earn one star.
        var s = new LevelStarsSO { twoStars = [14], threeStars = [15] };
        Assert.Equal(stars, s.Stars(level, score));
    }

    [Fact]
    public void AtMostThreeFlashesStartWithinASecondAndTheSettingScalesThem()
    {
        using var host = Level(1);
        host.RunFor(0.5);
        var flash = host.Runtime.Scene.FindFirst<ScreenFlash>()!;
        int started = 0;
        // Eight attempts 0.125 s apart start between 0 and 0.875 s, all inside one second, so the
        // limit should let three through. Resetting alpha after each makes the next rise count as
        // a new flash.
        for (int i = 0; i < 8; i++)
        {
            bool was = flash.alpha > 0.02f;
            flash.Flash();
            if (!was && flash.alpha > 0.02f) started++;
            host.RunFor(0.125);     // long enough for each to fade
            flash.alpha = 0;
        }
        Assert.Equal(3, started);
        EffectStrength.Of(host.Runtime).Flash = 0f;
        // Waits out the one-second window first, so the zero alpha below comes from the strength
        // setting and not from the limit.
        host.RunFor(1.1);
        flash.Flash();
        host.Frame();
        Assert.Equal(0f, flash.GetComponent<Panel>()!.color.A);
    }
}
