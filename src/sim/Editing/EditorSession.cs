using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Platform.Services;
using Polechain.Sim.Codes;

namespace Polechain.Sim.Editing;

/// <summary>
/// One level open in the editor: the edits, the measurement of the plan as it stands (started once an edit has
/// settled, on worker threads, a newer edit cancelling it), saving as a plan file and its scene in the content
/// folder, and the clear run that lets the level travel as a code.
/// </summary>
public sealed class EditorSession : IDisposable
{
    /// <summary>Seconds an edit settles before the level is measured: a run of key presses is measured once.</summary>
    public const double Settle = 0.35;

    private readonly ContentScenes _content;
    private readonly ProbeOptions _probe;
    private CancellationTokenSource? _cancel;
    private Task<Measured>? _running;
    private long _measuring = -1;
    private long _editedVersion = -1;
    private double _editedAt;

    /// <summary>A plan's measurement: the plan's version, the result (null when refused) and the seconds it took.</summary>
    public sealed record Measured(long Version, LevelDifficulty? Difficulty, string? Refused, double Seconds);

    public EditorSession(string contentRoot, string planPath, LevelPlan plan, ProbeOptions? probe = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _content = new ContentScenes(ContentRoot);
        PlanPath = Path.GetFullPath(planPath);
        _probe = probe ?? new ProbeOptions();
        Editor = new LevelEditor(plan, LevelEditor.LoaderCheck(_content));
    }

    /// <summary>Opens a plan file, or a new level where there is none yet.</summary>
    public static EditorSession Open(string contentRoot, string planPath, ProbeOptions? probe = null)
    {
        var plan = File.Exists(planPath) ? LevelPlanFile.Read(planPath) : NewLevel;
        return new EditorSession(contentRoot, planPath, plan, probe);
    }

    /// <summary>A level to start from: the hero, a first group to gather and one wall.</summary>
    public static LevelPlan NewLevel { get; } = new("A new level.", 6, "Lagoon",
        [new Stretch(StretchKind.Idle, X: 0, Count: 4), new Stretch(StretchKind.Wall, X: 0), new Stretch(StretchKind.Idle, X: 1.5, Count: 4)]);

    public LevelEditor Editor { get; }
    public string ContentRoot { get; }
    public string PlanPath { get; }
    /// <summary>The level's name: the plan file's without ".plan.json".</summary>
    public string Name => Path.GetFileName(PlanPath) is { } f && f.EndsWith(BuildSuffix, StringComparison.Ordinal) ? f[..^BuildSuffix.Length] : Path.GetFileNameWithoutExtension(PlanPath);
    private const string BuildSuffix = ".plan.json";

    /// <summary>The last measurement that finished (it may be of an older version than the plan now).</summary>
    public Measured? Latest { get; private set; }
    /// <summary>Whether the plan as it stands is being measured.</summary>
    public bool Measuring => _running != null && _measuring == Editor.Version;
    /// <summary>The version the author last won in the editor; the code is offered only for that one.</summary>
    public long ClearedVersion { get; private set; } = -1;

    /// <summary>Called every frame with the clock in seconds: collects a finished measurement and starts one once an edit has settled.</summary>
    public void Tick(double now)
    {
        if (_running is { IsCompleted: true } done)
        {
            if (done.Status == TaskStatus.RanToCompletion) Latest = done.Result;
            _running = null;
        }
        if (Editor.Version != _editedVersion)
        {
            _editedVersion = Editor.Version;
            _editedAt = now;
            _cancel?.Cancel();
        }
        bool current = Latest?.Version == Editor.Version || _measuring == Editor.Version;
        if (!current && now - _editedAt >= Settle && _running == null) Start();
    }

    /// <summary>Waits for the measurement under way (tests and the command line).</summary>
    public Measured? WaitForMeasurement()
    {
        if (_running == null && Latest?.Version != Editor.Version) Start();
        try { _running?.Wait(); } catch (AggregateException) { }
        Tick(double.MaxValue);
        return Latest;
    }

    private void Start()
    {
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        long version = Editor.Version;
        string text = Editor.Plan.ToSceneText();
        _measuring = version;
        _running = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            var d = LevelProbe.Measure(_content, text, _probe, out string? refused, token);
            return new Measured(version, d, refused, clock.Elapsed.TotalSeconds);
        }, token);
    }

    /// <summary>
    /// The level from the stretch at <paramref name="index"/> on, for a test from there: the crowd the players
    /// brought that far (the hero, every idle figure before it, less the players' mean losses before it) waits at
    /// the start as one group to gather.
    /// </summary>
    public LevelPlan FromHere(int index)
    {
        var plan = Editor.Plan;
        index = Math.Clamp(index, 0, Math.Max(0, plan.Stretches.Count - 1));
        if (plan.Stretches.Count == 0) return plan;
        var (starts, _) = plan.Layout();
        double joined = plan.Stretches.Take(index).Where(st => st.Kind == StretchKind.Idle).Sum(st => st.Count);
        double lost = 0;
        if (Latest is { Difficulty: { } d })
            for (int b = 0; b < d.Heat.Length && (b + 1) * d.BinLength <= starts[index]; b++) lost += d.Heat[b];
        int waiting = (int)Math.Round(Math.Max(0, joined - lost));
        var rest = plan.Stretches.Skip(index).ToList();
        if (waiting > 0) rest.Insert(0, new Stretch(StretchKind.Idle, X: 0, Count: waiting));
        return plan with { Stretches = rest };
    }

    /// <summary>The author won the plan as it stands.</summary>
    public void Cleared() => ClearedVersion = Editor.Version;

    /// <summary>The level's code, or null with what it still needs: a win by its author, the pilot's win, no naive win.</summary>
    public string? ShareCode(out string? why)
    {
        why = null;
        if (ClearedVersion != Editor.Version) why = "Win the level once here (P to play it) to share it.";
        else if (Latest is not { } m || m.Version != Editor.Version || m.Difficulty == null) why = "The level is still being measured.";
        else if (!m.Difficulty.Pilot.Won) why = "The pilot cannot win it: no one may be able to.";
        else if (m.Difficulty.NaiveWon) why = "A player who never looks at the screen wins it: make it need looking.";
        return why == null ? LevelCode.Share(Editor.Plan) : null;
    }

    /// <summary>
    /// Writes the plan file and the scene it lays out, and lists the scene in the content's scene list if it is not
    /// there yet; a write that fails leaves the old files whole. Returns what was written.
    /// </summary>
    public string Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PlanPath)!);
        FileWrites.Replace(PlanPath, LevelPlanFile.Write(Editor.Plan));
        string scenes = Path.Combine(ContentRoot, "scenes");
        string scenePath = $"scenes/{Name}.json";
        FileWrites.Replace(Path.Combine(ContentRoot, scenePath), Editor.Plan.ToSceneText());
        string listFile = Path.Combine(scenes, "build.json");
        var list = JsonNode.Parse(File.ReadAllText(listFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var names = list["scenes"]!.AsArray();
        if (!names.Any(n => n?.GetValue<string>() == scenePath))
        {
            names.Add(scenePath);
            FileWrites.Replace(listFile, "{\n  \"scenes\": [\n" + string.Join(",\n", names.Select(n => $"    \"{n!.GetValue<string>()}\"")) + "\n  ]\n}\n");
        }
        return $"Saved {PlanPath} and {scenePath}";
    }

    public void Dispose()
    {
        _cancel?.Cancel();
        try { _running?.Wait(); } catch (AggregateException) { }
        _cancel?.Dispose();
    }
}
