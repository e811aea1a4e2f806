using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Hosting;
using Polechain.Platform.UI;

namespace Polechain.Tests.Game.Flow;

/// <summary>Builds scenes in code the way the loader does: fields set first, then the subtree starts in file order.</summary>
internal static class SceneBuild
{
    public static SceneObject Object(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(GameRuntime.Current, name, awaken: false);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        if (!active) o.SetActive(false);
        return o;
    }

    public static T Add<T>(SceneObject o, Action<T>? set = null) where T : Component, new()
    {
        var c = new T();
        set?.Invoke(c);
        o.AddComponent(c);
        return c;
    }

    /// <summary>Starts a root built with <see cref="Object"/>, parent before children.</summary>
    public static SceneObject Start(SceneObject root)
    {
        root.Runtime.Scene.Awaken(root);
        return root;
    }

    public static GameSettingsSO Settings() => new()
    {
        defaultOffset = new Vec3(0, 8, -10),
        finishOffset = new Vec3(0, 3, -6),
        yOffsetPerActor = 0.1f,
        zOffsetPerActor = 0.15f,
        decreaseSpeedPerActor = 0.02f,
        actorDefaultSpeed = 8f,
        strafeSpeed = 10f,
        speedBoostForLostActors = 3f,
        gapBetweenActors = 1.2f,
        movingToHeadSpeed = 6f,
        xLimitation = 4f,
        useRageMechanic = true,
        speedBonusFromRage = 5f,
        rageDuration = 4f,
        CofStrafeOnTheHole = 0.4f,
    };

    /// <summary>The level's stage machine, canvas (win, lose, in-game) and crowd controller, in that order.</summary>
    public static void LevelSpine(GameSettingsSO? settings, bool canvas = true, bool crowd = true)
    {
        Start(WithComponent<LevelManager>("LevelManager", lm => lm.Settings = settings));
        if (canvas)
        {
            var root = Object("Canvas");
            Add<Canvas>(root);
            Add<CanvasController>(root);
            var win = Object("WinScreen", root);
            var next = Object("NextButton", win);
            Add<Button>(next, b => b.label = "NEXT");
            Add<NextLevelButton>(next);
            var lose = Object("LoseScreen", root);
            var retry = Object("RetryButton", lose);
            Add<Button>(retry, b => b.label = "RETRY");
            Add<RetryButton>(retry);
            var inGame = Object("InGameScreen", root);
            var number = Object("LevelNumber", inGame);
            Add<Label>(number);
            Add<LevelNumberLabel>(number);
            var screens = root.GetComponent<CanvasController>()!;
            (screens.winScreen, screens.loseScreen, screens.inGameCanvas) = (win, lose, inGame);
            // The stage machine's screens at once: their delay is the shipped canvas's.
            (screens.winScreenDelay, screens.loseScreenDelay) = (0f, 0f);
            Start(root);
        }
        // A threshold no flow test reaches: the rage bonus would keep a sequence of its own running.
        if (crowd) Start(WithComponent<ActorsContoller>("ActorsContoller", c => c.amountOfActorsToRage = 1000));
    }

    /// <summary>A bare figure on a long strip of ground (a figure with nothing below it falls at once).</summary>
    public static Actor Figure(string name, Vec3 position, bool first = false)
    {
        var ground = Object(name + " Ground");
        ground.Transform.Position = new Vec3(position.X, position.Y - 0.5f, position.Z + 500f);
        Add<Polechain.Platform.Physics.BoxCollider>(ground, b => b.Size = new Vec3(40f, 1f, 2000f));
        Start(ground);
        var o = Object(name);
        o.Transform.Position = position;
        var a = Add<Actor>(o, a => a.isFirstActor = first);
        Start(o);
        return a;
    }

    public static SceneObject WithComponent<T>(string name, Action<T>? set = null) where T : Component, new()
    {
        var o = Object(name);
        Add(o, set);
        return o;
    }
}

/// <summary>Result screens driven the way a player drives them.</summary>
internal static class Screens
{
    private static Button ButtonOn(SceneObject screen) => screen.GetComponentInChildren<Button>(includeInactive: true)!;

    public static Button Next => ButtonOn(CanvasController.Instance!.winScreen!);
    public static Button Retry => ButtonOn(CanvasController.Instance!.loseScreen!);

    /// <summary>Wins the level, then clicks the win screen's button; the next scene is loaded on return.</summary>
    public static void WinAndPressNext(SimHost host)
    {
        host.Frame();   // a level loaded at the end of the last frame starts its screens first
        LevelManager.Instance!.EndLevel(true);
        // The win screen comes in a moment after the win; its button once the score has counted up.
        Assert.True(host.RunUntil(() => CanvasController.Instance!.winScreen!.ActiveSelf, 5));
        Assert.True(host.RunUntil(() => Next.SceneObject.ActiveInHierarchy, 5));
        host.RunFor(0.6);
        Assert.True(host.Click(Next));
    }

    public static void LoseAndPressRetry(SimHost host)
    {
        host.Frame();
        LevelManager.Instance!.EndLevel(false);
        Assert.True(host.RunUntil(() => CanvasController.Instance!.loseScreen!.ActiveSelf, 5));
        host.RunFor(0.6);
        Assert.True(host.Click(Retry));
    }

    public static string LevelText(SimHost host) =>
        CanvasController.Instance!.inGameCanvas!.GetComponentInChildren<Label>(includeInactive: true)!.text;
}

/// <summary>A boot scene with the manager and numbered level scenes, like the shipped scene list.</summary>
internal static class FlowScenes
{
    public static string LevelName(int n) => $"Level_{n:00}";

    public static CodeSceneProvider Game(int levels, Action<GameManager>? manager = null, Action<int>? extra = null)
    {
        var scenes = new CodeSceneProvider();
        scenes.Add("Boot", _ => SceneBuild.Start(SceneBuild.WithComponent<GameManager>("GameManager", manager)));
        for (int i = 1; i <= levels; i++)
        {
            int index = i;
            scenes.Add(LevelName(i), _ =>
            {
                SceneBuild.LevelSpine(SceneBuild.Settings());
                SceneBuild.Figure("Actor", new Vec3(0, 0, 0), first: true);
                extra?.Invoke(index);
            });
        }
        return scenes;
    }
}
