using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Polechain.Platform.Content;

namespace Polechain.Game.Flow;

/// <summary>
/// The one long-lived object of the game: keeps the level number in the preference store, picks and
/// loads level scenes, reports every level start, and sets up the social client and device options.
/// Lives in the boot scene and survives every scene load.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string LevelKey = "currentLevel";
    public const string CreatedOnLevelName = "GM_Created_On_Level";
    private const int FallbackFrameRate = 60;

    public static GameManager? Instance { get => FlowState.Current.GameManager; set => FlowState.Current.GameManager = value; }

    private FlowState _flow = null!;

    [Header("Level Order")]
    public List<string> LevelOrder = new();

    public int skipLevelsOnStart = 1;

    [NotAuthored] public bool isCreatedOnLevel;

    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static int currentLevel { get => FlowState.Current.CurrentLevel; set => FlowState.Current.CurrentLevel = value; }

    [NotAuthored] public int maxLevels;

    private GameServices Services => Runtime.Services;

    // The level chosen last, saved once its scene has loaded: a refused level must not move the saved one.
    private int _pendingIndex = -1;
    private int _levelBefore;
    private Action<int>? _loaded, _refused;

    protected override void OnCreate()
    {
        _flow = FlowState.Of(Runtime);
        maxLevels = Runtime.SceneCount - 1;

        if (!_flow.GameManager.IsAlive())
        {
            _flow.GameManager = this;
            _loaded = OnSceneLoaded;
            _refused = OnSceneRefused;
            Runtime.SceneLoaded += _loaded;
            Runtime.SceneRefused += _refused;
            if (maxLevels >= 1 && (skipLevelsOnStart < 1 || skipLevelsOnStart > maxLevels))
                Runtime.Log.Error($"GameManager.skipLevelsOnStart is {skipLevelsOnStart}, outside 1 to {maxLevels}; random levels are drawn from {ClampSkip()} to {maxLevels}.");
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }

        // An unknown refresh rate (0) would mean "no cap"; a sane cap is better than a spinning loop.
        int refresh = Services.Device.DisplayRefreshRate;
        Services.Device.TargetFrameRate = refresh > 0 ? refresh : FallbackFrameRate;
        Services.Social.Init(SocialInitCallback);
        SceneObject.KeepAcrossLoads = true;
    }

    protected override void OnFirstUpdate()
    {
        // A duplicate that has already destroyed itself must not load anything (it would reload the boot scene forever).
        if (!ReferenceEquals(_flow.GameManager, this)) return;
        Services.Analytics.Initialize();
        Services.Device.SleepTimeout = SleepTimeouts.NeverSleep;
        if (!isCreatedOnLevel) SetLevel(0);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Services.Social.IsInitialized) Services.Social.ActivateApp();
    }

    protected override void OnDestroy()
    {
        if (_loaded != null) Runtime.SceneLoaded -= _loaded;
        if (_refused != null) Runtime.SceneRefused -= _refused;
        if (ReferenceEquals(_flow.GameManager, this))
        {
            _flow.GameManager = null;
            _flow.CurrentLevel = 0;
        }
    }

    /// <summary>Chooses and loads a level: -1 previous, 0 the saved level, 1 next, 2 reload; anything else acts as 0.</summary>
    public void SetLevel(int nextLevel)
    {
        if (maxLevels < 1)
        {
            Runtime.Log.Error("The scene list holds no level scene (only the boot scene); staying on the current scene.");
            return;
        }

        var prefs = Services.Preferences;
        var flow = _flow;
        flow.CurrentLevel = prefs.GetInt(LevelKey, 1);
        // Only an outside edit stores a number below 1; index 0 is the boot scene, never a level.
        if (flow.CurrentLevel < 1) flow.CurrentLevel = 1;
        _levelBefore = flow.CurrentLevel;

        switch (nextLevel)
        {
            case -1:
                if (flow.CurrentLevel > 1) flow.CurrentLevel--;
                break;
            case 2:
                int active = Runtime.ActiveSceneIndex;
                if (active < 0)
                {
                    Runtime.Log.Error("No scene is active to reload.");
                    return;
                }
                SendStart(active, "Level_Reload");
                Runtime.LoadScene(active);
                return;
            case 1:
                if (flow.CurrentLevel < int.MaxValue) flow.CurrentLevel++;
                break;
        }

        int index;
        string progress;
        if (flow.CurrentLevel > maxLevels)
        {
            index = Runtime.Random.Range(ClampSkip(), maxLevels + 1);
            progress = "Level_Random";
        }
        else
        {
            index = flow.CurrentLevel;
            progress = "Level_Progress";
        }
        SendStart(index, progress);
        _pendingIndex = index;
        Runtime.LoadScene(index);
    }

    private void OnSceneLoaded(int index)
    {
        if (index != _pendingIndex || _pendingIndex < 0) return;
        _pendingIndex = -1;
        SaveLevel();
    }

    // The level on screen stays, and so does the number it shows; the next press asks for the same level again.
    private void OnSceneRefused(int index)
    {
        if (index != _pendingIndex || _pendingIndex < 0) return;
        _pendingIndex = -1;
        _flow.CurrentLevel = _levelBefore;
    }

    private int ClampSkip() => Math.Clamp(skipLevelsOnStart, 1, Math.Max(1, maxLevels));

    private void SendStart(int index, string progress)
    {
        string name = Path.GetFileNameWithoutExtension(Runtime.GetScenePath(index));
        Services.Analytics.NewProgressionEvent(ProgressionStatus.Start,
            "Level_number_" + index.ToString(CultureInfo.InvariantCulture), "Scene_Name_" + name, progress);
    }

    private void SaveLevel()
    {
        var prefs = Services.Preferences;
        if (!prefs.HasKey(LevelKey)) prefs.SetInt(LevelKey, 1);
        Runtime.Log.Info("Saved on level " + prefs.GetInt(LevelKey).ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(LevelKey, _flow.CurrentLevel);
        prefs.Save();
    }

    private void SocialInitCallback()
    {
        var social = Services.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            OnInitComplete();
        }
        else
        {
            Runtime.Log.Error("The social-network client failed to initialise.");
        }
    }

    private void OnInitComplete()
    {
        var social = Services.Social;
        Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'",
            social.IsLoggedIn, social.IsInitialized));
    }
}
