namespace Polechain.Sim.Editing;

/// <summary>How hard a level is measured: how many simulated players, on how many threads, and how finely the track's losses are binned.</summary>
public sealed record ProbeOptions
{
    public int Players { get; init; } = 50;
    public int Threads { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
    /// <summary>Seeds each blind family plays (a level any of them wins is not fair).</summary>
    public int BlindSeeds { get; init; } = 6;
    /// <summary>Metres of track a bin of the heat strip covers.</summary>
    public float BinLength { get; init; } = 2f;
}
