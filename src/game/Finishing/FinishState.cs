using Polechain.Platform.Rendering;

namespace Polechain.Game.Finishing;

/// <summary>
/// A game's finish: the pole segments and the chain's anchor and corner, the finish line, the finished figures
/// and the places on the end platform. One per runtime; each object registers itself and leaves when it goes.
/// </summary>
public sealed class FinishState
{
    /// <summary>The finish of a game.</summary>
    public static FinishState Of(GameRuntime runtime) => runtime.State<FinishState>();

    /// <summary>The finish of the game running on this thread, for the static names that have no runtime.</summary>
    internal static FinishState Current => Of(GameRuntime.Current);

    public readonly List<PoleObject> PoleObjects = new();
    public List<PoleObject> DisabledPoles = new();
    public float PoleInitialY;
    public Transform? PoleAnchor;
    public PoleObject? CornerPole;
    public Finish? Finish;
    public FinishedActor? FirstFinishedActor;
    public FinishedActor.OnFininishedActorsStartTakePlacesOnEnd? OnWinEnd;
    public readonly List<FinishedActor> ActorsOnEndPlatform = new();
    public readonly List<FinishedActor> FinishedActors = new();
    public List<PointOnEndPlatform> Points = new();
    public Camera? FinishCamera;
}
