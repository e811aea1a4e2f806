namespace Polechain.Sim.Verification;

/// <summary>One level played by the pilot: how it ended and what it took.</summary>
public readonly record struct LevelReport(int Index, string Scene, string Result, int Collected, int Lost, int AtFinish, float? FinishTime, float? Flight)
{
    public bool Won => Result == "won";
}
