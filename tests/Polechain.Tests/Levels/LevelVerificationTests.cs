/*
 * Runs the level verifier over the shipped levels and over altered copies, and checks both its
 * verdicts and its printed table. LevelVerifier.Play plays one level with one steering and returns
 * a report, while LevelVerifier.Run goes through a content folder, prints text and returns an exit
 * code. Tests that need a broken or shorter level set edit a temporary copy, so the shared content
 * stays as it was. The last test instead keeps one host alive through fifty levels and compares
 * object counts, to show that nothing piles up.
 */
using System.Globalization;
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Endless;
using Polechain.Game.Finishing;
using Polechain.Game.Obstacles;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;
using Polechain.Tests.Platform.Services;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>The whole level set played the way `--verify-levels` plays it, and fifty loads in a row.</summary>
public class LevelVerificationTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Starts at 1 because index 0 is the boot scene, and pairs each level with the pilot and the
    /// three naive strategies.
    /// </summary>
    public static TheoryData<int, Strategy> LevelsAndStrategies()
    {
        var data = new TheoryData<int, Strategy>();
        for (int i = 1; i < new ContentScenes(Root).Count; i++)
            foreach (var s in new[] { Strategy.Pilot, Strategy.NoInput, Strategy.HoldLeft, Strategy.HoldRight }) data.Add(i, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndStrategies))]
    public void EveryShippedLevelIsWonByThePilotAndLostByEachNaiveStrategy(int level, Strategy strategy)
    {
        var report = LevelVerifier.Play(new ContentScenes(Root), level, out var refused, LevelVerifier.SteeringFor(strategy, 0, level));
        Assert.Null(refused);
        output.WriteLine(LevelVerifier.Table([report]));
        // A naive strategy must end as "lost" exactly; another result that is not a win fails here
        // as well.
        if (strategy != Strategy.Pilot)
        {
            Assert.Equal("lost", report.Result);
            return;
        }
        Assert.True(report.Won, $"{report.Scene} ended {report.Result} with {report.AtFinish} at the finish");
        Assert.True(report.Flight > 0, "the thrown figure did not fly forward");
    }

    [Fact]
    public void SteeringIntoTheHazardsLosesTheFirstLevel()
    {
        var report = LevelVerifier.Play(new ContentScenes(Root), 1, out var refused, new CrowdPilot { reckless = true });
        Assert.Null(refused);
        Assert.Equal("lost", report.Result);
        Assert.True(report.Lost >= 1);
    }

    [Fact]
    public void TheVerifierPrintsTheTableAndFailsOnARefusedLevel()
    {
        using var copy = TempDir.CopyOf(Root);
        string dir = copy.Path;
        // Only the first level, and it names a prefab that does not exist.
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": ["scenes/Boot.json", "scenes/Level_01.json"] }""");
        var file = Path.Combine(dir, "scenes", "Level_01.json");
        // The scene still parses after this, and the fault lies in the prefab name alone, so the
        // refusal can name the scene, the object and the field.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"prefab\": \"Wall\"", "\"prefab\": \"NoSuchWall\""));
        var text = new StringWriter();
        int code = LevelVerifier.Run(dir, text);
        Assert.Equal(ExitCodes.Error, code);
        Assert.Contains("Level_01: refused: scenes/Level_01.json: object 'Level/Wall 1', field 'prefab'", text.ToString());
    }

    [Fact]
    public void ALevelThatNeedsNoPlayerFailsTheRun()
    {
        using var copy = TempDir.CopyOf(Root);
        File.WriteAllText(Path.Combine(copy.Path, "scenes", "build.json"), """{ "scenes": ["scenes/Boot.json", "scenes/Level_01.json"] }""");
        // The first level without its wall and with curbs all along: nothing asks the player to steer.
        var file = Path.Combine(copy.Path, "scenes", "Level_01.json");
        // Works on whole lines, which relies on the scene file keeping an object's name on a line
        // that can be dropped without breaking the JSON. The gates go as well as the wall.
        var lines = File.ReadAllLines(file).Where(l => !l.Contains("\"name\": \"Wall 1\"") && !l.Contains("\"name\": \"Gate ")).Select(l => l.Replace("\"NarrowTrack\"", "\"Track\""));
        File.WriteAllLines(file, lines);
        var text = new StringWriter();
        // With no players and no blind seeds, those two populations stay out of the run, and the
        // naive strategies decide.
        int code = LevelVerifier.Run(copy.Path, text, new VerifyOptions { Players = 0, BlindSeeds = 0 });
        output.WriteLine(text.ToString());
        Assert.Equal(ExitCodes.Error, code);
        Assert.Contains("Level_01: a naive strategy won", text.ToString());
    }

    [Fact]
    public void AListWithOnlyTheBootSceneFailsTheRun()
    {
        using var copy = TempDir.CopyOf(Root);
        File.WriteAllText(Path.Combine(copy.Path, "scenes", "build.json"), """{ "scenes": ["scenes/Boot.json"] }""");
        var text = new StringWriter();
        Assert.Equal(ExitCodes.Error, LevelVerifier.Run(copy.Path, text));
        Assert.Equal($"polechain: the scene list of {copy.Path} holds only the boot scene, no level to verify", text.ToString().Trim());
    }

    /// <summary>
    /// The scores are taken in sorted order: 36, 0, 12 becomes 0, 12, 36 with 12 in the middle, and
    /// 0, 40, 10, 0 becomes 0, 0, 10, 40 with (0 + 10) / 2 = 5. No scores give 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 7 }, 7)]
    [InlineData(new[] { 36, 0, 12 }, 12)]          // a loss scores 0 and counts
    [InlineData(new[] { 0, 40, 10, 0 }, 5)]        // an even count: the middle two's mean
    public void ThePlayersMedianScore(int[] scores, double median) => Assert.Equal(median, LevelVerdict.Median(scores));

    // The players' plays are tallied as they end, not kept: the tally is what each play on its own gives.
    [Fact]
    public void ThePlayersTallyIsTheirPlaysAddedUp()
    {
        var scenes = new Polechain.Platform.Content.ContentScenes(Root);
        var plays = Enumerable.Range(0, 3).Select(p => LevelVerifier.Play(scenes, 2, out _, LevelVerifier.SteeringFor(Strategy.Player, p, 2))).ToList();
        // The first play fills the four strategy places merely because the constructor wants them;
        // the figures compared below are those of the players.
        var expected = new LevelVerdict(plays[0], plays[0], plays[0], plays[0], plays);

        var text = new StringWriter();
        LevelVerifier.Run(Root, text, new VerifyOptions { Only = 2, Players = 3, BlindSeeds = 0 });
        var row = text.ToString().Split('\n').Single(l => l.StartsWith("| 2 | Level_02 |"));
        // The slice drops the row's last column before comparing: "| a | b | c |" loses its end
        // bar, the last remaining bar is found, and "| a | b |" is left. The four player columns
        // must therefore stand just before the last one.
        Assert.EndsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"| {expected.PlayersWon}/3 ({100 * expected.WinRate:0}%) | {expected.MeanAtFinish:0.0} | {expected.PlayersMedianScore:0.#} | {expected.MedianAtFinish:0.#} |"), row[..(row.TrimEnd().TrimEnd('|').LastIndexOf('|') + 1)]);
    }

    [Fact]
    public void ALevelThatBlindPlayWinsIsRefused()
    {
        using var copy = TempDir.CopyOf(Root);
        File.WriteAllText(Path.Combine(copy.Path, "scenes", "build.json"), """{ "scenes": ["scenes/Boot.json", "scenes/Level_01.json"] }""");
        // Walls in the middle and at each side, curbs all along: a crowd that weaves from side to side without looking gets through.
        Stretch Idle(double x, int n) => new(StretchKind.Idle, X: x, Count: n);
        // The walls stand at 0, 2.4 and -2.4 with idle figures between them, so no single side
        // stays clear all the way, which is why holding one direction fails while weaving can
        // pass.
        var plan = new LevelPlan("Walls only", 8, "Lagoon",
            [Idle(0, 4), new(StretchKind.Wall, X: 0), Idle(0, 4), new(StretchKind.Wall, X: 2.4), Idle(0, 4), new(StretchKind.Wall, X: -2.4), Idle(0, 6)]);
        File.WriteAllText(Path.Combine(copy.Path, "scenes", "Level_01.json"), plan.ToSceneText());
        var text = new StringWriter();
        int code = LevelVerifier.Run(copy.Path, text, new VerifyOptions { Players = 0, BlindSeeds = 6 });
        output.WriteLine(text.ToString());
        Assert.Equal(ExitCodes.Error, code);
        // The run must fail for this reason alone, so the two checks after it rule out a naive win
        // and a lost pilot as the cause.
        Assert.Contains("Level_01: blind play won: ", text.ToString());
        Assert.DoesNotContain("a naive strategy won", text.ToString());
        Assert.DoesNotContain("the pilot lost", text.ToString());
        // The weaves are among the winners, and each family's count is in the table.
        var row = text.ToString().Split('\n').First(l => l.StartsWith("| 1 | ", StringComparison.Ordinal) && l.Contains("/6 |"));
        // Drops the level number and takes the wins before the slash: "| 1 | 2/6 | 0/6 |" gives 2
        // and 0. Indexing by family below relies on the columns following the enum's order.
        var counts = row.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[1..].Select(c => int.Parse(c.Split('/')[0])).ToArray();
        Assert.Equal(BlindSteering.Families.Length, counts.Length);
        Assert.True(counts[(int)BlindFamily.WeaveFast] + counts[(int)BlindFamily.WeaveSlow] > 0, row);
    }

    [Fact]
    public void ThePlayersWinMoreWithSkillOnTheShippedLevelsAndTheBestWinsEveryOne()
    {
        var text = new StringWriter();
        LevelVerifier.Run(Root, text, new VerifyOptions { Players = 0, BlindSeeds = 0, SkillPlays = 1 });
        var rows = text.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && l.EndsWith("% | yes |", StringComparison.Ordinal) || l.EndsWith("% | no |", StringComparison.Ordinal)).ToList();
        output.WriteLine(string.Join("\n", rows));
        // Leaves out the level number at the front and the yes or no at the end, and turns the
        // cells between into fractions: "85%" becomes 0.85.
        var rates = rows.Select(r => r.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[1..^1].Select(c => double.Parse(c.TrimEnd('%'), CultureInfo.InvariantCulture) / 100).ToArray()).ToList();
        // One row per level without the boot scene; this also guards the text filter above, which
        // would otherwise pass with rows missing.
        Assert.Equal(new ContentScenes(Root).Count - 1, rates.Count);
        // Over the whole set the win rate rises with every step of skill, and the best player wins every level.
        var mean = Enumerable.Range(0, LevelVerifier.Skills.Length).Select(k => rates.Average(r => r[k])).ToArray();
        string means = string.Join(", ", mean);
        // The rise is asked of the mean over the levels, where equal neighbours are allowed, so a
        // single level may dip from one skill to the next.
        for (int k = 1; k < mean.Length; k++) Assert.True(mean[k] >= mean[k - 1], $"mean win rate by skill: {means}");
        // Equal means throughout would satisfy the loop above, so the best skill must also beat
        // the lowest by more than 0.1.
        Assert.True(mean[^1] > mean[0] + 0.1, $"mean win rate by skill: {means}");
        Assert.All(rates, r => Assert.Equal(1.0, r[^1]));
    }

    [Fact]
    public void ThePopulationGivesTheSameTableOnOneThreadAndMany()
    {
        using var copy = TempDir.CopyOf(Root);
        File.WriteAllText(Path.Combine(copy.Path, "scenes", "build.json"), """{ "scenes": ["scenes/Boot.json", "scenes/Level_01.json", "scenes/Level_02.json"] }""");
        // Builds the printed output for a thread count, without the timing line, which differs
        // from run to run.
        string Table(int threads)
        {
            var text = new StringWriter();
            LevelVerifier.Run(copy.Path, text, new VerifyOptions { Players = 4, BlindSeeds = 1, Threads = threads });
            // Everything but the line that says how long it took.
            return string.Join("\n", text.ToString().Split('\n').Where(l => !l.Contains(" threads in ")));
        }
        string one = Table(1);
        Assert.Contains("| 1 | Level_01 |", one);
        // Plays may end in a different order on several threads, and neither the tallies nor the
        // order of the rows may show it.
        Assert.Equal(one, Table(6));
        output.WriteLine(one);
    }

    [Fact]
    public void SimulatedPlayersSpanClumsyToGoodFromTheirSeeds()
    {
        var skills = Enumerable.Range(1, 50).Select(s => new SimulatedPlayer((ulong)s).skill).ToArray();
        // The skill comes from the seed alone: a second argument of 9 must leave it unchanged.
        Assert.Equal(skills, Enumerable.Range(1, 50).Select(s => new SimulatedPlayer((ulong)s, 9).skill));
        Assert.True(skills.Min() < 0.1f && skills.Max() > 0.9f, $"skills from {skills.Min()} to {skills.Max()}");
        // A float as the first argument sets the skill directly, where the ulong above is a seed
        // that the skill is drawn from.
        var clumsy = new SimulatedPlayer(0f, 1);
        var good = new SimulatedPlayer(1f, 1);
        Assert.True(clumsy.reactionDelay > good.reactionDelay && clumsy.noise > good.noise);
    }

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal covers all the counts and a failure
    /// prints them by name.
    /// </summary>
    private readonly record struct Snapshot(int Objects, int Bodies, int Actors, int Obstacles, int Poles, int Places, int Sequences);

    /// <summary>
    /// Several counts come from static lists that outlive a scene, which is where leftovers from an
    /// earlier level would show. Bodies is -1 when the physics is not a PhysicsWorld, and otherwise
    /// comes from its last step, so frames must have run since the load.
    /// </summary>
    private static Snapshot Take(SimHost host) => new(
        host.Scene.ObjectCount,
        (host.Runtime.Physics as PhysicsWorld)?.LastStep.Bodies ?? -1,
        ActorsContoller.AllActors.Count,
        Obstacle.obstacles.Count,
        PoleObject.Registered.Count,
        PointOnEndPlatform.points.Count,
        host.Runtime.Sequences.RunningCount);

    [Fact]
    public void FiftyLevelsInARowLeaveNothingBehind()
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(0), host.Runtime.LastLoadError?.Message);
        host.Frames(2);
        var first = new Dictionary<int, Snapshot>();
        var pilot = new CrowdPilot();
        for (int played = 0; played < 50; played++)
        {
            // Lets the newly loaded level settle for the same two frames before each snapshot, so
            // that visits to one level are compared at the same moment.
            host.Frames(2);
            int index = host.Runtime.ActiveSceneIndex;
            var now = Take(host);
            // The first visit to a level stores its counts, and later visits must match them
            // exactly.
            if (!first.TryAdd(index, now)) Assert.Equal(first[index], now);
            // A short stretch of real play, then the result screen's button, as a player goes on.
            for (int f = 0; f < 120; f++)
            {
                var steer = pilot.Steer(host.Runtime);
                if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
                host.Frame();
            }
            // Steering held from the play above would otherwise carry over into the result screen
            // and the next level.
            host.Input.Release();
            Screens.WinAndPressNext(host);
        }
        // Fifty plays over at least ten levels shows that the game moved on through the list
        // instead of repeating a few scenes.
        Assert.True(first.Count >= 10, $"only {first.Count} different levels were played");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        output.WriteLine(string.Join("\n", first.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value}")));
    }
}
