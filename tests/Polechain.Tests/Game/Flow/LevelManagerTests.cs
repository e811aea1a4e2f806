/*
 * Runs LevelManager through its stages start, moving, finish and levelEnd on simulated time, and
 * checks the result, the screens shown and the effects played. Level builds a small scene in code
 * with optional figure, canvas, settings and tagged effects; a test then steps the host and reads
 * the stage through LM. The crowd and canvas are reached statically and belong to the running
 * host, so Level must be called first. ActivationProbe gives effect tests the times at which each
 * object was switched on.
 */
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.UI;

namespace Polechain.Tests.Game.Flow;

/// <summary>Records the game time of every activation of its object.</summary>
internal sealed class ActivationProbe : Behaviour
{
    /// <summary>
    /// Tests clear this list before they measure, so that activations during set-up do not count.
    /// </summary>
    public readonly List<double> Times = new();
    protected override void OnActivate() => Times.Add(Runtime.Clock.Time);
}

public class LevelManagerTests
{
    /// <summary>
    /// SceneBuild is not given a host, so the SimHost has to be created before anything is built.
    /// If noSettings is set it wins over a settings argument; with neither, default test settings
    /// are used.
    /// </summary>
    internal static SimHost Level(bool firstFigure = true, bool canvas = true, int smiles = 0, int salutes = 0, GameSettingsSO? settings = null, bool noSettings = false)
    {
        var host = new SimHost();
        SceneBuild.LevelSpine(noSettings ? null : settings ?? SceneBuild.Settings(), canvas);
        if (firstFigure) SceneBuild.Figure("Actor", Vec3.Zero, first: true);
        for (int i = 0; i < smiles; i++) Effect($"Smiles{i}", LevelManager.SmilesTag);
        for (int i = 0; i < salutes; i++) Effect($"Salutes{i}", LevelManager.SalutesTag);
        return host;
    }

    /// <summary>
    /// The tag and the probe are attached before the object is started, so it is complete when the
    /// level looks for effects by tag.
    /// </summary>
    private static void Effect(string name, string tag)
    {
        var o = SceneBuild.Object(name);
        o.Tag = tag;
        SceneBuild.Add<ActivationProbe>(o);
        SceneBuild.Start(o);
    }

    internal static LevelManager LM => LevelManager.Instance!;

    /// <summary>
    /// Finds hidden objects too, which matters because the effects are switched off on the level's
    /// first update.
    /// </summary>
    internal static ActivationProbe[] Probes(SimHost host, string tag) =>
        host.Scene.Objects.Where(o => o.Tag == tag).Select(o => o.GetComponent<ActivationProbe>()!).ToArray();

    private static (bool win, bool lose, bool inGame) Screens()
    {
        var c = CanvasController.Instance!;
        return (c.winScreen!.ActiveSelf, c.loseScreen!.ActiveSelf, c.inGameCanvas!.ActiveSelf);
    }

    /// <summary>
    /// The lengths include 0.15 s, which does not divide one second: the change is then seen on the
    /// seventh frame after the first, at 1.05 s, and not before.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(0.1f)]
    [InlineData(0.15f)]
    public void StartLastsOneSecondFromTheFirstUpdateWhateverTheFrameLength(float dt)
    {
        using var host = Level();
        Assert.Equal(eLevelStage.start, LM.LevelStage);
        host.Frame(dt);
        // The second is counted from the end of the first frame, not from the building of the
        // scene.
        double first = host.Clock.TimeExact;
        while (host.Clock.TimeExact < first + 3)
        {
            host.Frame(dt);
            // The small tolerance absorbs rounding when many frame lengths add up to one second.
            // The loop runs on to three seconds to show that the stage then stays at moving.
            var expected = host.Clock.TimeExact >= first + 1 - 1e-6 ? eLevelStage.moving : eLevelStage.start;
            Assert.True(expected == LM.LevelStage, $"at t={host.Clock.TimeExact:F4} the stage is {LM.LevelStage}, expected {expected}");
        }
    }

    [Fact]
    public void AnEmptyCrowdLosesOnlyOnceMoving()
    {
        using var host = Level(firstFigure: false);
        // At 0.9 s the start second is not over, so an empty crowd must not yet count as a loss.
        host.RunFor(0.9);
        Assert.Equal(eLevelStage.start, LM.LevelStage);
        Assert.Equal((false, false, true), Screens());
        host.RunUntil(() => LM.LevelStage != eLevelStage.start, 1);
        // The frame that made the stage moving ran its update before the sequence: the loss is on the next frame.
        Assert.Equal(eLevelStage.moving, LM.LevelStage);
        host.Frame();
        Assert.Equal(eLevelStage.levelEnd, LM.LevelStage);
        Assert.False(LM.isWin);
        Assert.Equal((false, true, false), Screens());
    }

    [Fact]
    public void LosingTheLastFigureWhileMovingEndsTheLevelOnTheNextUpdate()
    {
        using var host = Level();
        host.RunFor(1.5);
        Assert.Equal(eLevelStage.moving, LM.LevelStage);
        // Switching off the only figure empties the crowd, but the stage is still moving right
        // after it: the loss is noticed by the level's update and not by the figure's removal.
        ActorsContoller.GroupedActors[0].SceneObject.SetActive(false);
        Assert.Equal(eLevelStage.moving, LM.LevelStage);
        host.Frame();
        Assert.Equal(eLevelStage.levelEnd, LM.LevelStage);
        Assert.Equal((false, true, false), Screens());
    }

    [Fact]
    public void AfterTheFinishAnEmptyCrowdDoesNotEndTheLevel()
    {
        using var host = Level();
        host.RunFor(1.5);
        // Once the finish is reached the crowd may run empty, so the check that causes a loss must
        // apply to the moving stage only.
        LM.SetFinishStage();
        ActorsContoller.GroupedActors[0].SceneObject.SetActive(false);
        host.RunFor(2);
        Assert.Equal(eLevelStage.finish, LM.LevelStage);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheFirstEndLevelDecides(bool first, bool second)
    {
        using var host = Level();
        host.RunFor(1.5);
        LM.EndLevel(first);
        // The screens are remembered after the first call, so that a second result, equal or
        // opposite, or a late SetFinishStage can be shown to change nothing.
        var screens = Screens();
        LM.EndLevel(second);
        LM.SetFinishStage();
        host.Frames(3);
        Assert.Equal(eLevelStage.levelEnd, LM.LevelStage);
        Assert.Equal(first, LM.isWin);
        Assert.Equal(screens, Screens());
        Assert.Equal((first, !first, false), Screens());
    }

    [Fact]
    public void SetFinishStageMovesOnlyForward()
    {
        using var host = Level();
        LM.SetFinishStage();                       // from start
        Assert.Equal(eLevelStage.finish, LM.LevelStage);
        host.RunFor(2);                             // the start sequence cannot move it back
        Assert.Equal(eLevelStage.finish, LM.LevelStage);
    }

    [Fact]
    public void SalutesRestartOneObjectEveryThreeSecondsOnBothResults()
    {
        using var host = Level(salutes: 3);
        host.Frame();
        var probes = Probes(host, LevelManager.SalutesTag);
        Assert.All(probes, p => Assert.False(p.SceneObject.ActiveSelf));   // hidden on the first update
        foreach (var p in probes) p.Times.Clear();
        host.RunFor(1.5);
        LM.SetFinishStage();
        double t0 = host.Clock.TimeExact;
        LM.StartSalutesFX();
        host.RunFor(10);
        LM.EndLevel(false);                         // they keep cycling on the lose screen
        host.RunFor(20);
        // Two patterns overlap. The objects first appear at 0, 3 and 6 s, and from 3 s on they are
        // restarted in turn, one every 3 s: the first at 3, the second at 6, the third at 9, the
        // first again at 12. Each object therefore repeats every 9 s, and the 10 + 20 s run ends
        // on the restart at 30.
        double[][] expected =
        [
            [0, 3, 12, 21, 30],
            [3, 6, 15, 24],
            [6, 9, 18, 27],
        ];
        for (int k = 0; k < 3; k++)
        {
            var got = probes[k].Times.Select(t => t - t0).ToArray();
            Assert.Equal(expected[k].Length, got.Length);
            // An activation lands on the first frame at or after its due time, so it may be late
            // by up to one frame of 1/60 s but never early.
            for (int i = 0; i < got.Length; i++) Assert.InRange(got[i], expected[k][i] - 1e-6, expected[k][i] + 1f / 60 + 1e-6);
        }
    }

    [Fact]
    public void SmilesReplayEveryTenSecondsOnlyAfterAWin()
    {
        using (var host = Level(smiles: 2))
        {
            host.Frame();
            var probes = Probes(host, LevelManager.SmilesTag);
            foreach (var p in probes) p.Times.Clear();
            host.RunFor(1.5);
            double t0 = host.Clock.TimeExact;
            LM.EndLevel(true);
            for (int pass = 0; pass < 3; pass++)
            {
                // An effect that switches itself off when done is shown again on the next pass.
                host.RunFor(2);
                foreach (var p in probes) p.SceneObject.SetActive(false);
                // The passes add up to 10 + 10 + 7 = 27 s, so replays fall at 0, 10 and 20 s and
                // the one due at 30 s is not reached.
                host.RunFor(pass < 2 ? 8 : 5);
            }
            foreach (var p in probes)
            {
                var got = p.Times.Select(t => t - t0).ToArray();
                Assert.Equal(3, got.Length);
                for (int i = 0; i < 3; i++) Assert.InRange(got[i], 10 * i - 1e-6, 10 * i + 1f / 60 + 1e-6);
            }
        }
        using (var host = Level(smiles: 2))
        {
            host.Frame();
            var probes = Probes(host, LevelManager.SmilesTag);
            foreach (var p in probes) p.Times.Clear();
            host.RunFor(1.5);
            LM.EndLevel(false);
            // 25 s would cover three replays, at 0, 10 and 20 s, if a loss started them.
            host.RunFor(25);
            Assert.All(probes, p => Assert.Empty(p.Times));
        }
    }

    [Fact]
    public void AWinWithoutEffectsShowsTheWinScreen()
    {
        using var host = Level();
        host.RunFor(1.5);
        LM.StartSalutesFX();
        LM.EndLevel(true);
        host.RunFor(12);
        Assert.Equal((true, false, false), Screens());
        // With no tagged objects both effect sequences must end by themselves; one that kept
        // looping over an empty list would still be counted here after 12 s.
        Assert.Equal(0, host.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void ALevelWithoutCanvasLogsOneErrorAndKeepsTheResult()
    {
        using var host = Level(canvas: false);
        host.RunFor(1.5);
        LM.EndLevel(true);
        // The second call is ignored because the level has ended, so it neither flips the result
        // nor logs the missing canvas again.
        LM.EndLevel(false);
        host.Frames(3);
        Assert.True(LM.isWin);
        Assert.Equal(eLevelStage.levelEnd, LM.LevelStage);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("CanvasController", host.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void MissingSettingsAreReportedAndTheLevelStillRuns()
    {
        using var host = Level(noSettings: true);
        // The error is there before any frame has run, so the check for settings belongs to the
        // level's start-up and not to its update.
        Assert.Equal("Settings SO is missing on LevelManager", host.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
        host.RunFor(1.5);
        Assert.Equal(eLevelStage.moving, LM.LevelStage);
    }
}
