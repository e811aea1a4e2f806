using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Polechain.Sim.Endless;

/// <summary>
/// Runs work on a few threads of its own below the game's priority, so that proving levels while a window
/// draws takes only what the game and the rasteriser leave: on Linux each thread's nice value is raised
/// (the scheduler then hands the cores to the window's threads whenever they can run), elsewhere the
/// threads ask for the lowest priority. The results do not depend on it: each play is deterministic.
/// </summary>
public sealed class BackgroundScheduler : TaskScheduler, IDisposable
{
    /// <summary>The nice value of the workers: the weakest claim on a core Linux gives.</summary>
    public const int Nice = 19;

    private readonly BlockingCollection<Task> _queue = new();
    private readonly Thread[] _threads;

    public BackgroundScheduler(int threads, string name = "proof")
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = $"{name} {i + 1}", Priority = ThreadPriority.Lowest };
            _threads[i].Start();
        }
    }

    /// <summary>How many threads run the work: at most this many cores are taken from the window.</summary>
    public override int MaximumConcurrencyLevel => _threads.Length;

    /// <summary>Whether every worker's priority was lowered as asked (false where the system refused).</summary>
    public bool Lowered => _lowered == _threads.Length;
    private int _lowered;

    /// <summary>
    /// Threads for proofs beside a window: half the cores, since a software rasteriser draws with all of them
    /// while a frame is drawn; at least one.
    /// </summary>
    public static int ThreadsBesideWindow(int processors) => Math.Max(1, processors / 2);

    private void Work()
    {
        if (Lower()) Interlocked.Increment(ref _lowered);
        FrameGate.YieldsToFrames = true;
        foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    private static bool Lower()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { return setpriority(PrioProcess, (uint)gettid(), Nice) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    protected override void QueueTask(Task task) => _queue.Add(task);

    // Only on the workers themselves: a task waited for elsewhere must not run at the waiter's priority.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued)
        => Array.IndexOf(_threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    public void Dispose() => _queue.CompleteAdding();

    private const int PrioProcess = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, uint who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
