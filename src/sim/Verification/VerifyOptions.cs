namespace Polechain.Sim.Verification;

/// <summary>How `--verify-levels` plays: how many simulated players and blind seeds a level, on how many threads.</summary>
public sealed record VerifyOptions
{
    public const int DefaultPlayers = 50;
    public const int DefaultBlindSeeds = 50;
    public const int DefaultSkillPlays = 20;
    public int Players { get; init; } = DefaultPlayers;
    /// <summary>Seeds each blind family plays a level with; 0 leaves the blind check out.</summary>
    public int BlindSeeds { get; init; } = DefaultBlindSeeds;
    /// <summary>Plays at each fixed skill for the skill table; 0 leaves the table out.</summary>
    public int SkillPlays { get; init; }
    /// <summary>Worker threads; the table is the same for any number.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>A PNG of the players' win rate by level, written when set.</summary>
    public string? PlotPath { get; init; }
    /// <summary>The one level to verify; every level when unset.</summary>
    public int? Only { get; init; }
}
