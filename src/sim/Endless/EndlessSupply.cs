using System.Globalization;
using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Services;

namespace Polechain.Sim.Endless;

/// <summary>
/// Endless mode's levels for the window: each generated and proven by <see cref="LevelTuner"/> on worker
/// threads, in runtimes of their own, while the player plays the level before; handed to the game only
/// once proven. The levels of a run follow from its seed; a new run takes the next seed. The proofs run on
/// threads of their own below the window's priority, on at most half the cores, so that they never hold up
/// a frame: the window's threads and the rasteriser's take a core whenever they can run.
/// </summary>
internal sealed class EndlessSupply : IEndlessLevels, IDisposable
{
    private readonly ContentScenes _content;
    private readonly DebugLog _log;
    private readonly ulong _seed;
    private readonly object _lock = new();
    private readonly Dictionary<int, Task<VerifiedLevel?>> _work = new();
    private readonly Dictionary<int, VerifiedLevel> _ready = new();
    private readonly HashSet<int> _refused = new();
    private readonly Dictionary<int, DateTime> _started = new();
    private readonly Dictionary<int, DateTime> _provenAt = new();
    private readonly Dictionary<int, DateTime> _askedAt = new();
    // Made when the first level is asked for: most plays never enter endless mode.
    private readonly Lazy<BackgroundScheduler> _scheduler;
    private TunerOptions _tuner;
    private int _busy;
    private CancellationTokenSource _cancel = new();
    private readonly DateOnly? _daily;
    private int _run;
    private ulong _runSeed;

    public EndlessSupply(ContentScenes content, ulong seed, DebugLog log, TunerOptions? tuner = null)
    {
        _content = content;
        _seed = seed;
        _log = log;
        _scheduler = new Lazy<BackgroundScheduler>(() => new BackgroundScheduler(tuner?.Threads ?? BackgroundScheduler.ThreadsBesideWindow(Environment.ProcessorCount)));
        _tuner = tuner ?? new TunerOptions();
        _runSeed = seed;
    }

    /// <summary>A day's levels: every run of the day plays the same ones, tuned by the daily rules.</summary>
    public static EndlessSupply Daily(ContentScenes content, DateOnly date, DebugLog log, int? threads = null)
        => new(content, DailySeed.For(date), log, DailyLevels.Tuner(threads ?? Math.Max(1, Environment.ProcessorCount - 1)), date);

    private EndlessSupply(ContentScenes content, ulong seed, DebugLog log, TunerOptions tuner, DateOnly daily) : this(content, seed, log, tuner)
        => _daily = daily;

    /// <summary>The seed of the current run's levels.</summary>
    public ulong RunSeed => _runSeed;

    public void NewRun()
    {
        lock (_lock)
        {
            _cancel.Cancel();
            _cancel = new CancellationTokenSource();
            _work.Clear();
            _ready.Clear();
            _refused.Clear();
            _started.Clear();
            _provenAt.Clear();
            _askedAt.Clear();
            _runSeed = _run++ == 0 || _daily != null ? _seed : LevelTuner.Mix(_seed, (ulong)_run);
        }
        if (_daily == null) _log.Info($"Endless mode: run seed {_runSeed}.");
    }

    public void Request(int depth)
    {
        lock (_lock)
        {
            if (_work.ContainsKey(depth)) return;
            var cancel = _cancel.Token;
            ulong seed = LevelTuner.Mix(_runSeed, (ulong)depth);
            double target = EndlessCurve.Target(depth);
            _started[depth] = DateTime.UtcNow;
            // Levels are made one after the other: the next depth waits for this one, so the workers serve the nearest first.
            var before = _work.TryGetValue(depth - 1, out var previous) ? previous : Task.FromResult<VerifiedLevel?>(null);
            if (_tuner.Scheduler == null)
            {
                var scheduler = _scheduler.Value;
                _tuner = _tuner with { Threads = scheduler.MaximumConcurrencyLevel, Scheduler = scheduler };
            }
            _work[depth] = before.ContinueWith(_ => Make(depth, seed, target, cancel), cancel, TaskContinuationOptions.None, _tuner.Scheduler!);
        }
    }

    /// <summary>Whether a proof is running now (the frame times are split by it).</summary>
    public bool Busy => Volatile.Read(ref _busy) > 0;

    private VerifiedLevel? Make(int depth, ulong seed, double target, CancellationToken cancel)
    {
        Interlocked.Increment(ref _busy);
        VerifiedLevel? level;
        try { level = LevelTuner.Make(_content, seed, target, _tuner, cancel); }
        finally { Interlocked.Decrement(ref _busy); }
        if (level == null || cancel.IsCancellationRequested) return null;
        lock (_lock)
        {
            if (cancel.IsCancellationRequested) return null;
            _ready[depth] = level;
            _provenAt[depth] = DateTime.UtcNow;
        }
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Mode}: depth {depth} proven in {level.Seconds:0.0} s ({level.Candidates} candidates, {level.Repairs} repairs, {level.Regenerations} generated anew): players won {100 * level.WinRate:0}% against a target of {100 * target:0}%; seed {seed}; {level.Plan.Summary}"));
        return level;
    }

    private string Mode => _daily is { } d ? "Daily run " + DailySeed.Format(d) : "Endless mode";

    /// <summary>The proven level at a depth, read and checked on the game's own thread (its layer names are the game's).</summary>
    public bool TryTake(int depth, out IPreparedScene scene, out string name)
    {
        name = _daily != null ? DailyLevels.SceneName(depth) : string.Create(CultureInfo.InvariantCulture, $"Endless_{depth:00}");
        scene = null!;
        VerifiedLevel? level;
        DateTime asked, proven;
        lock (_lock)
        {
            if (!_askedAt.TryGetValue(depth, out asked)) _askedAt[depth] = asked = DateTime.UtcNow;
            if (!_ready.Remove(depth, out level)) return false;
            if (!_provenAt.TryGetValue(depth, out proven)) proven = asked;
        }
        // Before the player needs it (the level before finished), or how long the player waited.
        double ahead = (asked - proven).TotalSeconds;
        if (ahead >= 0) _log.Info(string.Create(CultureInfo.InvariantCulture, $"Endless mode: depth {depth} was ready {ahead:0.0} s before it was needed."));
        else _log.Info(string.Create(CultureInfo.InvariantCulture, $"Endless mode: depth {depth} was waited for {-ahead:0.0} s."));
        try
        {
            scene = _content.PrepareText(string.Create(CultureInfo.InvariantCulture, $"endless/{name}.json"), Encoding.UTF8.GetBytes(level.Text));
            // Two machines playing the day compare this line.
            if (_daily is { } day)
                _log.Info($"Daily run {DailySeed.Format(day)}: depth {depth} starts, level {name}, code {DailySeed.LevelCode(level.Text)}.");
            return true;
        }
        catch (ContentException e)
        {
            _log.Error($"{Mode}: the level of depth {depth} was refused: {e.Message}");
            lock (_lock) _refused.Add(depth);
            return false;
        }
    }

    public bool Failed(int depth)
    {
        lock (_lock)
        {
            if (_refused.Contains(depth)) return true;
            if (!_work.TryGetValue(depth, out var task) || !task.IsCompleted) return false;
            if (task.IsFaulted) _log.Error($"Endless mode: preparing depth {depth} failed: {task.Exception?.GetBaseException().Message}");
            return task.IsFaulted || (task.IsCompletedSuccessfully && task.Result == null && !_cancel.IsCancellationRequested);
        }
    }

    // The waiting screen asks every frame; the line changes once a second.
    private int _shownDepth = -1;
    private double _shownSeconds = -1;
    private string _shown = "";

    public string Progress(int depth)
    {
        lock (_lock)
        {
            double seconds = Math.Floor(_started.TryGetValue(depth, out var at) ? (DateTime.UtcNow - at).TotalSeconds : 0);
            if (depth != _shownDepth || seconds != _shownSeconds)
            {
                _shown = string.Create(CultureInfo.InvariantCulture, $"PREPARING DEPTH {depth}… {seconds:0} S");
                _shownDepth = depth;
                _shownSeconds = seconds;
            }
            return _shown;
        }
    }

    public void Dispose()
    {
        lock (_lock) _cancel.Cancel();
        if (_scheduler.IsValueCreated) _scheduler.Value.Dispose();
    }
}
