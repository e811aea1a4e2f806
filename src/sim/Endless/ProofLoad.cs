using Polechain.Platform.Hosting;

namespace Polechain.Sim.Endless;

/// <summary>
/// `--bench-proof`: the work of a proof (plays of a level by simulated players, one after another on each
/// worker) switched on and off every <see cref="Period"/> frames while the window draws, so the frames drawn
/// with it and without it alternate second by second and can be compared however the machine's load drifts.
/// The workers are those the endless supply uses (below the game's priority, half the cores, waiting while a
/// frame is drawn), or with <c>unlowered</c> the thread pool's at normal priority on all cores but one, as
/// proofs ran before.
/// </summary>
public sealed class ProofLoad : IDisposable
{
    public const int Period = 60;

    private readonly ISceneProvider _scenes;
    private readonly int _level;
    private readonly BackgroundScheduler? _scheduler;
    private readonly ManualResetEventSlim _on = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _workers;   // kept for the debugger; never waited for
    private long _plays;

    public ProofLoad(ISceneProvider scenes, int level, bool unlowered)
    {
        _scenes = scenes;
        _level = level;
        int threads = unlowered ? Math.Max(1, Environment.ProcessorCount - 1) : BackgroundScheduler.ThreadsBesideWindow(Environment.ProcessorCount);
        _scheduler = unlowered ? null : new BackgroundScheduler(threads, "proof load");
        _workers = new Task[threads];
        for (int i = 0; i < threads; i++)
        {
            int worker = i;
            _workers[i] = Task.Factory.StartNew(() => Work(worker), _stop.Token,
                unlowered ? TaskCreationOptions.LongRunning : TaskCreationOptions.None, _scheduler ?? TaskScheduler.Default);
        }
    }

    /// <summary>Whether the work runs in this frame.</summary>
    public bool On => _on.IsSet;

    /// <summary>Plays finished so far.</summary>
    public long Plays => Interlocked.Read(ref _plays);

    /// <summary>Called once a frame: the work runs in alternate periods of frames.</summary>
    public void Frame(int frame)
    {
        if (frame / Period % 2 == 1) _on.Set();
        else _on.Reset();
    }

    // Held at every simulated frame while the work is off, so it stops within a frame of the switch.
    private void Work(int worker)
    {
        FrameGate.HoldWith(_on);
        for (int p = 0; !_stop.IsCancellationRequested; p++)
        {
            LevelVerifier.Play(_scenes, _level, out _, LevelVerifier.SteeringFor(Strategy.Player, worker * 1000 + p, 1));
            Interlocked.Increment(ref _plays);
        }
    }

    /// <summary>Lets the workers run out (their threads end with the process; a play has no way to stop midway).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _on.Set();
        _scheduler?.Dispose();
    }
}
