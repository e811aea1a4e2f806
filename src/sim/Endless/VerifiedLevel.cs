using Polechain.Game.Endless;

namespace Polechain.Sim.Endless;

/// <summary>A generated level that the pilot won, every naive strategy lost, and the population played.</summary>
public sealed record VerifiedLevel(ulong Seed, double Target, LevelPlan Plan, string Text, LevelVerdict Verdict,
    int Candidates, int Repairs, int Regenerations, double Seconds)
{
    public double WinRate => Verdict.WinRate;
    /// <summary>The verdict's players are fresh ones who did not tune the level.</summary>
    public bool Remeasured { get; init; }
    /// <summary>The win rate of the tuning players for the chosen candidate.</summary>
    public double Tuned { get; init; }
    /// <summary>The second fresh set's verdict (see <see cref="TunerOptions.CheckPlayers"/>), or null.</summary>
    public LevelVerdict? Check { get; init; }
}
