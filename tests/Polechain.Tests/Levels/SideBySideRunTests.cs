using System.Runtime.ExceptionServices;
using Polechain.Tests.Platform.Physics;

namespace Polechain.Tests.Levels;

/// <summary>
/// Games run side by side in one process, each on its own thread, give the results each gives alone: the
/// pinned runs, started together on four threads, each hash to the pinned value.
/// </summary>
public class SideBySideRunTests
{
    private const int Games = 4;

    /// <summary>Runs <paramref name="run"/> for games 0 to 3, each on its own thread, released together; rethrows the first failure.</summary>
    private static T[] Together<T>(Func<int, T> run)
    {
        var results = new T[Games];
        var failures = new Exception?[Games];
        using var start = new Barrier(Games);
        var threads = new Thread[Games];
        for (int i = 0; i < Games; i++)
        {
            int n = i;
            threads[n] = new Thread(() =>
            {
                start.SignalAndWait();
                try { results[n] = run(n); }
                catch (Exception e) { failures[n] = e; }
            });
            threads[n].Start();
        }
        foreach (var t in threads) t.Join();
        foreach (var e in failures) if (e != null) ExceptionDispatchInfo.Capture(e).Throw();
        return results;
    }

    [Fact]
    public void FourLevelRunsAtOnceEachGiveThePinnedHash()
    {
        foreach (var hash in Together(_ => PinnedLevelRunTests.Run(out _, out _)))
            Assert.True(hash == PinnedLevelRunTests.Pinned, $"a level run beside three others hashed to 0x{hash:X16}UL, pinned 0x{PinnedLevelRunTests.Pinned:X16}UL");
    }

    // Threads of every other game: on Jitter's threads the worlds want its one worker pool at once, with
    // different thread counts.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 5)]
    public void FourPhysicsScenesAtOnceEachGiveThePinnedHash(int even, int odd)
    {
        foreach (var hash in Together(n => PinnedRunTests.RunScene(n % 2 == 0 ? even : odd)))
            Assert.True(hash == PinnedRunTests.Pinned, $"a physics scene beside three others hashed to 0x{hash:X16}UL, pinned 0x{PinnedRunTests.Pinned:X16}UL");
    }
}
