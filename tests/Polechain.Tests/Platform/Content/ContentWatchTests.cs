using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Rendering;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Platform.Content;

/// <summary>Live level editing: a copy of the shipped content in a folder of its own, files saved while level 1 runs.</summary>
public class ContentWatchTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly TempDir _dir = TempDir.CopyOf(Shipped);
    private readonly SimHost _host;
    private DateTime _clock = DateTime.UtcNow;

    public ContentWatchTests()
    {
        _host = new SimHost(new ContentScenes(_dir.Path), watchContent: true, throwOnError: false);
        Assert.True(_host.Runtime.LoadSceneNow(1), _host.Runtime.LastLoadError?.Message);
        _host.RunFor(1.5);
    }

    public void Dispose()
    {
        // The host goes first, since it still watches files in the folder deleted next.
        _host.Dispose();
        _dir.Dispose();
    }

    private ContentWatch Watch => _host.Runtime.ContentWatch!;

    /// <summary>Saves a content file the way an editor does; each save is stamped a second after the last.</summary>
    private void Save(string relative, Func<string, string> edit)
    {
        var path = Path.Combine(_dir.Path, relative);
        // A missing file reaches edit as an empty string, which lets a test create a new file
        // through the same path.
        File.WriteAllText(path, edit(File.Exists(path) ? File.ReadAllText(path) : ""));
        _clock = _clock.AddSeconds(1);
        // Has to follow the write, which sets the stamp to the current time itself.
        File.SetLastWriteTimeUtc(path, _clock);
    }

    /// <summary>
    /// Searched anew on each use, because a reload replaces the level's objects and a kept
    /// reference would show the old wall.
    /// </summary>
    private static SceneObject Wall => SceneObject.FindAllWithTag("Untagged").First(o => o.Name == "Wall 1");

    [Fact]
    public void SavingAPrefabTheLevelUsesLoadsTheLevelAgainWithinASecond()
    {
        var before = LevelManager.Instance!;
        // The level's theme paints the wall's colour: its pattern is the prefab's own.
        Save("prefabs/Wall.json", t => t.Replace("\"pattern\": \"Stripes\"", "\"pattern\": \"Glow\""));
        _host.RunFor(0.5);

        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal((1, "prefabs/Wall.json"), (Watch.Reloads, Watch.LastChanged));
        Assert.Equal(SurfacePattern.Glow, Wall.GetComponent<ShapeRenderer>()!.pattern);
        Assert.Null(_host.Runtime.LastLoadError);
        Assert.Contains(_host.Log.Lines, l => l.Text == "prefabs/Wall.json changed: loading Level_01 again.");

        _host.RunFor(1);
        Assert.Equal(1, Watch.Reloads);   // once per save
    }

    [Fact]
    public void SavingTheSettingsGivesTheLevelTheNewValues()
    {
        // Also guards the edit below: if the shipped value were not 9, Replace would find nothing
        // and the save would change no setting.
        Assert.Equal(9f, LevelManager.Instance!.Settings!.actorDefaultSpeed);
        Save("settings/GameSettings.json", t => t.Replace("\"actorDefaultSpeed\": 9", "\"actorDefaultSpeed\": 11.5"));
        _host.RunFor(0.5);
        Assert.Equal(11.5f, LevelManager.Instance!.Settings!.actorDefaultSpeed);
        Assert.Equal("settings/GameSettings.json", Watch.LastChanged);
    }

    [Fact]
    public void ARefusedSaveLeavesTheLevelRunningAndTheFixedSaveLoads()
    {
        var before = LevelManager.Instance!;
        var head = ActorsContoller.Instance!.GetFirstActorInGroup()!;
        Save("scenes/Level_01.json", t => t.Replace("\"amountOfActorsToRage\": 10", "\"amountOfActorsToRage\": ten"));
        _host.RunFor(0.5);

        var error = _host.Runtime.LastLoadError;
        Assert.NotNull(error);
        Assert.StartsWith("scenes/Level_01.json: malformed JSON at line 7", error.Message);
        Assert.Same(before, LevelManager.Instance);
        float z = head.Transform.Position.Z;
        _host.RunFor(1);
        Assert.True(head.Transform.Position.Z > z, "the level stopped running");
        Assert.Equal(1, Watch.Reloads);   // the refused file is not read again and again

        Save("scenes/Level_01.json", t => t.Replace("ten", "12"));
        _host.RunFor(0.5);
        Assert.Null(_host.Runtime.LastLoadError);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal(12, ActorsContoller.Instance!.amountOfActorsToRage);
    }

    [Theory]
    [InlineData(0)]   // saved again before the frame after the refusal
    [InlineData(1)]
    [InlineData(20)]
    public void AGoodSaveRightAfterARefusalIsLoaded(int framesBetween)
    {
        string good = File.ReadAllText(Path.Combine(_dir.Path, "prefabs/Wall.json"));
        Save("prefabs/Wall.json", _ => "[");
        // Stops at the first frame that reports the refusal, so framesBetween is counted from
        // exactly there; 60 frames is the cap if no error comes.
        for (int i = 0; i < 60 && _host.Runtime.LastLoadError == null; i++) _host.Frame();
        Assert.StartsWith("prefabs/Wall.json: malformed JSON", _host.Runtime.LastLoadError!.Message);
        _host.Frames(framesBetween);

        Save("prefabs/Wall.json", _ => good);
        _host.RunFor(1);
        Assert.Null(_host.Runtime.LastLoadError);
        // One for the refused save and one for the good one. A good save missed right after the
        // refusal would leave this at 1.
        Assert.Equal(2, Watch.Reloads);
    }

    [Fact]
    public void APrefabNamedBeforeItExistsIsPickedUpOnceItIsSaved()
    {
        // The scene now names a prefab that has no file, so the watch must remember a missing path
        // and notice when it appears.
        Save("scenes/Level_01.json", t => t.Replace("\"prefab\": \"Wall\", \"name\": \"Wall 1\"", "\"prefab\": \"Block\", \"name\": \"Wall 1\""));
        _host.RunFor(0.5);
        Assert.Contains("unknown prefab 'Block'", _host.Runtime.LastLoadError!.Message);

        // The name inside the file is changed along with the file name, so the copy is a prefab
        // called Block.
        Save("prefabs/Block.json", _ => File.ReadAllText(Path.Combine(_dir.Path, "prefabs/Wall.json")).Replace("\"Wall\"", "\"Block\""));
        _host.RunFor(0.5);
        Assert.Null(_host.Runtime.LastLoadError);
        Assert.Equal(2, Watch.Reloads);
    }

    [Theory]
    [InlineData("scenes/Level_02.json")]   // another level
    [InlineData("prefabs/Unused.json")]    // a prefab no one uses
    public void SavingAFileTheLevelDoesNotUseChangesNothing(string relative)
    {
        var before = LevelManager.Instance!;
        // Level_02 exists and gets a harmless trailing newline; Unused.json does not, so it is
        // created as a minimal valid prefab.
        Save(relative, t => t.Length > 0 ? t + "\n" : "{ \"name\": \"Unused\" }");
        // A full second spans several of the watch's quarter-second looks, so an unwanted reload
        // would have shown by now.
        _host.RunFor(1);
        Assert.Same(before, LevelManager.Instance);
        Assert.Equal(0, Watch.Reloads);
    }

    // The game's clocks stand still while a level waits for its first press, and each reload waits again.
    [Fact]
    public void SavesAreShownWhileTheLevelWaitsForItsStart()
    {
        using var waiting = new SimHost(new ContentScenes(_dir.Path), watchContent: true, throwOnError: false, startLevels: false);
        Assert.True(waiting.Runtime.LoadSceneNow(1), waiting.Runtime.LastLoadError?.Message);
        waiting.Frames(30);
        Assert.True(waiting.Runtime.IsWaitingToStart);

        // The theme paints the wall's colour once the first updates run: watch its pattern, the prefab's own.
        Save("prefabs/Wall.json", t => t.Replace("\"pattern\": \"Stripes\"", "\"pattern\": \"Glow\""));
        waiting.Frames(30);
        Assert.Equal(1, waiting.Runtime.ContentWatch!.Reloads);
        Assert.True(waiting.Runtime.IsWaitingToStart);
        Assert.Equal(SurfacePattern.Glow, Wall.GetComponent<ShapeRenderer>()!.pattern);

        Save("prefabs/Wall.json", t => t.Replace("\"pattern\": \"Glow\"", "\"pattern\": \"Plain\""));
        waiting.Frames(30);
        Assert.Equal(2, waiting.Runtime.ContentWatch!.Reloads);
        Assert.Equal(SurfacePattern.Plain, Wall.GetComponent<ShapeRenderer>()!.pattern);
    }

    [Fact]
    public void SavesAreShownWhileTheGameIsPaused()
    {
        _host.Runtime.SetPaused(true);
        var before = LevelManager.Instance!;
        Save("prefabs/Wall.json", t => t.Replace("#FF8C42", "#22AA44"));
        for (int i = 0; i < 30; i++) _host.Runtime.PausedFrame(1f / 60f);

        Assert.Equal(1, Watch.Reloads);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.True(_host.Runtime.IsPaused);
        Assert.True(Polechain.Game.UI.PauseScreen.Instance!.IsShown);   // the new level's pause screen is up
        Assert.Equal(Color.Parse("#22AA44"), Wall.GetComponent<ShapeRenderer>()!.color);
    }

    [Fact]
    public void WatchingAllocatesNothingPerFrame()
    {
        // Game time stands still, so no join or death (which allocate) falls in a measured window, whatever
        // the rounds the compiler needs; real time runs on, so the watch still looks every quarter second.
        _host.Clock.TimeScale = 0f;
        Assert.Equal(0, Allocations.Of(() => _host.Frame(), calls: 30, rounds: 5));
    }
}
