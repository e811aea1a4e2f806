/*
 * Covers the social clients and the two ways GameServices is put together. ForDataFolder wires
 * file-backed services to fixed names in one folder, while ForTests gives in-memory preferences
 * and clients that record their calls. The social tests sample IsInitialized inside the Init
 * callback, because the state at that moment is what a caller acts on.
 */
namespace Polechain.Tests.Platform.Services;

public class ServiceClientTests
{
    [Fact]
    public void OfflineSocialClientIsInitialisedWhenItsCallbackRunsAndNeverLoggedIn()
    {
        var social = new OfflineSocialClient();
        // It starts as null so that a callback that never runs fails the check, rather than
        // passing for false.
        bool? initialisedInCallback = null;

        social.Init(() => initialisedInCallback = social.IsInitialized);
        social.ActivateApp();
        social.ActivateApp();

        Assert.True(initialisedInCallback);
        Assert.False(social.IsLoggedIn);
        Assert.Equal(2, social.ActivateAppCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RecordingSocialClientCanDeferAndFailItsInitialisation(bool succeeds)
    {
        var social = new RecordingSocialClient { CompleteInitAtOnce = false, InitSucceeds = succeeds, LoggedIn = true };
        var seen = new List<bool>();

        social.Init(() => seen.Add(social.IsInitialized));
        Assert.Empty(seen);
        Assert.False(social.IsInitialized);

        social.CompleteInit();
        // The callback runs on failure too, so a caller has to look at IsInitialized and not take
        // the call itself as success.
        Assert.Equal([succeeds], seen);
        Assert.Equal(1, social.InitCalls);
        Assert.True(social.IsLoggedIn);
        // Each Init can be completed once; with nothing pending, a further call throws.
        Assert.Throws<InvalidOperationException>(social.CompleteInit);
    }

    [Fact]
    public void DataFolderServicesUseTheirFixedFileNames()
    {
        using var dir = new TempDir();
        var services = GameServices.ForDataFolder(dir.Path, echoLog: false);

        services.Preferences.SetInt("currentLevel", 2);
        services.Preferences.Save();
        services.Analytics.Initialize();
        services.Analytics.NewProgressionEvent(ProgressionStatus.Start, "Level_number_2", "Scene_Name_Level_02", "Level_Progress");
        services.Log.Info("Saved on level 1");

        // GetFiles promises no order, so the names are sorted first. The exact list also proves
        // that no temporary file remains after the save.
        Assert.Equal(["analytics.jsonl", "polechain.log", "prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.IsType<OfflineSocialClient>(services.Social);
        Assert.Equal(2, GameServices.ForDataFolder(dir.Path, echoLog: false).Preferences.GetInt("currentLevel"));
    }

    [Fact]
    public void TestServicesAreInMemoryAndRecording()
    {
        var services = GameServices.ForTests();
        services.Analytics.Initialize();
        services.Analytics.NewProgressionEvent(ProgressionStatus.Start, "a", "b", "c");

        Assert.Null(services.Preferences.FilePath);
        var analytics = Assert.IsType<RecordingAnalyticsClient>(services.Analytics);
        Assert.Equal(1, analytics.InitializeCalls);
        // The expected event is a new instance, so the match rests on equal contents, not on the
        // same object.
        Assert.Equal([new ProgressionEvent(ProgressionStatus.Start, "a", "b", "c")], analytics.Events);
        Assert.IsType<RecordingSocialClient>(services.Social);
    }
}
