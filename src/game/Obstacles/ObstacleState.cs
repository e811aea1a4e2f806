
namespace Polechain.Game.Obstacles;

/// <summary>A game's obstacles: every active one, which the rage bonus switches the colliders of.</summary>
public sealed class ObstacleState
{
    /// <summary>The obstacles of a game.</summary>
    public static ObstacleState Of(GameRuntime runtime) => runtime.State<ObstacleState>();

    /// <summary>The obstacles of the game running on this thread, for the static names that have no runtime.</summary>
    internal static ObstacleState Current => Of(GameRuntime.Current);

    public List<Obstacle> Obstacles = new();
}
