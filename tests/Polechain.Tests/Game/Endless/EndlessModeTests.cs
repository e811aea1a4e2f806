/*
 * Checks three sides of endless mode: what LevelGenerator makes from a seed, how EndlessRecords
 * keeps the best depth, and how an EndlessRun leads from level to level. The generator tests work
 * on plans and their text, the record tests reopen a temporary preference file, and the run test
 * plays in a SimHost, ending levels through LevelManager and clicking buttons on the result
 * screens. ReadyLevels supplies levels without any waiting and Shown finds the buttons;
 * DailyRunTests uses both.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Polechain.Game.Endless;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.UI;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Game.Endless;

/// <summary>The level generator's plans and files, the best depth in the preferences, and a run of endless mode in a game.</summary>
public class EndlessModeTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void TheSameSeedGivesTheSameFileByteForByteInAnyCulture()
    {
        var options = new GeneratorOptions { Length = 10, Density = 0.3, Difficulty = 0.7 };
        string text = LevelGenerator.Generate(42, options).ToSceneText();
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimal commas must not reach the file.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // Negative numbers are covered too: a sign taken from the culture would write U+2212
            // in place of the ASCII hyphen, and JSON does not accept that as a number.
            comma.NumberFormat.NegativeSign = "−";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(text, LevelGenerator.Generate(42, options).ToSceneText());
        }
        finally { CultureInfo.CurrentCulture = before; }
        // Without this, a generator that ignored its seed would pass the comparison above.
        Assert.NotEqual(text, LevelGenerator.Generate(43, options).ToSceneText());
        // Pinned: the generator's draws and the file's layout are the same on every machine.
        Assert.Equal("8F6BEFFB", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..8]);
        // The file is a level the loader takes as it stands, in a game with the content's layer names.
        var content = new ContentScenes(Root);
        using var host = new SimHost(content);
        // Preparing happens inside the runtime's Enter scope. There is no assertion: the step
        // passes when PrepareText does not throw.
        using (host.Runtime.Enter()) content.PrepareText("scenes/Generated.json", Encoding.UTF8.GetBytes(text));
    }

    [Theory]
    [InlineData(HazardKinds.Slider, StretchKind.Slider)]
    [InlineData(HazardKinds.Hole, StretchKind.Hole)]
    [InlineData(HazardKinds.Sweeper | HazardKinds.Hammer, StretchKind.Hammer)]
    public void OnlyTheAllowedHazardsAppearAfterTheOpening(HazardKinds allowed, StretchKind expected)
    {
        var kinds = LevelGenerator.Allowed(allowed);
        // A single seed need not place the expected kind, so it only has to turn up somewhere in
        // the 20 seeds, while a kind that is not allowed fails the test at whichever seed it
        // appears.
        bool seen = false;
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var plan = LevelGenerator.Generate(seed, new GeneratorOptions { Hazards = allowed, Density = 0.4 });
            // Index 1 holds the same wall for each seed tried, so hazards are looked for from
            // index 2 on.
            Assert.Equal(new Stretch(StretchKind.Wall, X: 0), plan.Stretches[1]);
            foreach (var s in plan.Stretches.Skip(2).Where(s => s.IsHazard)) Assert.Contains(s.Kind, kinds);
            seen |= plan.Stretches.Any(s => s.Kind == expected);
            Assert.False(plan.Stretches[^1].IsHazard, "the last stretch should carry figures to the finish");
        }
        Assert.True(seen);
    }

    /// <summary>
    /// Both plans use the default options, so the seed alone separates them. The first check gives
    /// the measure its zero, without which a distance above 0.3 would say little.
    /// </summary>
    [Fact]
    public void LayoutsFromDifferentSeedsAreFarApartAndALayoutIsNoDistanceFromItself()
    {
        var a = LevelGenerator.Generate(1);
        Assert.Equal(0, LevelGenerator.Distance(a, a));
        Assert.True(LevelGenerator.Distance(a, LevelGenerator.Generate(2)) > 0.3);
    }

    /// <summary>
    /// Reached answers whether the depth beats the stored best: 3 does, and 2 then does not and
    /// leaves the 3 in place.
    /// </summary>
    [Fact]
    public void TheBestDepthSurvivesARestartAndLeavesTheLevelNumberAlone()
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        var log = new DebugLog();
        var prefs = new PreferenceStore(file, log);
        prefs.SetInt(GameManager.LevelKey, 4);
        Assert.True(EndlessRecords.Reached(prefs, log, 3));
        Assert.False(EndlessRecords.Reached(prefs, log, 2));
        // A new store on the same path knows only what has already been written to the file, so
        // both values must have been saved without any closing step.
        var again = new PreferenceStore(file, log);
        Assert.Equal(3, EndlessRecords.BestDepth(again));
        Assert.Equal(4, again.GetInt(GameManager.LevelKey));
    }

    /// <summary>
    /// The values cover several ways to fail as a depth: a string, a boolean, a fraction, a
    /// negative number, and 99999999999, which is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\"deep\"")]
    [InlineData("true")]
    [InlineData("2.5")]
    [InlineData("-4")]
    [InlineData("99999999999")]
    public void AForeignOrCorruptBestDepthReadsAsNoneAndTheOtherEntriesStay(string value)
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        File.WriteAllText(file, $$"""{ "currentLevel": 5, "endlessBestDepth": {{value}} }""");
        var log = new DebugLog();
        var prefs = new PreferenceStore(file, log);
        Assert.Equal(0, EndlessRecords.BestDepth(prefs));
        Assert.Equal(5, prefs.GetInt(GameManager.LevelKey));
        // The first depth reached replaces it; the file stays readable.
        Assert.True(EndlessRecords.Reached(prefs, log, 1));
        Assert.Equal(1, EndlessRecords.BestDepth(new PreferenceStore(file, log)));
        // A file with this suffix must not appear: one bad value is no reason to treat the whole
        // file as damaged.
        Assert.False(File.Exists(file + ".corrupt"));
    }

    /// <summary>Hands over short generated levels at once, as if each had been proven.</summary>
    internal sealed class ReadyLevels(ContentScenes content) : IEndlessLevels
    {
        /// <summary>
        /// Keeps the depths in the order they were asked for, so a test can tell that a level was
        /// requested ahead of its turn.
        /// </summary>
        public readonly List<int> Requested = new();
        public int Runs;

        public void NewRun() => Runs++;
        public void Request(int depth) => Requested.Add(depth);
        /// <summary>
        /// Together with TryTake, which answers true at the first call, this means a run here meets
        /// neither a failure nor a wait.
        /// </summary>
        public bool Failed(int depth) => false;
        public string Progress(int depth) => "PREPARING";

        /// <summary>
        /// The depth is the seed, so a depth gives the same level in each run, and the small Length
        /// and Density keep it short. Requested is not consulted: a depth can be taken whether or
        /// not it was asked for. Tests recognise the loaded level by the name set here, such as
        /// Endless_2.
        /// </summary>
        public bool TryTake(int depth, out IPreparedScene scene, out string name)
        {
            var plan = LevelGenerator.Generate((ulong)depth, new GeneratorOptions { Length = 3, Density = 0.1 });
            scene = content.PrepareText($"endless/{depth}.json", Encoding.UTF8.GetBytes(plan.ToSceneText()));
            name = $"Endless_{depth}";
            return true;
        }
    }

    /// <summary>
    /// Single throws when no active button has the name or when two do, so the frames that bring a
    /// screen in must have run before the call. Inactive buttons of the same name are passed over.
    /// </summary>
    internal static Button Shown(SimHost host, string name) =>
        host.Runtime.Scene.FindAll<Button>().Single(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);

    [Fact]
    public void ARunGoesDeeperOnAWinEndsOnALossAndNeverMovesTheProgression()
    {
        var content = new ContentScenes(Root);
        var analytics = new RecordingAnalyticsClient();
        var prefs = PreferenceStore.InMemory();
        // Saved level 2 differs from scene 0, loaded below, so the return to the levels shows that
        // the saved number was used.
        prefs.SetInt(GameManager.LevelKey, 2);
        var services = new GameServices(prefs, analytics, new OfflineSocialClient(), new DeviceSettings(), new DebugLog());
        using var host = new SimHost(content, services);
        Assert.True(host.Runtime.LoadSceneNow(0));
        var levels = new ReadyLevels(content);
        var run = EndlessRun.Install(host.Runtime, levels);
        run.BeginAtLaunch();
        host.Frames(3);

        // A generated level has no index among the game's scenes, so -1 is reported and only the
        // name identifies it.
        Assert.Equal(-1, host.Runtime.ActiveSceneIndex);
        Assert.Equal("Endless_1", host.Runtime.ActiveSceneName);
        // Depth 2 is requested while depth 1 is being played, so that it can be prepared before
        // the win.
        Assert.Equal([1, 2], levels.Requested);
        Assert.Empty(analytics.Events);
        // The depth counts on entering the level; nothing has been won yet.
        Assert.Equal(1, EndlessRecords.BestDepth(prefs));
        var labels = host.Runtime.Scene.FindAll<Label>();
        Assert.Contains(labels, l => l.text == "DEPTH 1" && l.IsActiveAndEnabled);

        LevelManager.Instance!.EndLevel(true);
        host.RunFor(4.5);   // the result screen comes in a moment after the result, its button after the score's count
        Assert.True(host.Click(Shown(host, "EndlessNext")));
        host.Frames(2);
        Assert.Equal("Endless_2", host.Runtime.ActiveSceneName);
        Assert.Equal(2, run.Depth);
        Assert.Equal(2, EndlessRecords.BestDepth(prefs));

        LevelManager.Instance!.EndLevel(false);
        host.RunFor(1.5);
        Assert.Contains(host.Runtime.Scene.FindAll<Label>(), l => l.text == "DEPTH 2 · BEST 2" && l.IsActiveAndEnabled);
        // A loss ends the run, so no button that retries the level may be on screen.
        Assert.DoesNotContain(host.Runtime.Scene.FindAll<Button>(), b => b.IsActiveAndEnabled && b.GetComponent<RetryButton>() != null);
        Assert.True(host.Click(Shown(host, "EndlessLevels")));
        host.Frames(2);

        // Back where the player left the levels: the saved level, its one progression event, the number unchanged.
        Assert.False(run.Active);
        Assert.Equal(2, host.Runtime.ActiveSceneIndex);
        Assert.Equal(2, prefs.GetInt(GameManager.LevelKey));
        Assert.Equal("Level_Progress", Assert.Single(analytics.Events).Progression03);
        Assert.Equal(2, EndlessRecords.BestDepth(prefs));
        // The level's result screens offer the mode again.
        host.Frames(5);
        LevelManager.Instance!.EndLevel(false);
        host.RunFor(1.5);
        Assert.True(host.Click(Shown(host, EndlessRun.EndlessButtonName)));
        host.Frames(2);
        // One run came from the launch and one from this button. The second starts at depth 1
        // again although the best depth is 2.
        Assert.Equal(2, levels.Runs);
        Assert.Equal("Endless_1", host.Runtime.ActiveSceneName);
    }
}
