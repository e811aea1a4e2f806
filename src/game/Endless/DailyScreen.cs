using System.Globalization;
using Polechain.Platform.UI;

namespace Polechain.Game.Endless;

/// <summary>
/// The daily screen, over whatever is behind it: the day, how its counted run went (or that it is still to
/// play), the last 30 days as a strip of depths, PLAY (PRACTICE once the day's run is used) and BACK. It
/// lives in an object of its own kept across loads, made on first use.
/// </summary>
public sealed class DailyScreen : Behaviour
{
    public const string ObjectName = "DailyScreen";
    public const string PlayButtonName = "DailyPlay", BackButtonName = "DailyBack";

    private static readonly Color Played = new(0.95f, 0.55f, 0.15f, 1f), Missed = new(1f, 1f, 1f, 0.12f), TodayMark = new(1f, 0.84f, 0.25f, 1f);
    private EndlessRun _run = null!;
    private Label _date = null!, _status = null!, _note = null!;
    private Button _play = null!;
    private readonly Panel[] _cells = new Panel[DailyRecords.StripDays];
    private readonly Label[] _cellText = new Label[DailyRecords.StripDays];

    /// <summary>The screen of a game, if it was made.</summary>
    public static DailyScreen? Of(GameRuntime runtime) => runtime.State<Holder>().Screen is { } s && s.IsAlive() ? s : null;

    private sealed class Holder { public DailyScreen? Screen; }

    /// <summary>Whether the screen is up.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The status line under the date, for tests and the log.</summary>
    public string Status => _status.text;

    /// <summary>The text of each day's cell, oldest first.</summary>
    public IEnumerable<string> Strip => _cellText.Select(l => l.text);

    public static DailyScreen Show(GameRuntime runtime, EndlessRun run)
    {
        using var scope = runtime.Enter();
        var screen = Of(runtime) ?? Make(runtime, run);
        screen.Refresh();
        screen.SceneObject.SetActive(true);
        return screen;
    }

    public static void Hide(GameRuntime runtime)
    {
        if (Of(runtime) is { } s && s.SceneObject.ActiveSelf) s.SceneObject.SetActive(false);
    }

    private static DailyScreen Make(GameRuntime runtime, EndlessRun run)
    {
        var root = new SceneObject(runtime, ObjectName) { KeepAcrossLoads = true };
        root.AddComponent<Canvas>().sortOrder = 110;
        var panel = root.AddComponent<Panel>();
        panel.anchor = RectAnchor.Stretch;
        panel.size = Vec2.Zero;
        panel.color = new Color(0.05f, 0.07f, 0.12f, 0.96f);
        var s = root.AddComponent<DailyScreen>();
        s._run = run;
        s.AddLabel("Title", "DAILY RUN", 84, new Vec2(0, -420), TodayMark);
        s._date = s.AddLabel("Date", "", 44, new Vec2(0, -330), Color.White);
        s._status = s.AddLabel("Status", "", 36, new Vec2(0, -260), new Color(1f, 1f, 1f, 0.9f));
        s._note = s.AddLabel("Note", "", 26, new Vec2(0, -210), new Color(1f, 1f, 1f, 0.6f));
        s.AddLabel("StripTitle", "LAST 30 DAYS · DEPTH REACHED", 28, new Vec2(0, -130), new Color(1f, 1f, 1f, 0.6f));
        // Two rows of fifteen days, the oldest at the top left, today at the bottom right.
        const float cell = 40, gap = 6;
        for (int i = 0; i < DailyRecords.StripDays; i++)
        {
            int row = i / 15, col = i % 15;
            var o = new SceneObject(runtime, $"Day{i:00}");
            o.Transform.SetParent(root.Transform, keepWorld: false);
            var p = s._cells[i] = o.AddComponent<Panel>();
            p.position = new Vec2((col - 7) * (cell + gap), -60 + row * (cell + gap));
            p.size = new Vec2(cell, cell);
            p.cornerRadius = 8;
            var t = new SceneObject(runtime, "Depth");
            t.Transform.SetParent(o.Transform, keepWorld: false);
            var l = s._cellText[i] = t.AddComponent<Label>();
            l.anchor = RectAnchor.Stretch;
            l.size = Vec2.Zero;
            l.fontSize = 24;
        }
        s._play = EndlessRun.MakeButton(root.Transform, PlayButtonName, "PLAY", EndlessRun.DailyColor, RectAnchor.Center, new Vec2(0, 140), new Vec2(420, 110), 48);
        s._play.AddListener(run.BeginDaily);
        var back = EndlessRun.MakeButton(root.Transform, BackButtonName, "BACK", new Color(0.3f, 0.34f, 0.42f, 1f), RectAnchor.Center, new Vec2(0, 270), new Vec2(420, 100), 42);
        back.AddListener(s.Back);
        runtime.State<Holder>().Screen = s;
        return s;
    }

    private Label AddLabel(string name, string text, float size, Vec2 at, Color color)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(SceneObject.Transform, keepWorld: false);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.position = at;
        l.size = new Vec2(700, size * 1.6f);
        return l;
    }

    protected override void OnDestroy()
    {
        var holder = Runtime.State<Holder>();
        if (ReferenceEquals(holder.Screen, this)) holder.Screen = null;
    }

    /// <summary>The day's line and the strip as the records hold them now.</summary>
    public void Refresh()
    {
        var prefs = Runtime.Services.Preferences;
        var c = CultureInfo.InvariantCulture;
        var date = _run.DailyDate;
        var today = _run.Today();
        _date.text = DailySeed.Format(date) + (date == today ? " · TODAY" : "");
        var result = DailyRecords.Of(prefs, date);
        bool practice = result != null || date != today;
        _status.text = result is { } r ? string.Create(c, $"DEPTH {r.Depth} · SCORE {r.Score}")
            : date == today ? "ONE RUN COUNTS TODAY" : "ANOTHER DAY: PRACTICE ONLY";
        _note.text = result is { } p
            ? (p.Practice > 0 ? string.Create(c, $"THE DAY'S RUN IS PLAYED · {p.Practice} PRACTICE SO FAR") : "THE DAY'S RUN IS PLAYED · MORE ARE PRACTICE")
            : date == today ? "LATER RUNS TODAY ARE PRACTICE" : "ONLY THE DAY ITSELF COUNTS";
        _play.label = practice ? "PRACTICE" : "PLAY";
        var days = DailyRecords.LastDays(prefs, today);
        for (int i = 0; i < days.Length; i++)
        {
            bool isToday = i == days.Length - 1;
            _cells[i].color = days[i] is { } d ? (d.Depth > 0 ? Played : Missed) : Missed;
            _cellText[i].text = days[i] is { Depth: > 0 } dd ? dd.Depth.ToString(c) : "·";
            _cellText[i].color = isToday ? TodayMark : Color.White;
        }
    }

    /// <summary>Back to where the screen was opened from; at launch, with nothing behind it, to the levels.</summary>
    private void Back()
    {
        SceneObject.SetActive(false);
        if (Runtime.ActiveSceneIndex == 0 && !_run.Active) _run.BackToLevels();
    }
}
