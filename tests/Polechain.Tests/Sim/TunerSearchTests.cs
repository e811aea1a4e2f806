using Polechain.Game.Endless;

namespace Polechain.Tests.Sim;

/// <summary>How the tuner picks its next candidate from the figures it measured, on a layout of known weights.</summary>
public class TunerSearchTests
{
    // A slider's danger falls steeply with its period: 0.6 at 2.4 s, ~0.25 at 3 s.
    private static Stretch Slider(double period) => new(StretchKind.Slider, X: 1, Width: 3, Travel: 1.7, Period: period);

    private static (List<Stretch> Master, List<int> Rank) Layout(params Stretch[] hazards)
    {
        var master = new List<Stretch> { new(StretchKind.Idle, Count: 4), new(StretchKind.Wall) };
        master.AddRange(hazards);
        return (master, Enumerable.Range(2, hazards.Length).ToList());
    }

    [Theory]
    // Halfway between the two on the log of the win rate is the third hazard (halfway on the rate itself would be the fourth).
    [InlineData(1, 0.8, 5, 0.2, 0.4, 3)]
    // Nearer the easy side when the target is nearer its figure.
    [InlineData(0, 0.9, 6, 0.1, 0.75, 1)]
    // Two candidates next to each other leave nothing between them.
    [InlineData(2, 0.5, 3, 0.2, 0.35, -1)]
    public void TheNextCandidateIsWhereTheTargetFallsBetweenTheFiguresMeasured(int easyK, double easyRate, int hardK, double hardRate, double target, int next)
    {
        var (master, rank) = Layout(Slider(2.4), Slider(2.4), Slider(2.4), Slider(2.4), Slider(2.4), Slider(2.4));
        Assert.Equal(next, LevelTuner.Next(master, rank, target, (easyK, easyRate), (hardK, hardRate)));
    }

    [Fact]
    public void BetweenNeighboursTheHazardThatJumpedTooFarGivesWayToTheLeftOutOneNearestTheDangerWanted()
    {
        var (master, rank) = Layout(Slider(2.4), Slider(2.4), Slider(2.4), new Stretch(StretchKind.Gate, X: 1), Slider(3.0), new Stretch(StretchKind.Wall, X: 2.4));
        // Two hazards win 50 %, three 20 %: 35 % wants ~0.23 of the third's 0.6.
        double wanted = LevelTuner.WantedBeyond(master, rank, 0.35, (2, 0.5), (3, 0.2));
        Assert.InRange(wanted, 0.2, 0.26);

        Assert.True(LevelTuner.Lighter(master, rank, 2, wanted));
        Assert.Equal(3.0, master[rank[2]].Period);   // the slower slider (0.25), not the wall (0.17) or the gate (0.07)
        Assert.Equal(2.4, master[rank[4]].Period);   // the one it replaced is left out now
        Assert.Equal(new[] { 2, 3, 6, 5, 4, 7 }, rank);

        // Nothing lighter left out: no swap.
        var (heavy, heavyRank) = Layout(Slider(3.0), Slider(2.4), Slider(2.4));
        Assert.False(LevelTuner.Lighter(heavy, heavyRank, 0, 0.1));
        Assert.Equal(new[] { 2, 3, 4 }, heavyRank);
    }
}
