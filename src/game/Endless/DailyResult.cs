namespace Polechain.Game.Endless;

/// <summary>A day's counted run: the deepest level played, the score of the levels won, and the practice runs after it.</summary>
public readonly record struct DailyResult(DateOnly Date, int Depth, int Score, int Practice);
