namespace Polechain.Sim.Verification;

/// <summary>How `--verify-levels` plays: how many simulated players a level, on how many threads.</summary>
public sealed record VerifyOptions
{
    public const int DefaultPlayers = 50;
    public int Players { get; init; } = DefaultPlayers;
    /// <summary>Worker threads; the table is the same for any number.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>A PNG of the players' win rate by level, written when set.</summary>
    public string? PlotPath { get; init; }
    /// <summary>The one level to verify; every level when unset.</summary>
    public int? Only { get; init; }
}
