namespace Polechain.Game.Obstacles;

/// <summary>An obstacle that only stands there.</summary>
public sealed class StaticObstacle : Obstacle
{
}
