/*
 * Holds the level plans and the scenes built from them to each other, in both directions that can
 * drift. The first test rebuilds the scene text from each shipped plan and also writes the plan
 * back out, comparing both with the files. The second runs the build command on a temporary
 * folder, once with good plans and once with a bad one added, and looks at what it wrote.
 */
using Polechain.Game.Endless;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Levels;

/// <summary>The shipped levels are their plans: built again from content/plans, every scene comes out as shipped.</summary>
public class LevelPlansTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryShippedSceneIsWhatItsPlanBuilds()
    {
        var plans = Directory.GetFiles(Path.Combine(Root, "plans"), "*.plan.json").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(plans);
        foreach (string file in plans)
        {
            // Cuts the whole double ending, so "Level_02.plan.json" becomes "Level_02"; removing
            // just the last extension would leave "Level_02.plan".
            string name = Path.GetFileName(file)[..^".plan.json".Length];
            var plan = LevelPlanFile.Read(file);
            string shipped = File.ReadAllText(Path.Combine(Root, "scenes", name + ".json"));
            // The plans are the source: after editing one, `polechain build-levels` writes the scenes.
            Assert.True(shipped == plan.ToSceneText(), $"scenes/{name}.json is not what plans/{name}.plan.json builds: run `polechain build-levels`");
            // A plan must also survive reading and writing unchanged, so a hand edit has to keep
            // the exact layout that Write produces.
            Assert.Equal(File.ReadAllText(file), LevelPlanFile.Write(plan));
        }
    }

    [Fact]
    public void BuildLevelsWritesTheScenesAndTheListAndABadPlanChangesNothing()
    {
        using var dir = new TempDir();
        string content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "plans"));
        foreach (string f in Directory.GetFiles(Path.Combine(Root, "plans")).Order(StringComparer.Ordinal).Take(2))
            File.Copy(f, Path.Combine(content, "plans", Path.GetFileName(f)));
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, BuildLevelsCommand.Run([content], output));
        string list = File.ReadAllText(Path.Combine(content, "scenes", "build.json"));
        // The boot scene leads the list although no plan describes it; the levels follow from the
        // two copied plans.
        Assert.Equal("{\n  \"scenes\": [\n    \"scenes/Boot.json\",\n    \"scenes/Level_01.json\",\n    \"scenes/Level_02.json\"\n  ]\n}\n", list);
        Assert.Equal(File.ReadAllText(Path.Combine(Root, "scenes", "Level_02.json")), File.ReadAllText(Path.Combine(content, "scenes", "Level_02.json")));

        File.WriteAllText(Path.Combine(content, "plans", "Level_03.plan.json"), "{ \"rage\": 3, \"theme\": \"Lagoon\", \"stretches\": [\"wal:0\"] }");
        // With this scene gone, a build that wrote the good plans before meeting the bad one would
        // bring it back, which the check below would catch.
        File.Delete(Path.Combine(content, "scenes", "Level_01.json"));
        output = new StringWriter();
        Assert.Equal(ExitCodes.Error, BuildLevelsCommand.Run([content], output));
        Assert.Contains("Level_03.plan.json: \"stretches\"[0]: 'wal:0' is no stretch", output.ToString());
        Assert.False(File.Exists(Path.Combine(content, "scenes", "Level_01.json")));
        Assert.Equal(list, File.ReadAllText(Path.Combine(content, "scenes", "build.json")));
    }
}
