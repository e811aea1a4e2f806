namespace Polechain.Tests.Platform;

/// <summary>Bytes a piece of per-frame work allocates once it runs as optimised code.</summary>
public static class Allocations
{
    // Early tiers of the JIT can allocate for their own profiling, so a few rounds are measured,
    // pausing for the background recompilation in between, and the smallest count is kept.
    public static long Of(Action work, int calls = 200, int rounds = 10)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            if (r > 0) Thread.Sleep(50);
            for (int i = 0; i < calls; i++) work();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
