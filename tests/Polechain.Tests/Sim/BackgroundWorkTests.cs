namespace Polechain.Tests.Sim;

/// <summary>Proofs beside a window: on a few threads of their own below the game's priority, waiting while a frame is drawn.</summary>
/// <remarks>Alone, since the frame gate is the process's: a game drawn by another test would open it mid-test.</remarks>
[Collection(nameof(FrameGateCollection))]
public class BackgroundWorkTests
{
    /// <summary>
    /// Work queued from the scheduler's own threads (as a proof's plays are) runs there only, never on more
    /// threads at once than it has, each one niced on Linux.
    /// </summary>
    [Fact]
    public async Task WorkRunsOnItsOwnFewLoweredThreads()
    {
        using var scheduler = new BackgroundScheduler(2, "test");
        int running = 0, most = 0;
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        await Task.Factory.StartNew(() =>
        {
            Parallel.For(0, 24, new ParallelOptions { TaskScheduler = scheduler, MaxDegreeOfParallelism = 8 }, _ =>
            {
                int now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                threads[Environment.CurrentManagedThreadId] = OperatingSystem.IsLinux() ? NiceOfThisThread() : BackgroundScheduler.Nice;
                Thread.Sleep(5);
                Interlocked.Decrement(ref running);
            });
        }, CancellationToken.None, TaskCreationOptions.None, scheduler);
        Assert.InRange(most, 1, 2);
        Assert.InRange(threads.Count, 1, 2);
        Assert.All(threads.Values, nice => Assert.Equal(BackgroundScheduler.Nice, nice));
        Assert.True(scheduler.Lowered);
        Assert.Equal(1, BackgroundScheduler.ThreadsBesideWindow(1));
        Assert.Equal(7, BackgroundScheduler.ThreadsBesideWindow(15));
    }

    /// <summary>A thread that yields to frames waits while one is drawn and goes on once it is presented; others never wait.</summary>
    [Fact]
    public void OnlyYieldingThreadsWaitForTheFrame()
    {
        using var passed = new ManualResetEventSlim();
        var yielding = new Thread(() => { FrameGate.YieldsToFrames = true; FrameGate.Yield(); passed.Set(); });
        FrameGate.FrameStarted();
        try
        {
            var other = new Thread(FrameGate.Yield);
            other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)));
            yielding.Start();
            Assert.False(passed.Wait(30));
        }
        finally { FrameGate.FramePresented(); }
        Assert.True(passed.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(yielding.Join(TimeSpan.FromSeconds(10)));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    // Field 19 of /proc/thread-self/stat, after the command name in parentheses.
    private static int NiceOfThisThread()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
