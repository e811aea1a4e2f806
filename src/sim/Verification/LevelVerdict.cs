namespace Polechain.Sim.Verification;

/// <summary>One level's line of the verification: the pilot's play, the naive plays and the population's.</summary>
public sealed record LevelVerdict(LevelReport Pilot, LevelReport NoInput, LevelReport HoldLeft, LevelReport HoldRight, LevelReport[] Players)
{
    public int Index => Pilot.Index;
    public int PlayersWon => Players.Count(p => p.Won);
    public double WinRate => Players.Length == 0 ? 0 : (double)PlayersWon / Players.Length;
    public double MeanAtFinish => Players.Length == 0 ? 0 : Players.Average(p => (double)p.AtFinish);
    public bool NaiveWon => NoInput.Won || HoldLeft.Won || HoldRight.Won;
}
