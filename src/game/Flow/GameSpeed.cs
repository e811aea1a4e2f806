namespace Polechain.Game.Flow;

/// <summary>The game-speed assist: the whole game runs slower (70 to 100 % of its speed) for players who need more time.</summary>
public static class GameSpeed
{
    public const int MinPercent = 70;
    public const int Step = 10;

    public static int Clamp(int percent) => Math.Clamp(percent, MinPercent, 100);
}
