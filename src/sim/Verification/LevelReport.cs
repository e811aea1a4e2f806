namespace Polechain.Sim.Verification;

/// <summary>
/// One level played by the pilot: how it ended and what it took; for a win, the landing band the thrown
/// figure came down on and the level's score (0 for both otherwise).
/// </summary>
public readonly record struct LevelReport(int Index, string Scene, string Result, int Collected, int Lost, int AtFinish, float? FinishTime, float? Flight, int Band = 0, int Score = 0)
{
    public bool Won => Result == "won";
}
