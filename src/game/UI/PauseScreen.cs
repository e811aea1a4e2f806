using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// The level's pause screen: shown while the game is paused (the window lost focus, or the player
/// paused it), hidden on resume. Its buttons resume the game, open the host's settings and quit; the
/// last two are hidden where the host has no settings screen (tests, headless runs).
/// </summary>
public sealed class PauseScreen : Behaviour
{
    public static PauseScreen? Instance { get => FlowState.Current.PauseScreen; set => FlowState.Current.PauseScreen = value; }

    public SceneObject? screen;
    public Button? resumeButton;
    public Button? settingsButton;
    public Button? quitButton;

    private Action? _resume, _settings, _quit;

    /// <summary>The screen is up.</summary>
    public bool IsShown => screen.IsAlive() && screen!.ActiveSelf;

    protected override void OnCreate()
    {
        FlowState.Of(Runtime).PauseScreen = this;
        _resume = Resume;
        _settings = Runtime.Services.Device.RequestSettings;
        _quit = Runtime.Services.Device.RequestQuit;
        if (!screen.IsAlive()) Runtime.Log.Error($"PauseScreen on '{SceneObject.Path}' has no screen to show.");
    }

    protected override void OnActivate()
    {
        if (resumeButton.IsAlive()) resumeButton!.AddListener(_resume!);
        if (settingsButton.IsAlive()) settingsButton!.AddListener(_settings!);
        if (quitButton.IsAlive()) quitButton!.AddListener(_quit!);
        Show(Runtime.IsPaused);
    }

    protected override void OnDeactivate()
    {
        if (resumeButton.IsAlive()) resumeButton!.RemoveListener(_resume!);
        if (settingsButton.IsAlive()) settingsButton!.RemoveListener(_settings!);
        if (quitButton.IsAlive()) quitButton!.RemoveListener(_quit!);
    }

    protected override void OnDestroy()
    {
        var flow = FlowState.Of(Runtime);
        if (ReferenceEquals(flow.PauseScreen, this)) flow.PauseScreen = null;
    }

    protected override void OnApplicationPause(bool paused) => Show(paused);

    /// <summary>Lets the game run again.</summary>
    public void Resume() => Runtime.SetPaused(false);

    private void Show(bool shown)
    {
        if (shown)
        {
            bool host = Runtime.Services.Device.HostHasSettings;
            if (settingsButton.IsAlive()) settingsButton!.SceneObject.SetActive(host);
            if (quitButton.IsAlive()) quitButton!.SceneObject.SetActive(host);
        }
        if (screen.IsAlive() && screen!.ActiveSelf != shown) screen.SetActive(shown);
    }
}
