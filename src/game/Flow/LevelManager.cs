using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Crowd;
using Polechain.Platform.Content;
using Polechain.Platform.UI;

namespace Polechain.Game.Flow;

/// <summary>The level's stage; it only ever moves forward.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
public enum eLevelStage
{
    start = 1,
    moving = 2,
    finish = 3,
    levelEndMoving = 4,
    levelEnd = 5,
}

/// <summary>
/// The level's stage machine: a wait for the player's first hold, a one-second start, the run, the finish and the result. Decides the loss of
/// a crowd that ran out of figures, plays the celebration effects and switches the result screens.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public const string SmilesTag = "FinishFXSmiles";
    public const string SalutesTag = "FinishFXSalutes";
    public const float StartDelay = 1f;
    public const float SaluteInterval = 3f;
    public const float SmilesInterval = 10f;

    public static LevelManager? Instance { get => FlowState.Current.LevelManager; set => FlowState.Current.LevelManager = value; }

    private CrowdState _crowd = null!;
    private FlowState _flow = null!;

    public GameSettingsSO? Settings;

    private Tuning? _tuning;

    /// <summary>The level's tuning: a copy of <see cref="Settings"/> taken on its first update (or on the first request before it).</summary>
    public Tuning Tuning => _tuning ??= Settings != null ? new Tuning(Settings) : Tuning.Unset;

    private eLevelStage _levelStage;

    [NotAuthored] public bool isWin;

    /// <summary>The won level's score, set when it is won; none otherwise.</summary>
    public LevelScore? Score { get; private set; }

    private int _savedAtFinish = -1;

    /// <summary>The crowd reached the finish line (not merely a finish stage set by its running out).</summary>
    public bool ReachedFinish => _savedAtFinish >= 0;

    [NotAuthored] public SceneObject[] levelEndFXSmiles = [];
    [NotAuthored] public SceneObject[] levelEndFXSalutes = [];

    private Sequence _startRoutine;

    public eLevelStage LevelStage
    {
        get => _levelStage;
        private set { if (value > _levelStage) _levelStage = value; }
    }

    protected override void OnCreate()
    {
        _crowd = CrowdState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
        _flow.LevelManager = this;
        Score = null;
        if (Settings == null) Runtime.Log.Error("Settings SO is missing on LevelManager");
        LevelStage = eLevelStage.start;
        // The level stands, drawn, until the player first holds: the start is theirs, not the clock's.
        Runtime.WaitToStart(PlayerHolds);
    }

    /// <summary>Whether a frame's input is a player taking hold: a press away from the buttons, a steering key, the stick.</summary>
    public static bool PlayerHolds(GameRuntime runtime)
    {
        var input = runtime.Input;
        if (input.AnySteerHeld) return true;
        return input.PointerPressed && UIInput.For(runtime).HitTest(input.PointerPosition) is not { Interactable: true };
    }

    protected override void OnFirstUpdate()
    {
        _ = Tuning;
        levelEndFXSmiles = Runtime.Scene.FindAllWithTag(SmilesTag).ToArray();
        levelEndFXSalutes = Runtime.Scene.FindAllWithTag(SalutesTag).ToArray();
        foreach (var fx in levelEndFXSmiles) fx.SetActive(false);
        foreach (var fx in levelEndFXSalutes) fx.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // One start sequence at a time: every one would end on the same frame's clock anyway.
        if (LevelStage == eLevelStage.start && !_startRoutine.IsRunning) StartLevel();

        var crowd = _crowd.Crowd;
        if (LevelStage == eLevelStage.moving && crowd.IsAlive() && _crowd.GroupedActors.Count == 0)
        {
            LevelStage = eLevelStage.finish;
            EndLevel(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_flow.LevelManager, this)) _flow.LevelManager = null;
    }

    /// <summary>Moves the stage forward to finish (never backward).</summary>
    public void SetFinishStage()
    {
        if (LevelStage < eLevelStage.finish && _savedAtFinish < 0 && _crowd != null) _savedAtFinish = _crowd.GroupedActors.Count;
        LevelStage = eLevelStage.finish;
    }

    public void StartSalutesFX() => StartSequence(StartSalutes());

    /// <summary>Ends the level; only the first call decides the result. A win without a landing band scores ×1.</summary>
    public void EndLevel(bool isWin) => EndLevel(isWin, null);

    /// <summary>Wins the level with the given score, unless it has already ended.</summary>
    public void Win(LevelScore score) => EndLevel(true, score);

    private void EndLevel(bool isWin, LevelScore? score)
    {
        if (LevelStage == eLevelStage.levelEnd) return;
        LevelStage = eLevelStage.levelEnd;
        this.isWin = isWin;
        Score = isWin ? score ?? new LevelScore(_savedAtFinish >= 0 ? _savedAtFinish : _crowd.GroupedActors.Count, 1) : null;

        var canvas = _flow.Canvas;
        if (isWin) StartSequence(StartSmiles());
        if (!canvas.IsAlive())
        {
            Runtime.Log.Error($"The level has no CanvasController: the {(isWin ? "win" : "lose")} screen cannot be shown.");
            return;
        }
        if (isWin) canvas.EnableWinScreen();
        else canvas.EnableLoseScreen();
    }

    private void StartLevel() => _startRoutine = StartSequence(StartLevelRoutine());

    private IEnumerator<Wait> StartLevelRoutine()
    {
        yield return Wait.Seconds(StartDelay);
        LevelStage = eLevelStage.moving;
    }

    private IEnumerator<Wait> StartSmiles()
    {
        if (levelEndFXSmiles.Length == 0) yield break;
        while (LevelStage == eLevelStage.levelEnd)
        {
            foreach (var fx in levelEndFXSmiles)
                if (fx.IsAlive()) fx.SetActive(true);
            yield return Wait.Seconds(SmilesInterval);
        }
    }

    private IEnumerator<Wait> StartSalutes()
    {
        if (levelEndFXSalutes.Length == 0) yield break;
        while (LevelStage is eLevelStage.finish or eLevelStage.levelEnd)
        {
            // A pass without a live object would never wait: the loop would spin for ever.
            if (!AnyAlive(levelEndFXSalutes)) yield break;
            foreach (var fx in levelEndFXSalutes)
            {
                if (!fx.IsAlive()) continue;
                fx.SetActive(true);
                yield return Wait.Seconds(SaluteInterval);
                if (!fx.IsAlive()) continue;
                // Off and on again, so the effect restarts.
                fx.SetActive(false);
                fx.SetActive(true);
            }
        }
    }

    private static bool AnyAlive(SceneObject[] objects)
    {
        foreach (var o in objects)
            if (o.IsAlive()) return true;
        return false;
    }
}
