namespace Polechain.Sim.Verification;

/// <summary>
/// One level's line of the verification: the pilot's play, the naive plays, and the population's tally
/// (how many played, how many won, how many figures they brought to the finish line in all), which is all
/// the table shows, so it stays the same size however many players there are; and the median of their
/// scores, a loss scoring 0.
/// </summary>
public sealed record LevelVerdict(LevelReport Pilot, LevelReport NoInput, LevelReport HoldLeft, LevelReport HoldRight, int PlayerCount, int PlayersWon, long PlayersAtFinish, double PlayersMedianScore = 0)
{
    /// <summary>The verdict of the players' plays, each given.</summary>
    public LevelVerdict(LevelReport pilot, LevelReport noInput, LevelReport holdLeft, LevelReport holdRight, IReadOnlyList<LevelReport> players)
        : this(pilot, noInput, holdLeft, holdRight, players.Count, players.Count(p => p.Won), players.Sum(p => (long)p.AtFinish), Median(players.Select(p => p.Score).ToArray())) { }

    /// <summary>The median of scores (the mean of the middle two for an even count); 0 for none. Sorts the array given.</summary>
    public static double Median(int[] scores)
    {
        if (scores.Length == 0) return 0;
        Array.Sort(scores);
        int m = scores.Length / 2;
        return scores.Length % 2 == 1 ? scores[m] : (scores[m - 1] + scores[m]) / 2.0;
    }

    public int Index => Pilot.Index;
    public double WinRate => PlayerCount == 0 ? 0 : (double)PlayersWon / PlayerCount;
    public double MeanAtFinish => PlayerCount == 0 ? 0 : (double)PlayersAtFinish / PlayerCount;
    public bool NaiveWon => NoInput.Won || HoldLeft.Won || HoldRight.Won;
}
