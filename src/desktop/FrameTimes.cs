using Polechain.Game.Flow;
using Polechain.Platform.Hosting;

namespace Polechain.Desktop;

/// <summary>`--frame-times`: the time of every frame after the first second, summed up at the end.</summary>
internal sealed class FrameTimes
{
    private const int Warmup = 60;
    private static readonly string[] Stages = ["running", "finish", "other"];
    private readonly List<double> _all = new(8192);
    private readonly List<double>[] _byStage = [new(8192), new(8192), new(8192)];
    private readonly List<double> _draws = new(8192);
    // The level's run, split by a mark given with each frame: whether an endless level was being proven
    // meanwhile, or (--bench-floor) whether the frame was drawn as the floor.
    private readonly List<double> _runProving = new(8192), _runQuiet = new(8192);
    private bool _proving;

    /// <summary>What the marked and the unmarked running frames are called in the summary.</summary>
    public (string Marked, string Unmarked) Split { get; init; } = ("running while proving", "running otherwise");
    private long _last;
    private int _ticks, _stage = 2;

    /// <summary>What the level is doing: its run, its finish (the chain and the throw), or anything else.</summary>
    public static int StageOf(GameRuntime runtime) => FlowState.Of(runtime).LevelManager?.LevelStage switch
    {
        eLevelStage.moving => 0,
        eLevelStage.finish or eLevelStage.levelEndMoving => 1,
        _ => 2,
    };

    /// <summary>The frame that just ended is counted under the stage its start saw, with the mesh draws it made.</summary>
    /// <summary><paramref name="workMs"/>: the frame's own work, when frames are paced (the wait not counted).</summary>
    public void Tick(int stage, int drawCalls, bool proving = false, double? workMs = null)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_ticks++ > Warmup)
        {
            double ms = workMs ?? System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _all.Add(ms);
            _byStage[_stage].Add(ms);
            _draws.Add(drawCalls);
            if (_stage == 0) (_proving ? _runProving : _runQuiet).Add(ms);
        }
        _last = now;
        _stage = stage;
        _proving = proving;
    }

    /// <summary>What the frames were drawn at, for the summary line: the window's size, its multisampling and the renderer.</summary>
    public static string Setting(int w, int h, Quality quality) => $"{w}x{h}, {(quality.Msaa > 0 ? $"{quality.Msaa}x MSAA" : "no MSAA")}, {quality.Renderer}";

    public void Print(TextWriter to, string what)
    {
        if (_all.Count == 0) return;
        var line = new System.Text.StringBuilder();
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $"frames {_all.Count} ({what}): {Stats(_all)}");
        for (int i = 0; i < Stages.Length; i++)
            if (_byStage[i].Count > 0) line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {Stages[i]} {_byStage[i].Count}: {Stats(_byStage[i])}");
        if (_runProving.Count > 0)
        {
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {Split.Marked} {_runProving.Count}: {Stats(_runProving)}");
            if (_runQuiet.Count > 0) line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {Split.Unmarked} {_runQuiet.Count}: {Stats(_runQuiet)}");
        }
        _draws.Sort();
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; mesh draws a frame: median {_draws[_draws.Count / 2]:0}, most {_draws[^1]:0}");
        to.WriteLine(line.ToString());
    }

    private static string Stats(List<double> ms)
    {
        ms.Sort();
        double median = ms[ms.Count / 2], p95 = ms[(int)(ms.Count * 0.95)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"median {median:0.0} ms, p95 {p95:0.0} ms, {1000 / median:0} fps");
    }
}
