using Polechain.Platform.UI;

namespace Polechain.Game;

/// <summary>
/// The level's pause screen: shown while the game is paused (the window lost focus, or the player
/// paused it), hidden on resume. Its button resumes the game.
/// </summary>
public sealed class PauseScreen : Behaviour
{
    public static PauseScreen? Instance { get => GameState.Current.PauseScreen; set => GameState.Current.PauseScreen = value; }

    public SceneObject? screen;
    public Button? resumeButton;

    private Action? _resume;

    /// <summary>The screen is up.</summary>
    public bool IsShown => screen.IsAlive() && screen!.ActiveSelf;

    protected override void OnCreate()
    {
        GameState.Of(Runtime).PauseScreen = this;
        _resume = Resume;
        if (!screen.IsAlive()) Runtime.Log.Error($"PauseScreen on '{SceneObject.Path}' has no screen to show.");
    }

    protected override void OnActivate()
    {
        if (resumeButton.IsAlive()) resumeButton!.AddListener(_resume!);
        Show(Runtime.IsPaused);
    }

    protected override void OnDeactivate()
    {
        if (resumeButton.IsAlive()) resumeButton!.RemoveListener(_resume!);
    }

    protected override void OnDestroy()
    {
        var game = GameState.Of(Runtime);
        if (ReferenceEquals(game.PauseScreen, this)) game.PauseScreen = null;
    }

    protected override void OnApplicationPause(bool paused) => Show(paused);

    /// <summary>Lets the game run again.</summary>
    public void Resume() => Runtime.SetPaused(false);

    private void Show(bool shown)
    {
        if (screen.IsAlive() && screen!.ActiveSelf != shown) screen.SetActive(shown);
    }
}
