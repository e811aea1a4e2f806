using System.Globalization;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.UI;

namespace Polechain.Game.Endless;

/// <summary>Where endless mode's levels come from: each one proven before it is handed over, prepared while the one before is played.</summary>
public interface IEndlessLevels
{
    /// <summary>Drops what was prepared and starts a run of new levels.</summary>
    void NewRun();
    /// <summary>Starts preparing the level at a depth, if it is not prepared or being prepared already.</summary>
    void Request(int depth);
    /// <summary>The proven level at a depth, once it is ready.</summary>
    bool TryTake(int depth, out IPreparedScene scene, out string name);
    /// <summary>True when no level could be proven for the depth.</summary>
    bool Failed(int depth);
    /// <summary>How preparing the level goes, for the screen.</summary>
    string Progress(int depth);
}

/// <summary>
/// Endless mode: generated levels one after the other, each harder than the one before, until one is
/// lost. It lives for the whole game beside the game manager and never touches the level progression:
/// no level number moves and no progression event is sent for an endless level. On an endless level it
/// turns the level's screens to the run (the depth in the badge, NEXT going deeper, the lost screen
/// showing depth and best with AGAIN and LEVELS); on the other levels it adds an ENDLESS button to the
/// result screens. A level is shown only once its source hands it over proven; until then the screen
/// says it is being prepared.
/// </summary>
public sealed class EndlessRun : Behaviour
{
    public const string ObjectName = "EndlessRun";
    public const string EndlessButtonName = "EndlessButton";
    public const string DailyButtonName = "DailyButton";

    internal static readonly Color DailyColor = new(0.95f, 0.55f, 0.15f, 1f);
    private IEndlessLevels _levels = null!;
    private IEndlessLevels _endless = null!;
    private IEndlessLevels? _daily;
    private SceneObject? _overlay;
    private Label? _overlayText, _overlayTitle;

    /// <summary>Whether a run is under way (its level playing, or the next being prepared).</summary>
    public bool Active { get; private set; }
    /// <summary>The depth of the level being played or prepared, 1 the first.</summary>
    public int Depth { get; private set; }
    /// <summary>Whether the level at <see cref="Depth"/> is awaited.</summary>
    public bool Waiting { get; private set; }
    public int BestDepth => EndlessRecords.BestDepth(Runtime.Services.Preferences);
    /// <summary>Whether the run is a day's run (<see cref="DailyDate"/>), not an endless one.</summary>
    public bool IsDaily { get; private set; }
    /// <summary>Whether the day's run under way is the day's counted one, not practice.</summary>
    public bool DailyCounted { get; private set; }
    /// <summary>The day whose levels the daily runs play.</summary>
    public DateOnly DailyDate { get; private set; }
    /// <summary>Whether daily runs can be played in this game.</summary>
    public bool HasDaily => _daily != null;
    /// <summary>The score of the levels the run has won.</summary>
    public int RunScore { get; private set; }
    /// <summary>The clock the daily records count days by; UTC today unless a test sets it.</summary>
    public Func<DateOnly> Today { get; set; } = DailySeed.Today;

    /// <summary>The run of a game, if endless mode is installed in it.</summary>
    public static EndlessRun? Of(GameRuntime runtime) => runtime.State<Holder>().Run is { } r && r.IsAlive() ? r : null;

    private sealed class Holder { public EndlessRun? Run; }

    /// <summary>Adds endless mode to a game: an object kept across loads, and the ENDLESS buttons on the result screens from the next load on.</summary>
    public static EndlessRun Install(GameRuntime runtime, IEndlessLevels levels)
    {
        using var scope = runtime.Enter();
        var holder = new SceneObject(runtime, ObjectName) { KeepAcrossLoads = true };
        var run = holder.AddComponent<EndlessRun>();
        run._levels = run._endless = levels;
        runtime.State<Holder>().Run = run;
        runtime.SceneLoaded += run.OnSceneLoaded;
        // The scene already loaded gets its buttons too.
        if (runtime.ActiveSceneIndex >= 1) run.AddEntryButtons();
        return run;
    }

    protected override void OnDestroy()
    {
        Runtime.SceneLoaded -= OnSceneLoaded;
        var holder = Runtime.State<Holder>();
        if (ReferenceEquals(holder.Run, this)) holder.Run = null;
    }

    /// <summary>
    /// Starts endless mode as the game starts: the boot manager loads no level of the progression, and
    /// the first endless level loads once it is proven.
    /// </summary>
    public void BeginAtLaunch()
    {
        using var scope = Runtime.Enter();
        var manager = FlowState.Of(Runtime).GameManager;
        if (manager.IsAlive()) manager!.isCreatedOnLevel = true;
        Begin();
    }

    private Func<DateOnly, IEndlessLevels>? _levelsOfDay;

    /// <summary>
    /// Adds daily runs: the levels of <paramref name="date"/>, the same on every machine. With
    /// <paramref name="levelsOfDay"/> the daily runs follow the clock: once the day has turned, the daily
    /// screen and the next daily run are the new day's.
    /// </summary>
    public void InstallDaily(DateOnly date, IEndlessLevels levels, Func<DateOnly, IEndlessLevels>? levelsOfDay = null)
    {
        _daily = levels;
        DailyDate = date;
        _levelsOfDay = levelsOfDay;
        // The level already loaded gets its button too.
        using var scope = Runtime.Enter();
        if (!Active && Runtime.ActiveSceneIndex >= 1) AddEntryButtons();
    }

    /// <summary>A new run from depth 1.</summary>
    public void Begin()
    {
        Start(daily: false);
        Runtime.Log.Info("Endless mode: a new run.");
    }

    /// <summary>A new run of the day's levels: the day's counted one if none was started yet today, else practice.</summary>
    public void BeginDaily()
    {
        if (_daily == null) return;
        FollowTheDay();
        DailyScreen.Hide(Runtime);
        DailyCounted = DailyRecords.Start(Runtime.Services.Preferences, Runtime.Log, DailyDate, Today());
        Start(daily: true);
    }

    /// <summary>The daily screen from a level's screens: the day's result, the last days, and PLAY.</summary>
    public void ShowDaily()
    {
        if (_daily == null) return;
        FollowTheDay();
        DailyScreen.Show(Runtime, this);
    }

    // A game left open past midnight (UTC) offers the new day, unless a date was asked for.
    private void FollowTheDay()
    {
        if (_levelsOfDay == null || (Active && IsDaily)) return;
        var today = Today();
        if (today == DailyDate) return;
        _daily = _levelsOfDay(today);
        DailyDate = today;
        Runtime.Log.Info($"Daily run: the day has turned; the daily run is {DailySeed.Format(today)}'s.");
    }

    /// <summary>Starts the game on the daily screen: the boot manager loads no level meanwhile.</summary>
    public void ShowDailyAtLaunch()
    {
        using var scope = Runtime.Enter();
        var manager = FlowState.Of(Runtime).GameManager;
        if (manager.IsAlive()) manager!.isCreatedOnLevel = true;
        ShowDaily();
    }

    private void Start(bool daily)
    {
        IsDaily = daily;
        _levels = daily ? _daily! : _endless;
        Active = true;
        Depth = 1;
        RunScore = 0;
        _levels.NewRun();
        Await();
    }

    /// <summary>On to the next depth, once its level is proven.</summary>
    public void Next()
    {
        if (!Active) return;
        if (RunRank.Of(Runtime) is int won)
        {
            RunScore += won;
            if (IsDaily && DailyCounted) DailyRecords.Scored(Runtime.Services.Preferences, DailyDate, won);
        }
        Depth++;
        Await();
    }

    /// <summary>Leaves endless mode for the level progression, where the player left it.</summary>
    public void BackToLevels()
    {
        Active = false;
        Waiting = false;
        ShowOverlay(false);
        if (!FlowState.Of(Runtime).GameManager.IsAlive())
        {
            var holder = new SceneObject(Runtime, GameManager.CreatedOnLevelName);
            holder.AddComponent<GameManager>().isCreatedOnLevel = true;
        }
        FlowState.Of(Runtime).GameManager!.SetLevel(0);
    }

    private void Await()
    {
        Waiting = true;
        _levels.Request(Depth);
        // The screens of the level behind go while the next is prepared: nothing there is to be pressed.
        var canvas = FlowState.Of(Runtime).Canvas;
        if (canvas.IsAlive())
        {
            if (canvas!.winScreen.IsAlive()) canvas.winScreen!.SetActive(false);
            if (canvas.loseScreen.IsAlive()) canvas.loseScreen!.SetActive(false);
        }
        ShowOverlay(true);
        TryLoad();
    }

    protected override void OnUpdate()
    {
        if (!Waiting) return;
        if (_levels.Failed(Depth))
        {
            Runtime.Log.Error($"Endless mode: no level could be proven for depth {Depth}; back to the levels.");
            BackToLevels();
            return;
        }
        TryLoad();
        if (Waiting && _overlayText != null) _overlayText.text = _levels.Progress(Depth);
    }

    private void TryLoad()
    {
        if (!_levels.TryTake(Depth, out var scene, out string name)) return;
        Waiting = false;
        Runtime.LoadScene(scene, name);
        // The next one is prepared while this one is played.
        _levels.Request(Depth + 1);
    }

    private void OnSceneLoaded(int index)
    {
        ShowOverlay(Waiting);
        if (index >= 0)
        {
            // A level of the progression (or the boot scene): the run is over.
            Active = false;
            Waiting = false;
            ShowOverlay(false);
            if (index >= 1) AddEntryButtons();
            return;
        }
        if (!Active) return;
        if (!IsDaily) EndlessRecords.Reached(Runtime.Services.Preferences, Runtime.Log, Depth);
        else if (DailyCounted) DailyRecords.Reached(Runtime.Services.Preferences, DailyDate, Depth);
        DressLevel();
    }

    // The way into endless mode (and the daily run, once there is one) on a level's result screens.
    private void AddEntryButtons()
    {
        var canvas = FlowState.Of(Runtime).Canvas;
        if (!canvas.IsAlive()) return;
        foreach (var group in canvas!.SceneObject.GetComponentsInChildren<EndlessButtons>(includeInactive: true))
        {
            if (group.variant != EndlessVariant.Entry) continue;
            Show(group);
            foreach (var b in group.SceneObject.GetComponentsInChildren<EndlessButton>(includeInactive: true))
                if (b.action == EndlessAction.DailyScreen) b.SceneObject.SetActive(_daily != null);
        }
    }

    // An authored group shown and its buttons given their actions (once: a group lives as long as its level).
    private void Show(EndlessButtons group)
    {
        group.SceneObject.SetActive(true);
        if (group.Wired) return;
        group.Wired = true;
        foreach (var b in group.SceneObject.GetComponentsInChildren<EndlessButton>(includeInactive: true))
            b.GetComponent<Button>()?.AddListener(b.action switch
            {
                EndlessAction.Endless or EndlessAction.Again => Begin,
                EndlessAction.DailyScreen => ShowDaily,
                EndlessAction.Next => Next,
                EndlessAction.Practice => BeginDaily,
                _ => BackToLevels,
            });
    }

    /// <summary>The level's screens turned to the run: the depth for the level number, NEXT going deeper, AGAIN and LEVELS after a loss.</summary>
    private void DressLevel()
    {
        var canvas = FlowState.Of(Runtime).Canvas;
        if (!canvas.IsAlive()) return;
        string depth = Depth.ToString(CultureInfo.InvariantCulture);
        string best = Math.Max(Depth, BestDepth).ToString(CultureInfo.InvariantCulture);
        string mode = IsDaily ? (DailyCounted ? "DAILY" : "DAILY PRACTICE") : "ENDLESS";
        string score = RunScore.ToString(CultureInfo.InvariantCulture);
        foreach (var bar in canvas!.SceneObject.GetComponentsInChildren<LevelProgressBar>(includeInactive: true)) bar.SceneObject.SetActive(false);
        foreach (var number in canvas.SceneObject.GetComponentsInChildren<LevelNumberLabel>(includeInactive: true))
        {
            number.Enabled = false;
            var label = number.GetComponent<Label>();
            if (label == null) continue;
            label.text = Under(number.SceneObject, canvas.winScreen) ? $"DEPTH {depth} CLEARED"
                : Under(number.SceneObject, canvas.loseScreen) ? (IsDaily ? $"DEPTH {depth} · SCORE {score}" : $"DEPTH {depth} · BEST {best}")
                : Under(number.SceneObject, canvas.inGameCanvas) ? (IsDaily ? $"{mode} · DEPTH {depth}" : $"DEPTH {depth}")
                : $"{mode} · DEPTH {depth}";
        }
        if (canvas.loseScreen.IsAlive())
            foreach (var label in canvas.loseScreen!.GetComponentsInChildren<Label>(includeInactive: true))
                if (label.SceneObject.Name == "Title") label.text = "RUN OVER";
        // The level's own buttons give way to the run's, as the canvas lays them out.
        foreach (var next in canvas.SceneObject.GetComponentsInChildren<NextLevelButton>(includeInactive: true)) next.SceneObject.SetActive(false);
        foreach (var retry in canvas.SceneObject.GetComponentsInChildren<RetryButton>(includeInactive: true)) retry.SceneObject.SetActive(false);
        var wanted = IsDaily ? EndlessVariant.Daily : EndlessVariant.Endless;
        foreach (var group in canvas.SceneObject.GetComponentsInChildren<EndlessButtons>(includeInactive: true))
        {
            if (group.variant == wanted) Show(group);
            else group.SceneObject.SetActive(false);
        }
    }

    internal static Button MakeButton(Transform parent, string name, string text, Color color, RectAnchor anchor, Vec2 position, Vec2 size, float fontSize)
    {
        var o = new SceneObject(parent.SceneObject.Runtime, name);
        o.Transform.SetParent(parent, keepWorld: false);
        var b = o.AddComponent<Button>();
        b.label = text;
        b.color = color;
        b.anchor = anchor;
        b.position = position;
        b.size = size;
        b.fontSize = fontSize;
        b.cornerRadius = 28;
        return b;
    }

    private static bool Under(SceneObject o, SceneObject? root)
    {
        if (!root.IsAlive()) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private void ShowOverlay(bool show)
    {
        if (show && !_overlay.IsAlive())
        {
            _overlay = new SceneObject(Runtime, "EndlessOverlay") { KeepAcrossLoads = true };
            _overlay.AddComponent<Canvas>().sortOrder = 100;
            var panel = _overlay.AddComponent<Panel>();
            panel.anchor = RectAnchor.Stretch;
            panel.size = Vec2.Zero;
            panel.color = new Color(0.05f, 0.07f, 0.12f, 0.92f);
            var title = new SceneObject(Runtime, "Title");
            title.Transform.SetParent(_overlay.Transform, keepWorld: false);
            var t = _overlayTitle = title.AddComponent<Label>();
            t.fontSize = 72;
            t.color = new Color(1f, 0.84f, 0.25f, 1f);
            t.position = new Vec2(0, -120);
            t.size = new Vec2(640, 100);
            var line = new SceneObject(Runtime, "Progress");
            line.Transform.SetParent(_overlay.Transform, keepWorld: false);
            _overlayText = line.AddComponent<Label>();
            _overlayText.fontSize = 40;
            _overlayText.size = new Vec2(680, 80);
            _overlayText.text = _levels.Progress(Depth);
        }
        if (_overlayTitle != null) _overlayTitle.text = IsDaily ? "DAILY " + DailySeed.Format(DailyDate) : "ENDLESS";
        if (_overlay.IsAlive() && _overlay!.ActiveSelf != show) _overlay.SetActive(show);
    }
}
