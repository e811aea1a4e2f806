using Polechain.Platform.UI;

namespace Polechain.Game;

/// <summary>
/// The level's pause screen: shown while the game is paused (the window lost focus, or the player
/// paused it), hidden on resume. Its button resumes the game.
/// </summary>
public sealed class PauseScreen : Behaviour
{
    public static PauseScreen? Instance;

    public SceneObject? screen;
    public Button? resumeButton;

    private Action? _resume;

    /// <summary>The screen is up.</summary>
    public bool IsShown => screen.IsAlive() && screen!.ActiveSelf;

    protected override void OnCreate()
    {
        Instance = this;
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
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnApplicationPause(bool paused) => Show(paused);

    /// <summary>Lets the game run again.</summary>
    public void Resume() => Runtime.SetPaused(false);

    private void Show(bool shown)
    {
        if (screen.IsAlive() && screen!.ActiveSelf != shown) screen.SetActive(shown);
    }
}
