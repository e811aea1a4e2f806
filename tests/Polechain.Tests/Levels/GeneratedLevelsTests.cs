using Polechain.Game.Endless;
using Polechain.Tests.Platform.Services;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>Generated levels as `--generate` writes them: proven, readable, and a content folder of their own.</summary>
public class GeneratedLevelsTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    // Short levels and no population: the proof (the pilot wins, the naive strategies lose) is what is checked here.
    private static readonly TunerOptions Quick = new() { Players = 0, Tolerance = 1, Length = 3, BlindSeeds = 0, FreshPlayers = 0 };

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
        Assert.Equal(ExitCodes.Ok, LevelVerifier.Run(folder, verify, new VerifyOptions { Players = 0, BlindSeeds = 0 }));
        output.WriteLine(verify.ToString());
        var rows = verify.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && l.Contains("Generated_", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Matches(@"\| won \|.*\| lost \| lost \| lost \|", r));

        // A written level reads as its author would write it: the plan in its comment, next to the folder's own prefabs.
        string first = File.ReadAllText(Path.Combine(folder, "scenes", "Generated_01.json"));
        Assert.Contains("// Plan: idle:4:0.0 wall:0.0", first, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "prefabs", "Figure.json")));
        // Each level's plan beside it builds its scene again, and only those plans are there; its code is printed.
        Assert.Equal(["Generated_01.plan.json", "Generated_02.plan.json"], Directory.GetFiles(Path.Combine(folder, "plans")).Select(Path.GetFileName).Order());
        var plan = LevelPlanFile.Read(Path.Combine(folder, "plans", "Generated_01.plan.json"));
        Assert.Equal(first, plan.ToSceneText());
        Assert.Contains($"Level 1's code: {Polechain.Sim.Codes.LevelCode.Share(plan)}", text.ToString().Replace("\r", ""));
        // A folder that holds something already is not written over.
        Assert.Equal(ExitCodes.Error, GenerateCommand.Run(Root, 1, 5, 0.5, folder, new StringWriter(), Quick));
    }

    [Theory]
    [InlineData("prefabs/Hammer.json", null, "unknown prefab 'Hammer'")]
    [InlineData("prefabs/Sweeper.json", null, "unknown prefab 'Sweeper'")]
    [InlineData("prefabs/NarrowTrack.json", null, "unknown prefab 'NarrowTrack'")]
    [InlineData(null, "\"8\": \"Obstacle\"", "unknown layer name")]   // the layer renamed in the physics settings alone
    public void AFolderWithoutWhatTheGeneratorPlacesIsRefusedBeforeAnyWork(string? removed, string? layer, string message)
    {
        using var content = TempDir.CopyOf(Root);
        if (removed != null) File.Delete(content.File(removed));
        if (layer != null) File.WriteAllText(content.File("settings/physics.json"), File.ReadAllText(content.File("settings/physics.json")).Replace(layer, "\"8\": \"Hazard\""));
        using var dir = new TempDir();
        var text = new StringWriter();

        Assert.Equal(ExitCodes.Error, GenerateCommand.Run(content.Path, 3, 5, null, dir.File("out"), text, Quick with { Hazards = HazardKinds.All }));

        var line = Assert.Single(text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"polechain: {content.Path} cannot hold generated levels: ", line);
        Assert.Contains(message, line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("file", "is a file; name a new or empty folder.")]
    [InlineData("file/out", "is a file, not a folder.")]
    public void AnOutThatCannotBeAFolderIsRefusedBeforeAnyWork(string outPath, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "kept\n");
        var text = new StringWriter();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(ExitCodes.Error, GenerateCommand.Run(Root, 2, 5, 0.5, Path.Combine(dir.Path, outPath), text, Quick));

        Assert.EndsWith(message, Assert.Single(text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("Generating", text.ToString());
        Assert.Equal(["file"], Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
        Assert.Equal("kept\n", File.ReadAllText(dir.File("file")));
    }

    // Writing stopped half-way (here a file of the folder that cannot be copied): nothing under the target's name, so a re-run goes ahead.
    [Fact]
    public void AWriteStoppedHalfWayLeavesNothingThatARerunRefuses()
    {
        if (OperatingSystem.IsWindows()) return;   // symbolic links need a privilege there
        using var content = TempDir.CopyOf(Root);
        Directory.CreateDirectory(content.File("zz-notes"));
        File.CreateSymbolicLink(content.File("zz-notes/gone.txt"), content.File("nowhere.txt"));
        using var dir = new TempDir();
        string target = dir.File("out");

        Assert.Equal(ExitCodes.Error, GenerateCommand.Run(content.Path, 1, 5, 0.5, target, new StringWriter(), Quick));
        Assert.False(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));

        File.Delete(content.File("zz-notes/gone.txt"));
        Assert.Equal(ExitCodes.Ok, GenerateCommand.Run(content.Path, 1, 5, 0.5, target, new StringWriter(), Quick));
        Assert.True(File.Exists(Path.Combine(target, "scenes", "build.json")));
        Assert.Equal(["out"], Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void WhatGeneratePrintsIsTheFreshPlayersFigureBesideTheTunedOneAndASecondFreshSet()
    {
        using var dir = new TempDir();
        var text = new StringWriter();
        var tuner = Quick with { Players = 4, FreshPlayers = 6, CheckPlayers = 5 };
        var content = new Polechain.Platform.Content.ContentScenes(Root);
        Assert.Equal(ExitCodes.Ok, GenerateCommand.Run(Root, 1, 5, 0.5, Path.Combine(dir.Path, "out"), text, tuner));
        output.WriteLine(text.ToString());
        // The level the same seed gives, played by the same fresh players: their count and their wins are the row's, and its miss is theirs.
        var level = LevelTuner.Make(content, LevelTuner.Mix(5, 1), 0.5, tuner)!;
        Assert.True(level.Remeasured);
        Assert.Equal(6, level.Verdict.PlayerCount);
        Assert.Equal(LevelTuner.Remeasure(content, level, tuner).PlayersWon, level.Verdict.PlayersWon);
        // The second set is none of those: players of its own, who played the same level.
        var check = LevelTuner.Check(content, level, tuner);
        Assert.Equal(5, check.PlayerCount);
        Assert.Equal(check.PlayersWon, level.Check!.PlayersWon);
        var row = text.ToString().Split('\n').Single(l => l.StartsWith("| 1 |", StringComparison.Ordinal));
        int miss = (int)Math.Round(100 * (level.WinRate - 0.5));
        Assert.Contains(FormattableString.Invariant($"| 50% | {100 * level.Tuned:0}% | {level.Verdict.PlayersWon}/6 ({100 * level.WinRate:0}%) | {check.PlayersWon}/5 ({100 * check.WinRate:0}%) | {(miss > 0 ? "+" : "")}{miss} |"), row);
        Assert.Contains("played again by 6 fresh players", text.ToString());
        Assert.Contains(FormattableString.Invariant($"off its target by {100 * Math.Abs(level.WinRate - 0.5):0.0} points on average ({100 * Math.Abs(check.WinRate - 0.5):0.0} for a second fresh set)"), text.ToString());
    }

    [Fact]
    public void TheSameSeedGivesTheSameProvenLevel()
    {
        var tuner = new TunerOptions { Players = 4, Length = 3, Tolerance = 1, BlindSeeds = 1, FreshPlayers = 3 };
        var content = new Polechain.Platform.Content.ContentScenes(Root);
        var a = LevelTuner.Make(content, 11, EndlessCurve.Target(3), tuner);
        var b = LevelTuner.Make(content, 11, EndlessCurve.Target(3), tuner with { Threads = 1 });
        Assert.NotNull(a);
        Assert.Equal(a.Text, b!.Text);
        Assert.Equal(a.Verdict.PlayersWon, b.Verdict.PlayersWon);
    }
}
