using Polechain.Game.Endless;

namespace Polechain.Sim.Endless;

/// <summary>How generated levels are proven and tuned.</summary>
public sealed record TunerOptions
{
    public int Players { get; init; } = VerifyOptions.DefaultPlayers;
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>Where the plays run; the thread pool when null.</summary>
    public TaskScheduler? Scheduler { get; init; }
    /// <summary>Seeds each blind family plays a candidate with, once it passed everything else; 0 leaves the blind check out.</summary>
    public int BlindSeeds { get; init; } = 12;
    /// <summary>Fresh players who play the chosen level again; their win rate is the one reported. 0: the tuning players' figure stands.</summary>
    public int FreshPlayers { get; init; } = VerifyOptions.DefaultPlayers;
    /// <summary>Players of a second fresh set, used neither in tuning nor in the re-measure, who play the chosen level once more only to report how well its figure holds. 0: none.</summary>
    public int CheckPlayers { get; init; }
    /// <summary>How far the players' win rate may be from the target for a level to be taken at once.</summary>
    public double Tolerance { get; init; } = 0.12;
    /// <summary>Candidates (each one play of the level by everyone) before the closest proven one is taken.</summary>
    public int MaxCandidates { get; init; } = 6;
    /// <summary>Time after which the closest proven candidate is taken (once <see cref="MinCandidates"/> were played); until one is proven the search goes on.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Candidates played before the time budget can end the search: a loaded machine still tunes a little.</summary>
    public int MinCandidates { get; init; } = 3;
    /// <summary>Candidates at most, proven or not, before the search gives up.</summary>
    public int HardLimit { get; init; } = 40;
    /// <summary>Stretches a level, its hazards.</summary>
    public int Length { get; init; } = 12;
    public HazardKinds Hazards { get; init; } = HazardKinds.All;
}
