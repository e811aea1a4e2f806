using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Effects;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Game.Obstacles;
using Polechain.Game.UI;
using Polechain.Platform.Hosting;
using Polechain.Platform.Rendering;

namespace Polechain.Game;

/// <summary>
/// What the game keeps beyond any one object: the registries, singletons, references and notifications
/// its classes share. One per runtime, made on first use and dropped with it; it outlives scene loads
/// within its runtime. The classes' static members (<c>ActorsContoller.GroupedActors</c>,
/// <c>LevelManager.Instance</c>, …) forward to the state of the game running on the calling thread;
/// components reach their own game's state through <see cref="Of"/>.
/// </summary>
public sealed class GameState
{
    private GameState(GameRuntime runtime)
    {
        Order = new CrowdOrder(runtime.Scene);
        runtime.SceneLoading += _ => BeginLevel();
    }

    /// <summary>The state of the game running on this thread.</summary>
    public static GameState Current => Of(GameRuntime.Current);

    /// <summary>The state of a game.</summary>
    public static GameState Of(GameRuntime runtime) => runtime.State(static rt => new GameState(rt));

    // ---- flow ----
    public GameManager? GameManager;
    public int CurrentLevel;
    public LevelManager? LevelManager;
    public CanvasController? Canvas;
    public PauseScreen? PauseScreen;

    // ---- crowd ----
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

    // ---- poles and the finish ----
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

    // ---- camera, obstacles, effects ----
    public CameraMoveTrigger.onActorEntersTrigger? OnCameraTrigger;
    public List<Obstacle> Obstacles = new();
    public ObjectPool? Pool;
    public Transform? FXAnchor;
    public Aabb CamBounds;
    public CameraShake? Shake;

    /// <summary>
    /// A scene is about to be built: the crowd's registries start empty, whatever order the level file
    /// lists the controller and its figures in.
    /// </summary>
    private void BeginLevel()
    {
        AllActors = new List<Actor>();
        GroupedActors = new List<Actor>();
        DisabledActors = new List<Actor>();
        RageCounter = 0;
    }
}
