namespace Polechain.Sim.Verification;

/// <summary>
/// One level's line of the verification: the pilot's play, the naive plays, and the population's tally
/// (how many played, how many won, how many figures they brought to the finish line in all), which is all
/// the table shows, so it stays the same size however many players there are.
/// </summary>
public sealed record LevelVerdict(LevelReport Pilot, LevelReport NoInput, LevelReport HoldLeft, LevelReport HoldRight, int PlayerCount, int PlayersWon, long PlayersAtFinish)
{
    /// <summary>The verdict of the players' plays, each given.</summary>
    public LevelVerdict(LevelReport pilot, LevelReport noInput, LevelReport holdLeft, LevelReport holdRight, IReadOnlyList<LevelReport> players)
        : this(pilot, noInput, holdLeft, holdRight, players.Count, players.Count(p => p.Won), players.Sum(p => (long)p.AtFinish)) { }

    public int Index => Pilot.Index;
    public double WinRate => PlayerCount == 0 ? 0 : (double)PlayersWon / PlayerCount;
    public double MeanAtFinish => PlayerCount == 0 ? 0 : (double)PlayersAtFinish / PlayerCount;
    public bool NaiveWon => NoInput.Won || HoldLeft.Won || HoldRight.Won;
}
