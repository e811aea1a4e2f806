/*
 * Plays the shipped content headless and checks that the game starts, moves on, restarts and lays
 * out its result screens as that data demands. Boot loads scene 0 and steps two frames, in which
 * the boot scene hands over to a level; tests of a single level load its scene by index and skip
 * that step. Boot sits at index 0, so a level's scene index is also its number, and the index
 * checks rest on that. Progress is kept in the currentLevel preference, so a test chooses where
 * play starts through the services it gives the host.
 */
using System.Reflection;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.UI;
using Polechain.Tests.Game.Flow;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Levels;

/// <summary>The shipped boot scene, scene list, level scenes and settings, played headless.</summary>
public class ShippedLevelsTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Steps two frames after loading scene 0, so callers find a level already active rather than
    /// the boot scene. A failed load stops here with the loader's own message. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static SimHost Boot(GameServices? services = null)
    {
        var host = new SimHost(new ContentScenes(Root), services);
        Assert.True(host.Runtime.LoadSceneNow(0), host.Runtime.LastLoadError?.Message);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// The cast holds only while the host's analytics client is the recording one; the restart
    /// test, which uses a data folder, reads the analytics file instead.
    /// </summary>
    private static List<ProgressionEvent> Events(SimHost host) => ((RecordingAnalyticsClient)host.Services.Analytics).Events;

    [Fact]
    public void TheSceneListIsBootThenTheLevels()
    {
        // Order matters as well as content: index 0 must be Boot and index n must be Level_n,
        // padded to two digits, up to Level_24 at index 24.
        var scenes = new ContentScenes(Root);
        Assert.Equal(["Boot", .. Enumerable.Range(1, 24).Select(n => $"Level_{n:00}")], Enumerable.Range(0, scenes.Count).Select(scenes.GetName));
    }

    [Fact]
    public void FirstLaunchPlaysLevelOneAndNextGoesOn()
    {
        using var host = Boot();
        Assert.True(host.Runtime.ActiveSceneIndex == 1, string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        Assert.Equal([new ProgressionEvent(ProgressionStatus.Start, "Level_number_1", "Scene_Name_Level_01", "Level_Progress")], Events(host));
        Assert.Contains(host.Log.Lines, l => l.Text == "Saved on level 1");
        Assert.Contains(host.Log.Lines, l => l.Text == "OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("LEVEL 1", Screens.LevelText(host));
        Assert.Equal(24, GameManager.Instance!.maxLevels);

        // Winning must move three things together: the active scene, the newest analytics event
        // and, one frame later, the label on the screen.
        Screens.WinAndPressNext(host);
        Assert.Equal(2, host.Runtime.ActiveSceneIndex);
        Assert.Equal("Scene_Name_Level_02", Events(host)[^1].Progression02);
        host.Frame();
        Assert.Equal("LEVEL 2", Screens.LevelText(host));
    }

    /// <summary>Every button of the result screens, the ways into endless and the daily run among them, stays on a portrait and a landscape window.</summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    public void TheResultScreensButtonsStayOnTheWindow(float w, float h)
    {
        foreach (bool win in new[] { true, false })
        {
            // A fresh host for each outcome keeps the win screen's state out of the lose screen's
            // check.
            using var host = new SimHost(new ContentScenes(Root));
            Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
            host.SetScreenSize(new Vec2(w, h));
            host.Frame();
            var canvas = CanvasController.Instance!;
            if (win) canvas.EnableWinScreen(); else canvas.EnableLoseScreen();
            host.RunFor(5);   // the screen shown after its delay, its card risen into place
            var screen = win ? canvas.winScreen! : canvas.loseScreen!;
            // Inactive buttons are measured too, so one that is hidden at this moment still has to
            // fit the window.
            foreach (var b in screen.GetComponentsInChildren<Button>(includeInactive: true))
            {
                var r = b.GetScreenRect();
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Max.X <= w && r.Max.Y <= h, $"{screen.Name}/{b.SceneObject.Name} at {r} on {w}x{h}");
            }
        }
    }

    [Fact]
    public void EveryLevelHasItsSpineScreensAndCrowd()
    {
        var scenes = new ContentScenes(Root);
        // Starts at 1 because scene 0 is Boot, which has no level to inspect.
        for (int i = 1; i < scenes.Count; i++)
        {
            using var host = new SimHost(scenes);
            Assert.True(host.Runtime.LoadSceneNow(i), host.Runtime.LastLoadError?.Message);
            host.Frame();
            var canvas = CanvasController.Instance!;
            Assert.Equal(["WinScreen", "LoseScreen", "InGameScreen", "PauseScreen"], canvas.Transform.Children.Select(t => t.SceneObject.Name));
            Assert.NotNull(canvas.winScreen!.GetComponentInChildren<NextLevelButton>(includeInactive: true));
            Assert.NotNull(canvas.loseScreen!.GetComponentInChildren<RetryButton>(includeInactive: true));
            Assert.Equal((false, false, true), (canvas.winScreen.ActiveSelf, canvas.loseScreen.ActiveSelf, canvas.inGameCanvas!.ActiveSelf));
            Assert.Contains(canvas.inGameCanvas.GetComponentsInChildren<Label>(), l => l.text.Contains("DRAG"));

            var settings = LevelManager.Instance!.Settings!;
            Assert.Equal("settings/GameSettings", settings.AssetPath);
            // Actors reach their controller through a static reference, and this loop builds a new
            // host per level, so a reference left over from the level before would fail here.
            Assert.Same(ActorsContoller.Instance, Actor._actorsContoller);
            Assert.NotNull(ActorsContoller.Instance!.joystick);
            // A level opens with a crowd of exactly one and at least three idle figures left to
            // pick up.
            Assert.Single(ActorsContoller.GroupedActors);
            Assert.True(ActorsContoller.AllActors.Count(a => a.IsIdle) >= 3);

            // No input is held in this test, so the level has to reach the moving stage by itself
            // within two seconds.
            host.RunFor(2);
            Assert.Equal(eLevelStage.moving, LevelManager.Instance.LevelStage);
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void TheLevelNumberSurvivesARestart()
    {
        using var dir = new TempDir();
        // The first host is disposed before the second opens the same folder, so the level number
        // can only come back from what was stored on disk.
        using (var host = Boot(GameServices.ForDataFolder(dir.Path, echoLog: false)))
        {
            Screens.WinAndPressNext(host);
            Assert.Equal(2, host.Runtime.ActiveSceneIndex);
        }
        using (var host = Boot(GameServices.ForDataFolder(dir.Path, echoLog: false)))
        {
            Assert.Equal(2, host.Runtime.ActiveSceneIndex);
            Assert.Equal(2, host.Services.Preferences.GetInt("currentLevel"));
            Assert.Equal("LEVEL 2", Screens.LevelText(host));
        }
        var analytics = File.ReadAllLines(Path.Combine(dir.Path, GameServices.AnalyticsFileName));
        Assert.Equal(3, analytics.Length);   // level 1, level 2, then level 2 again after the restart
        Assert.Contains("\"progression02\":\"Scene_Name_Level_02\"", analytics[2]);
    }

    [Fact]
    public void PastTheLastLevelRandomLevelsComeFromSkipLevelsOnStart()
    {
        var services = GameServices.ForTests();
        // 24 is the last level, so the very first win already goes past the end and must draw a
        // random level.
        services.Preferences.SetInt("currentLevel", 24);
        using var host = Boot(services);
        var drawn = new HashSet<int>();
        // Equality with 4 to 24 below needs all 21 scenes to turn up within these 120 draws,
        // besides none from outside that range.
        for (int i = 0; i < 120; i++)
        {
            Screens.WinAndPressNext(host);
            drawn.Add(host.Runtime.ActiveSceneIndex);
            Assert.Equal("Level_Random", Events(host)[^1].Progression03);
        }
        // The tutorial levels below skipLevelsOnStart (4) are never drawn again.
        Assert.Equal(Enumerable.Range(4, 21), drawn.Order());
        // The stored number goes on counting past the last level: 24 plus 120 wins is 144, though
        // no scene has that index.
        Assert.Equal(144, services.Preferences.GetInt("currentLevel"));
        host.Frame();
        Assert.Equal("LEVEL 144", Screens.LevelText(host));

        // A retry keeps both the drawn scene and the stored 144. Its event carries the scene's
        // index as the level number, not 144.
        int playing = host.Runtime.ActiveSceneIndex;
        Screens.LoseAndPressRetry(host);
        Assert.Equal(playing, host.Runtime.ActiveSceneIndex);
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Start, $"Level_number_{playing}", $"Scene_Name_Level_{playing:00}", "Level_Reload"), Events(host)[^1]);
        Assert.Equal(144, services.Preferences.GetInt("currentLevel"));
    }

    [Fact]
    public void TheShippedSettingsLoadWithinTheirRanges()
    {
        var s = ContentLoader.LoadAsset<GameSettingsSO>(null, "settings/GameSettings");
        foreach (var f in AuthoredFields.Of(typeof(GameSettingsSO)))
        {
            // The cast unboxes, so it accepts float fields alone; a ranged field of another type
            // would throw here instead of being compared.
            if (f.GetCustomAttribute<Polechain.Platform.Content.RangeAttribute>() is { } r)
                Assert.InRange((float)f.GetValue(s)!, r.Min, r.Max);
        }
        // Checked apart from the ranges, because a range may itself admit zero.
        Assert.True(s.actorDefaultSpeed > 0 && s.strafeSpeed > 0 && s.xLimitation > 0);
    }
}
