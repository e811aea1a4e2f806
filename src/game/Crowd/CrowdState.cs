
namespace Polechain.Game.Crowd;

/// <summary>
/// A game's crowd: its controller, the figures' registries and order, the fall side, the rage counter and the
/// crowd's notifications. One per runtime; the registries start empty when a level begins, whatever order the
/// level file lists the controller and its figures in.
/// </summary>
public sealed class CrowdState
{
    private CrowdState(GameRuntime runtime)
    {
        Order = new CrowdOrder(runtime.Scene);
        runtime.SceneLoading += _ => BeginLevel();
    }

    /// <summary>The crowd of a game.</summary>
    public static CrowdState Of(GameRuntime runtime) => runtime.State(static rt => new CrowdState(rt));

    /// <summary>The crowd of the game running on this thread, for the static names that have no runtime.</summary>
    internal static CrowdState Current => Of(GameRuntime.Current);

    public ActorsContoller? Crowd;
    /// <summary>The controller the figures took on their creation.</summary>
    public ActorsContoller? FiguresCrowd;
    public SceneObject? ActorsAnchor;
    public int RageCounter;
    public List<Actor> AllActors = new();
    public List<Actor> GroupedActors = new();
    public List<Actor> DisabledActors = new();
    public readonly CrowdOrder Order;
    public float XDelta;
    public bool FallDirection;
    public Action<Actor>? JoinStarted;
    public Action<Actor>? Joined;
    public Action<Actor, bool>? Died;
    public Action<bool>? RageChanged;

    private void BeginLevel()
    {
        AllActors = new List<Actor>();
        GroupedActors = new List<Actor>();
        DisabledActors = new List<Actor>();
        RageCounter = 0;
    }
}
