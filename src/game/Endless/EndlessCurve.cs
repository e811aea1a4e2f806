namespace Polechain.Game.Endless;

/// <summary>How hard endless mode gets: the share of simulated players who should win the level at each depth.</summary>
public static class EndlessCurve
{
    public const double First = 0.90;
    public const double Last = 0.25;
    public const double Step = 0.05;

    /// <summary>The target win rate at a depth (1 the first level): 90 %, then 5 points less a level, never below 25 %.</summary>
    public static double Target(int depth) => Math.Max(Last, Math.Round(First - Step * Math.Max(0, depth - 1), 2));
}
