namespace Polechain.Sim.Verification;

/// <summary>
/// One level's line of the verification: the pilot's play, the naive plays, and the population's tally
/// (how many played, how many won, how many figures they brought to the finish line in all), which is all
/// the table shows, so it stays the same size however many players there are; the median of their
/// scores, a loss scoring 0, and the winners' median at the finish; then the blind families' wins and the
/// win rates at the fixed skills.
/// </summary>
public sealed record LevelVerdict(LevelReport Pilot, LevelReport NoInput, LevelReport HoldLeft, LevelReport HoldRight, int PlayerCount, int PlayersWon, long PlayersAtFinish, double PlayersMedianScore = 0)
{
    /// <summary>The share of its seeds a blind family may win before the level is refused.</summary>
    public const double BlindLimit = 0.02;

    /// <summary>The verdict of the players' plays, each given.</summary>
    public LevelVerdict(LevelReport pilot, LevelReport noInput, LevelReport holdLeft, LevelReport holdRight, IReadOnlyList<LevelReport> players)
        : this(pilot, noInput, holdLeft, holdRight, players.Count, players.Count(p => p.Won), players.Sum(p => (long)p.AtFinish), Median(players.Select(p => p.Score).ToArray()))
        => MedianAtFinish = Median(players.Where(p => p.Won).Select(p => p.AtFinish).ToArray());

    /// <summary>The median of scores (the mean of the middle two for an even count); 0 for none. Sorts the array given.</summary>
    public static double Median(int[] scores)
    {
        if (scores.Length == 0) return 0;
        Array.Sort(scores);
        int m = scores.Length / 2;
        return scores.Length % 2 == 1 ? scores[m] : (scores[m - 1] + scores[m]) / 2.0;
    }

    /// <summary>The median number of figures the players who won brought to the finish; 0 when none won.</summary>
    public double MedianAtFinish { get; init; }
    /// <summary>Wins of each blind family (in <see cref="BlindSteering.Families"/> order), each over <see cref="BlindSeeds"/> seeds.</summary>
    public int[] BlindWins { get; init; } = [];
    public int BlindSeeds { get; init; }
    /// <summary>Win rate at each of <see cref="LevelVerifier.Skills"/>, when the skill table was asked for.</summary>
    public double[] SkillRates { get; init; } = [];

    /// <summary>Lost runs put down to each kind of hazard (the kind of the run's last death), by <see cref="HazardKind"/>.</summary>
    public int[] LossesByKind { get; init; } = [];
    /// <summary>The players' figure deaths of each kind, by <see cref="HazardKind"/>.</summary>
    public int[] DeathsByKind { get; init; } = [];

    /// <summary>The share of lost runs one kind of hazard may end before the level is flagged.</summary>
    public const double LossShareLimit = 0.4;
    /// <summary>Fewer lost runs than this are too few to say which kind a level loses to.</summary>
    public const int LossesToJudge = 10;

    public int Losses => LossesByKind.Sum();
    /// <summary>The kind that ended the most lost runs (the first in order on a tie).</summary>
    public HazardKind LargestLossKind
    {
        get
        {
            int best = 0;
            for (int i = 1; i < LossesByKind.Length; i++)
                if (LossesByKind[i] > LossesByKind[best]) best = i;
            return (HazardKind)best;
        }
    }
    public double LargestLossShare => Losses == 0 ? 0 : (double)LossesByKind[(int)LargestLossKind] / Losses;
    /// <summary>Enough runs were lost to judge, and one kind ended more than its share of them.</summary>
    public bool LossesFlagged => Losses >= LossesToJudge && LargestLossShare > LossShareLimit;

    public int Index => Pilot.Index;
    public double WinRate => PlayerCount == 0 ? 0 : (double)PlayersWon / PlayerCount;
    public double MeanAtFinish => PlayerCount == 0 ? 0 : (double)PlayersAtFinish / PlayerCount;
    public bool NaiveWon => NoInput.Won || HoldLeft.Won || HoldRight.Won;

    public double BlindRate(int family) => BlindSeeds == 0 ? 0 : (double)BlindWins[family] / BlindSeeds;

    /// <summary>The first blind family that won more than its share of seeds, or null.</summary>
    public BlindFamily? BlindWon
    {
        get
        {
            for (int i = 0; i < BlindWins.Length; i++)
                if (BlindRate(i) > BlindLimit) return BlindSteering.Families[i];
            return null;
        }
    }
}
