using Polechain.Game.Endless;
using Polechain.Tests.Platform.Services;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>Generated levels as `--generate` writes them: proven, readable, and a content folder of their own.</summary>
public class GeneratedLevelsTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    // Short levels and no population: the proof (the pilot wins, the naive strategies lose) is what is checked here.
    private static readonly TunerOptions Quick = new() { Players = 0, Tolerance = 1, Length = 3 };

    [Fact]
    public void EveryLevelOfARunOfTwentyIsWonByThePilotAndLostByTheNaiveStrategies()
    {
        var content = new Polechain.Platform.Content.ContentScenes(Root);
        var levels = new VerifiedLevel?[20];
        Parallel.For(0, levels.Length, i => levels[i] = LevelTuner.Make(content, LevelTuner.Mix(9, (ulong)i), EndlessCurve.Target(i + 1), Quick with { Threads = 4 }));
        Assert.All(levels, level =>
        {
            Assert.NotNull(level);
            var v = level.Verdict;
            Assert.True(v.Pilot.Won, $"seed {level.Seed}: the pilot {v.Pilot.Result}");
            Assert.Equal(["lost", "lost", "lost"], new[] { v.NoInput.Result, v.HoldLeft.Result, v.HoldRight.Result });
        });
        output.WriteLine(string.Join("\n", levels.Select(l => $"{l!.Candidates} candidates, {l.Repairs} repairs: {l.Plan.Summary}")));
    }

    [Fact]
    public void GeneratedLevelsAreWrittenAsAContentFolderThatVerifiesThroughContent()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "generated");
        var text = new StringWriter();
        Assert.Equal(ExitCodes.Ok, GenerateCommand.Run(Root, 2, 5, 0.5, folder, text, Quick));
        output.WriteLine(text.ToString());

        // Played again from the written files, as `--verify-levels --content DIR` plays them.
        var verify = new StringWriter();
        Assert.Equal(ExitCodes.Ok, LevelVerifier.Run(folder, verify, new VerifyOptions { Players = 0 }));
        output.WriteLine(verify.ToString());
        var rows = verify.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && l.Contains("Generated_", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Matches(@"\| won \|.*\| lost \| lost \| lost \|", r));

        // A written level reads as its author would write it: the plan in its comment, next to the folder's own prefabs.
        string first = File.ReadAllText(Path.Combine(folder, "scenes", "Generated_01.json"));
        Assert.Contains("// Plan: idle:4:0.0 wall:0.0", first, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "prefabs", "Figure.json")));
        // A folder that holds something already is not written over.
        Assert.Equal(ExitCodes.Error, GenerateCommand.Run(Root, 1, 5, 0.5, folder, new StringWriter(), Quick));
    }

    [Fact]
    public void TheSameSeedGivesTheSameProvenLevel()
    {
        var tuner = new TunerOptions { Players = 4, Length = 3, Tolerance = 1 };
        var content = new Polechain.Platform.Content.ContentScenes(Root);
        var a = LevelTuner.Make(content, 11, EndlessCurve.Target(3), tuner);
        var b = LevelTuner.Make(content, 11, EndlessCurve.Target(3), tuner with { Threads = 1 });
        Assert.NotNull(a);
        Assert.Equal(a.Text, b!.Text);
        Assert.Equal(a.Verdict.PlayersWon, b.Verdict.PlayersWon);
    }
}
