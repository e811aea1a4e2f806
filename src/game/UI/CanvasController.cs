using Polechain.Game.Flow;
using Polechain.Platform.Content;

namespace Polechain.Game.UI;

/// <summary>
/// Switches the level's screens: the win screen, the lose screen and the in-game screen it names. A
/// result screen comes in a moment after the result, so the landing, or what killed the last figure,
/// is seen first.
/// </summary>
public sealed class CanvasController : Behaviour
{
    public static CanvasController? Instance { get => FlowState.Current.Canvas; set => FlowState.Current.Canvas = value; }

    [Required] public SceneObject? winScreen;
    [Required] public SceneObject? loseScreen;
    [Required] public SceneObject? inGameCanvas;
    /// <summary>Seconds between the win and its screen: the landing is seen first.</summary>
    [Range(0f, 10f)] public float winScreenDelay = 1f;
    /// <summary>Seconds between the loss and its screen: the last figure's end is seen first.</summary>
    [Range(0f, 10f)] public float loseScreenDelay = 1.2f;

    protected override void OnCreate() => FlowState.Of(Runtime).Canvas = this;

    protected override void OnFirstUpdate()
    {
        // Scene files are refused without the three; a canvas built in code may still lack one.
        if (!winScreen.IsAlive() || !loseScreen.IsAlive() || !inGameCanvas.IsAlive())
            Runtime.Log.Error($"CanvasController on '{SceneObject.Path}' needs its three screens (fields 'winScreen', 'loseScreen', 'inGameCanvas'); missing: {Missing()}.");
        if (winScreen.IsAlive()) winScreen.SetActive(false);
        if (loseScreen.IsAlive()) loseScreen.SetActive(false);
    }

    private string Missing()
    {
        var missing = new List<string>(3);
        if (!winScreen.IsAlive()) missing.Add(nameof(winScreen));
        if (!loseScreen.IsAlive()) missing.Add(nameof(loseScreen));
        if (!inGameCanvas.IsAlive()) missing.Add(nameof(inGameCanvas));
        return string.Join(", ", missing);
    }

    protected override void OnDestroy()
    {
        var flow = FlowState.Of(Runtime);
        if (ReferenceEquals(flow.Canvas, this)) flow.Canvas = null;
    }

    public void EnableWinScreen() => ShowAfter(winScreen, winScreenDelay);

    public void EnableLoseScreen() => ShowAfter(loseScreen, loseScreenDelay);

    private void ShowAfter(SceneObject? screen, float delay)
    {
        if (delay <= 0f) Show(screen);
        else StartSequence(ShowLater(screen, delay));
    }

    private IEnumerator<Wait> ShowLater(SceneObject? screen, float delay)
    {
        yield return Wait.Seconds(delay);
        Show(screen);
    }

    private void Show(SceneObject? screen)
    {
        if (inGameCanvas.IsAlive()) inGameCanvas.SetActive(false);
        if (screen.IsAlive()) screen.SetActive(true);
    }
}
