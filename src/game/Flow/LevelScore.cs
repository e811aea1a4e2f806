namespace Polechain.Game.Flow;

/// <summary>A won level's score: the figures saved at the finish times the landing's multiplier.</summary>
public readonly record struct LevelScore(int Saved, int Multiplier)
{
    public int Total => Saved * Multiplier;
}
