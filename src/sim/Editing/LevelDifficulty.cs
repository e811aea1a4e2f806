
namespace Polechain.Sim.Editing;

/// <summary>
/// How a level plays: the pilot's result, each naive strategy's, the simulated players' and where along the
/// track their crowds lost figures (<see cref="Heat"/>: figures lost per player in each bin of <see cref="BinLength"/> metres from z 0).
/// </summary>
public sealed record LevelDifficulty(LevelReport Pilot, IReadOnlyList<(Strategy Strategy, LevelReport Report)> Naive, LevelReport[] Players, float[] Heat, float BinLength)
{
    /// <summary>Per blind family (in <see cref="BlindSteering.Families"/> order), the seeds of it that won.</summary>
    public int[] BlindWins { get; init; } = [];
    /// <summary>Seeds each blind family played.</summary>
    public int BlindSeeds { get; init; }
    /// <summary>The first blind family that won a seed, or null.</summary>
    public BlindFamily? BlindWon => Array.FindIndex(BlindWins, n => n > 0) is int i and >= 0 ? BlindSteering.Families[i] : null;

    public int PlayersWon => Players.Count(p => p.Won);
    public double WinRate => Players.Length == 0 ? 0 : (double)PlayersWon / Players.Length;
    /// <summary>Whether a player who never looks at the screen won: a naive strategy, or a seed of a blind family.</summary>
    public bool NaiveWon => Naive.Any(n => n.Report.Won) || BlindWon != null;
    /// <summary>A level can travel as a code only when the pilot wins it and no naive strategy does.</summary>
    public bool Fair => Pilot.Won && !NaiveWon;

    /// <summary>The players' win rate with its 95 % interval (Wilson's, which stays inside 0 … 1 for few players).</summary>
    public (double Low, double High) Interval
    {
        get
        {
            int n = Players.Length;
            if (n == 0) return (0, 1);
            const double z = 1.96;
            double p = WinRate, z2 = z * z;
            double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }
}
