/*
 * Registers itself in the game state on creation, where LevelManager.EndLevel finds it and asks
 * for one result screen. The first update resolves the screens by child index and hides both
 * results; a request before then changes nothing, since the fields are still null.
 */
namespace Polechain.Game;

/// <summary>
/// Switches the level's screens. Its scene object's children are, in order: the win screen, the lose
/// screen and the in-game screen.
/// </summary>
public sealed class CanvasController : Behaviour
{
    public static CanvasController? Instance { get => GameState.Current.Canvas; set => GameState.Current.Canvas = value; }

    [Platform.Content.NotAuthored] public SceneObject? loseScreen;
    [Platform.Content.NotAuthored] public SceneObject? winScreen;
    [Platform.Content.NotAuthored] public SceneObject? inGameCanvas;

    protected override void OnCreate() => GameState.Of(Runtime).Canvas = this;

    protected override void OnFirstUpdate()
    {
        var t = Transform;
        if (t.ChildCount < 3)
            Runtime.Log.Error($"CanvasController on '{SceneObject.Path}' needs three children (win screen, lose screen, in-game screen) but has {t.ChildCount}.");
        // With too few children each missing screen stays null, and the liveness checks here and
        // in Show skip it, so the level runs on without it.
        winScreen = t.ChildCount > 0 ? t.GetChild(0).SceneObject : null;
        loseScreen = t.ChildCount > 1 ? t.GetChild(1).SceneObject : null;
        inGameCanvas = t.ChildCount > 2 ? t.GetChild(2).SceneObject : null;
        if (winScreen.IsAlive()) winScreen.SetActive(false);
        if (loseScreen.IsAlive()) loseScreen.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this controller, so a replacement already
        // registered there is kept.
        var game = GameState.Of(Runtime);
        if (ReferenceEquals(game.Canvas, this)) game.Canvas = null;
    }

    public void EnableWinScreen() => Show(winScreen);

    public void EnableLoseScreen() => Show(loseScreen);

    private void Show(SceneObject? screen)
    {
        if (inGameCanvas.IsAlive()) inGameCanvas.SetActive(false);
        if (screen.IsAlive()) screen.SetActive(true);
    }
}
