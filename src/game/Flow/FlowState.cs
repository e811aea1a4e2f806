using Polechain.Game.UI;

namespace Polechain.Game.Flow;

/// <summary>
/// A game's flow: the game manager and the level reached (kept across loads), the level's manager and its
/// screens. One per runtime; each owner sets itself here when made and clears itself when destroyed.
/// </summary>
public sealed class FlowState
{
    /// <summary>The flow of a game.</summary>
    public static FlowState Of(GameRuntime runtime) => runtime.State<FlowState>();

    /// <summary>The flow of the game running on this thread, for the static names that have no runtime.</summary>
    internal static FlowState Current => Of(GameRuntime.Current);

    public GameManager? GameManager;
    public int CurrentLevel;
    public LevelManager? LevelManager;
    public CanvasController? Canvas;
    public PauseScreen? PauseScreen;
}
