/*
 * Exercises the level flow of the game: each test runs a SimHost over a list of scenes, steps
 * frames or presses screen buttons, then compares the active scene index, the stored
 * "currentLevel" number, the recorded progression events and the log. Most tests enter through
 * Boot, which loads scene 0 and lets it bring up a level; the others build a host themselves to
 * start in another scene or with a scene list of their own. Managers are reached through static
 * Instance properties, so a host must be running before they are used, and disposing it empties
 * them. Events pile up from boot onwards, so tests clear them before the step they measure.
 */
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Game.Flow;

public class GameManagerTests
{
    private static SimHost Boot(int? stored, int levels = 10, Action<GameManager>? manager = null, GameServices? services = null, ulong seed = 1)
    {
        services ??= GameServices.ForTests();
        // The number has to be stored before the host runs, because the manager reads it during
        // the boot frames. With null the key stays absent, which is the first-launch case.
        if (stored is int s) services.Preferences.SetInt("currentLevel", s);
        var host = new SimHost(FlowScenes.Game(levels, manager), services, seed);
        host.Runtime.LoadSceneNow(0);
        host.Frames(2);   // the boot scene loads the level at the end of the first frame
        return host;
    }

    /// <summary>
    /// The cast fails with an exception if a test passes services whose analytics client is not the
    /// recording one. The list returned is the live one, so clearing it affects what later calls
    /// see.
    /// </summary>
    private static List<ProgressionEvent> Events(SimHost host) => ((RecordingAnalyticsClient)host.Services.Analytics).Events;

    /// <summary>
    /// Builds the one event expected for a level start. Start(4, "Level_Progress") carries
    /// "Level_number_4", the name of scene 4 and the progress word, so comparing a one-element list
    /// also proves that no second event was sent.
    /// </summary>
    private static ProgressionEvent Start(int index, string progress) =>
        new(ProgressionStatus.Start, $"Level_number_{index}", $"Scene_Name_{FlowScenes.LevelName(index)}", progress);

    /// <summary>
    /// The fallback of int.MinValue keeps a missing key from passing for a stored level 1.
    /// </summary>
    private static int Stored(SimHost host) => host.Services.Preferences.GetInt("currentLevel", int.MinValue);

    private static List<string> Info(SimHost host) => host.Log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    private static List<string> Errors(SimHost host) => host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    [Fact]
    public void FirstLaunchLoadsLevelOneAndCreatesTheKey()
    {
        using var host = Boot(stored: null);
        Assert.Equal(1, host.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(1, "Level_Progress")], Events(host));
        Assert.Equal(1, Stored(host));
        Assert.Contains("Saved on level 1", Info(host));
        Assert.Contains("OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'", Info(host));
        Assert.Equal(1, ((RecordingAnalyticsClient)host.Services.Analytics).InitializeCalls);
        Assert.Equal(SleepTimeouts.NeverSleep, host.Services.Device.SleepTimeout);
        Assert.True(GameManager.Instance.IsAlive());
        Assert.True(GameManager.Instance.SceneObject.KeepAcrossLoads);
        Assert.Equal(10, GameManager.Instance.maxLevels);
    }

    /// <summary>
    /// The code is a step from the stored number: 1 goes on, -1 goes back but not below 1, and the
    /// other codes tried here load the stored level. With ten levels, 9 + 1 = 10 is still a scene
    /// of its own, so it counts as progress and not as a random draw.
    /// </summary>
    [Theory]
    // stored, code, expected stored afterwards, expected index, progress, log line "Saved on level N"
    [InlineData(3, 1, 4, 4, "Level_Progress", 3)]       // next after level 3 of 10
    [InlineData(9, 1, 10, 10, "Level_Progress", 9)]     // the last level loads normally
    [InlineData(1, -1, 1, 1, "Level_Progress", 1)]      // previous at level 1 stays at 1
    [InlineData(5, -1, 4, 4, "Level_Progress", 5)]
    [InlineData(4, 0, 4, 4, "Level_Progress", 4)]       // the saved level
    [InlineData(4, 7, 4, 4, "Level_Progress", 4)]       // unknown codes act as 0
    public void SetLevelCodes(int stored, int code, int storedAfter, int index, string progress, int logged)
    {
        using var host = Boot(stored);
        // Boot has already sent a start event for the stored level; without this the comparison
        // below would find two.
        Events(host).Clear();
        GameManager.Instance!.SetLevel(code);
        // SetLevel may leave the scene change to the end of the frame, so one frame runs before
        // the results are read.
        host.Frame();
        Assert.Equal(storedAfter, Stored(host));
        Assert.Equal(index, host.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(index, progress)], Events(host));
        // The line reports the number as it stood before the step: from stored 3 with code 1,
        // "Saved on level 3" is logged while 4 ends up stored.
        Assert.Equal($"Saved on level {logged}", Info(host).Last(l => l.StartsWith("Saved on level")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-6)]
    [InlineData(int.MinValue)]
    public void AStoredNumberBelowOnePlaysLevelOne(int stored)
    {
        // Index 0 is the boot scene: loading it as a level would restart the game forever.
        using var host = Boot(stored);
        Assert.Equal(1, host.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(1, "Level_Progress")], Events(host));
        Assert.Equal(1, Stored(host));
        // The log shows the number as it was read, for example -6, although level 1 is played and
        // 1 is written back.
        Assert.Contains($"Saved on level {stored}", Info(host));
    }

    [Fact]
    public void NextPastTheLastLevelDrawsRandomLevelsAndKeepsCounting()
    {
        // With ten levels and a skip of 3, random draws come from scenes 3 to 10, which are eight
        // scenes. Stored 10 still loads scene 10 itself; the first draw happens on the first win.
        using var host = Boot(stored: 10, manager: m => m.skipLevelsOnStart = 3);
        Assert.Equal(10, host.Runtime.ActiveSceneIndex);
        var seen = new HashSet<int>();
        // If the draws are even, forty of them miss a given scene of the eight with a chance of
        // (7/8)^40, about 0.5 %. Boot hands the host seed 1 unless told otherwise, so each run
        // starts from the same seed.
        for (int i = 0; i < 40; i++)
        {
            Events(host).Clear();
            Screens.WinAndPressNext(host);
            int index = host.Runtime.ActiveSceneIndex;
            Assert.InRange(index, 3, 10);
            Assert.Equal([Start(index, "Level_Random")], Events(host));
            // The stored number goes on counting wins and is not the scene index: it is 11 after
            // the first win and 50 after the fortieth, while the scene stays within 3 to 10.
            Assert.Equal(11 + i, Stored(host));
            seen.Add(index);
        }
        Assert.Equal(Enumerable.Range(3, 8).ToHashSet(), seen);   // both ends of the span are drawn
    }

    [Fact]
    public void RetryPastTheLastLevelReloadsTheRandomLevelWithoutSaving()
    {
        using var host = Boot(stored: 14);
        // Stored 14 is past the ten levels, so boot itself draws a random scene. Its index is
        // kept, because a retry must bring back this scene and not a new draw.
        int playing = host.Runtime.ActiveSceneIndex;
        Assert.Equal([Start(playing, "Level_Random")], Events(host));
        Events(host).Clear();
        // Boot has already logged such a line, so the count before the retry is compared with the
        // count after it; an equal count shows that the retry did not pass through the saving
        // step.
        int saves = Info(host).Count(l => l.StartsWith("Saved on level"));
        Screens.LoseAndPressRetry(host);
        Assert.Equal(playing, host.Runtime.ActiveSceneIndex);
        Assert.Equal([Start(playing, "Level_Reload")], Events(host));
        Assert.Equal(14, Stored(host));
        Assert.Equal(saves, Info(host).Count(l => l.StartsWith("Saved on level")));
        // The static counter holds the player's level number, 14, and not the index of the drawn
        // scene.
        Assert.Equal(14, GameManager.currentLevel);
    }

    [Fact]
    public void NextAfterLevelThreeOfTenThroughTheWinScreen()
    {
        using var host = Boot(stored: 3);
        Assert.Equal("LEVEL 3", Screens.LevelText(host));
        Events(host).Clear();
        Screens.WinAndPressNext(host);
        Assert.Equal(4, host.Runtime.ActiveSceneIndex);
        Assert.Equal(4, Stored(host));
        Assert.Equal([Start(4, "Level_Progress")], Events(host));
        Assert.Equal("Saved on level 3", Info(host).Last(l => l.StartsWith("Saved on level")));
        // The press returns with scene 4 already active; the new scene gets one frame before its
        // label is read.
        host.Frame();
        Assert.Equal("LEVEL 4", Screens.LevelText(host));
    }

    [Fact]
    public void NextInALevelStartedWithoutTheBootSceneMakesAManager()
    {
        var services = GameServices.ForTests();
        services.Preferences.SetInt("currentLevel", 5);
        using var host = new SimHost(FlowScenes.Game(10), services);
        // Loading scene 2 directly skips the boot scene, so no manager exists until the Next
        // button needs one.
        host.Runtime.LoadSceneNow(2);
        host.Frame();
        Assert.Null(GameManager.Instance);
        Assert.Equal("LEVEL 2", Screens.LevelText(host));
        Screens.WinAndPressNext(host);
        var manager = GameManager.Instance!;
        Assert.Equal(GameManager.CreatedOnLevelName, manager.SceneObject.Name);
        Assert.True(manager.isCreatedOnLevel);
        Assert.Equal(6, host.Runtime.ActiveSceneIndex);            // after the stored number, not after the scene
        Assert.Equal([Start(6, "Level_Progress")], Events(host));
        host.Frames(3);                                             // its own first update loads nothing more
        Assert.Equal(6, host.Runtime.ActiveSceneIndex);
        Assert.Single(Events(host));
        Assert.True(manager.IsAlive());
    }

    [Fact]
    public void RetryWithoutAManagerReloadsTheSceneSilently()
    {
        var services = GameServices.ForTests();
        using var host = new SimHost(FlowScenes.Game(10), services);
        host.Runtime.LoadSceneNow(7);
        host.Frame();
        // The scene index is 7 before and after a retry, so only a different LevelManager instance
        // proves that the scene was really loaded again.
        var oldLevel = LevelManager.Instance;
        Screens.LoseAndPressRetry(host);
        Assert.Equal(7, host.Runtime.ActiveSceneIndex);
        Assert.NotSame(oldLevel, LevelManager.Instance);
        Assert.Equal(eLevelStage.start, LevelManager.Instance!.LevelStage);
        Assert.Empty(Events(host));
        // Without a manager nothing touches progress: the retry sends no event and does not even
        // create the key.
        Assert.False(services.Preferences.HasKey("currentLevel"));
    }

    /// <summary>A scene list whose chosen scenes are refused as a bad file is, until told otherwise.</summary>
    private sealed class Refusing(ISceneProvider inner) : ISceneProvider
    {
        /// <summary>
        /// Looked up on each Prepare call, so a test can empty the set while the host runs and the
        /// scene becomes loadable from then on.
        /// </summary>
        public HashSet<int> Refused { get; } = new();
        public int Count => inner.Count;
        public string GetName(int buildIndex) => inner.GetName(buildIndex);
        public string GetPath(int buildIndex) => inner.GetPath(buildIndex);
        /// <summary>
        /// Only preparing the scene fails; its name and path still answer, so the game learns of
        /// the trouble when it tries the load.
        /// </summary>
        public IPreparedScene Prepare(int buildIndex) => Refused.Contains(buildIndex)
            ? throw new Polechain.Platform.Content.ContentException(GetPath(buildIndex), "", "", "broken on purpose")
            : inner.Prepare(buildIndex);
    }

    [Fact]
    public void ARefusedNextLevelMovesNeitherTheSavedLevelNorTheBadge()
    {
        var services = GameServices.ForTests();
        services.Preferences.SetInt("currentLevel", 3);
        var scenes = new Refusing(FlowScenes.Game(10));
        // Scene 4 is the one that follows the stored level 3, and it alone is refused. Scene 5
        // would load, which is what makes a wrongly advanced number visible below.
        scenes.Refused.Add(4);
        using var host = new SimHost(scenes, services);
        host.Runtime.LoadSceneNow(0);
        host.Frames(2);
        Assert.Equal(3, host.Runtime.ActiveSceneIndex);

        Screens.WinAndPressNext(host);
        // If a failed load moved the stored number to 4, the next press would ask for scene 5 and
        // succeed. Staying on scene 3 with its badge and win screen through repeated presses rules
        // that out.
        for (int press = 0; press < 3; press++)
        {
            host.Frame();
            Assert.Equal(3, host.Runtime.ActiveSceneIndex);
            Assert.Equal(3, Stored(host));
            Assert.Equal("LEVEL 3", Screens.LevelText(host));
            Assert.True(CanvasController.Instance!.winScreen!.ActiveSelf);
            Assert.True(host.Click(Screens.Next));   // the same level is asked for again, not the one after
        }

        // Once the scene can be prepared again, one more press from the same win screen must reach
        // level 4 without a restart.
        scenes.Refused.Clear();
        host.Frame();
        Assert.True(host.Click(Screens.Next));
        Assert.Equal(4, host.Runtime.ActiveSceneIndex);
        Assert.Equal(4, Stored(host));
        Assert.Equal("Saved on level 3", Info(host).Last(l => l.StartsWith("Saved on level")));
    }

    [Fact]
    public void NextAtTheLargestNumberDoesNotWrap()
    {
        // Adding one to int.MaxValue would wrap to int.MinValue, a number below one, and the
        // player would be sent back to level 1. The counter must stay at its top value and go on
        // drawing random levels.
        using var host = Boot(stored: int.MaxValue);
        Screens.WinAndPressNext(host);
        Assert.Equal(int.MaxValue, Stored(host));
        Assert.InRange(host.Runtime.ActiveSceneIndex, 1, 10);
        // Boot at this number already sent a random start, so the event of the press is the last
        // in the list.
        Assert.Equal("Level_Random", Events(host)[^1].Progression03);
    }

    /// <summary>
    /// The value is brought to the nearer end of the ten levels: 0 and -4 become 1, so draws may
    /// hit any level, while 11 and int.MaxValue become 10, so scene 10 is the only one left to
    /// draw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void SkipLevelsOutsideTheListIsBroughtIntoIt(int skip)
    {
        // Stored 20 needs a random draw during boot, so the out-of-range skip is reported before
        // the first press.
        using var host = Boot(stored: 20, manager: m => m.skipLevelsOnStart = skip);
        Assert.Single(Errors(host), e => e.Contains("skipLevelsOnStart"));
        for (int i = 0; i < 30; i++)
        {
            Screens.WinAndPressNext(host);
            Assert.InRange(host.Runtime.ActiveSceneIndex, skip > 10 ? 10 : 1, 10);
        }
    }

    [Fact]
    public void AListWithoutLevelsStaysOnTheBootScene()
    {
        using var host = Boot(stored: null, levels: 0);
        host.Frames(3);
        Assert.Equal(0, host.Runtime.ActiveSceneIndex);
        // The extra frames above make sure that the missing level is reported once and not again
        // on each update.
        Assert.Single(Errors(host));
        Assert.Empty(Events(host));
        Assert.False(host.Services.Preferences.HasKey("currentLevel"));
    }

    [Theory]
    [InlineData(144, 144)]
    [InlineData(60, 60)]
    [InlineData(0, 60)]     // unknown refresh rate: capped, not unlimited
    public void FrameRateCapFollowsTheDisplay(int refresh, int expected)
    {
        var services = GameServices.ForTests();
        // The refresh rate must be in place before Boot, since the cap is checked straight after
        // the boot frames.
        services.Device.DisplayRefreshRate = refresh;
        using var host = Boot(stored: null, services: services);
        Assert.Equal(expected, host.Services.Device.TargetFrameRate);
    }

    [Fact]
    public void LoadingTheBootSceneAgainKeepsTheFirstManagerAndLoadsNothing()
    {
        using var host = Boot(stored: 2);
        var first = GameManager.Instance;
        Events(host).Clear();
        // The boot scene brings a manager of its own each time it loads. The one that survived
        // from the first load must stay the instance, the newcomer must go, and no level may be
        // loaded, so the index remains 0.
        host.Runtime.LoadScene(0);
        host.Frames(3);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(0, host.Runtime.ActiveSceneIndex);
        Assert.Empty(Events(host));
        Assert.Single(host.Scene.Objects, o => o.GetComponent<GameManager>() != null);
    }

    [Fact]
    public void SocialClientIsActivatedOnResumeOnlyWhenInitialised()
    {
        // The counts trace the rule: a successful init activates once, pausing adds nothing, and
        // resuming activates a second time.
        var social = new RecordingSocialClient();
        var services = new GameServices(PreferenceStore.InMemory(), new RecordingAnalyticsClient(), social, new DeviceSettings(), new DebugLog());
        using (var host = Boot(stored: null, services: services))
        {
            Assert.Equal(1, social.InitCalls);
            Assert.Equal(1, social.ActivateAppCalls);
            host.Runtime.SetPaused(true);
            Assert.Equal(1, social.ActivateAppCalls);
            host.Runtime.SetPaused(false);
            Assert.Equal(2, social.ActivateAppCalls);
        }

        // With a failed init the resume must not activate the client, and the failure shows up as
        // one error in place of the init-complete line.
        var failing = new RecordingSocialClient { InitSucceeds = false };
        services = new GameServices(PreferenceStore.InMemory(), new RecordingAnalyticsClient(), failing, new DeviceSettings(), new DebugLog());
        using (var host = Boot(stored: null, services: services))
        {
            host.Runtime.SetPaused(true);
            host.Runtime.SetPaused(false);
            Assert.Equal(0, failing.ActivateAppCalls);
            Assert.Single(Errors(host), e => e.Contains("social-network client failed"));
            Assert.DoesNotContain(Info(host), l => l.StartsWith("OnInitCompleteCalled"));
        }
    }

    [Fact]
    public void DisposingTheRuntimeEmptiesTheClassWideState()
    {
        // The state objects are fetched while the runtime is alive and inspected after it is
        // disposed. Holding the references is what lets the test see that they were emptied, so
        // nothing leaks into the next host.
        FlowState flow;
        CrowdState crowd;
        using (var host = Boot(stored: null))
        {
            flow = FlowState.Of(host.Runtime);
            crowd = CrowdState.Of(host.Runtime);
        }
        Assert.Null(flow.GameManager);
        Assert.Null(flow.LevelManager);
        Assert.Null(flow.Canvas);
        Assert.Null(crowd.Crowd);
        Assert.Null(crowd.FiguresCrowd);
        Assert.Empty(crowd.AllActors);
        Assert.Empty(crowd.GroupedActors);
        Assert.Null(GameRuntime.CurrentOrNull);
    }
}
