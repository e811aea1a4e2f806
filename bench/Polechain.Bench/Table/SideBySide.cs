using System.Diagnostics;
using System.Globalization;

namespace Polechain.Bench.Table;

/// <summary>
/// Steps several worlds in interleaved rounds in one process (the start rotated each round, so no world
/// always runs first) and reports, per world, the median over rounds of the mean step time, the spread
/// (lowest and highest round), bytes allocated per step and what the world held.
/// </summary>
public static class SideBySide
{
    public sealed record Result(string Name, double Median, double Low, double High, double JitterMedian, double BytesPerStep, int Arbiters, int Islands, int Shapes, ulong Hash, double[] Stages, int Points = 0);

    public static Result[] Run(IReadOnlyList<IFigureWorld> worlds, int warmup = 300, int rounds = 25, int steps = 40)
    {
        // Past the tiered JIT's background recompilation too, which waits for a pause in new methods:
        // the same number of steps every run, so the worlds' hashes can be compared across runs.
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var w in worlds)
                for (int i = 0; i < warmup / 3; i++) w.Step();
            Thread.Sleep(400);
        }
        var means = new double[worlds.Count][];
        var jitter = new double[worlds.Count][];
        var bytes = new long[worlds.Count];
        var stages = new double[worlds.Count][];
        var moved = new long[worlds.Count];
        var pairs = new long[worlds.Count];
        for (int k = 0; k < worlds.Count; k++) { means[k] = new double[rounds]; jitter[k] = new double[rounds]; stages[k] = new double[(int)Jitter2.World.Timings.Last]; }
        for (int r = 0; r < rounds; r++)
        {
            for (int j = 0; j < worlds.Count; j++)
            {
                int k = (j + r) % worlds.Count;
                var w = worlds[k];
                double inJitter = 0;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < steps; i++)
                {
                    w.Step();
                    inJitter += w.LastJitterMs;
                    moved[k] += w.Jitter.DynamicTree.UpdatedProxyCount;
                    pairs[k] += w.Jitter.DynamicTree.HashSetInfo.Item2;
                    var t = w.Jitter.DebugTimings;
                    for (int s = 0; s < stages[k].Length; s++) stages[k][s] += t[s] / (rounds * steps);
                }
                means[k][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - b0;
                jitter[k][r] = inJitter / steps;
            }
        }
        if (Environment.GetEnvironmentVariable("POLECHAIN_TREE_STATS") == "1")
            for (int k = 0; k < worlds.Count; k++) Console.WriteLine($"    {worlds[k].Name}: {moved[k] / (double)(rounds * steps):F0} proxies moved a step, {pairs[k] / (double)(rounds * steps):F0} potential pairs");
        var results = new Result[worlds.Count];
        for (int k = 0; k < worlds.Count; k++)
        {
            var m = means[k];
            Array.Sort(m);
            Array.Sort(jitter[k]);
            var w = worlds[k];
            results[k] = new Result(w.Name, Median(m), m[0], m[^1], Median(jitter[k]), bytes[k] / (double)(rounds * steps), w.Arbiters, w.Islands, w.Shapes, w.Hash(), stages[k], CountPoints(w.Jitter));
        }
        return results;
    }

    public static string FormatStages(Result r)
    {
        var s = new System.Text.StringBuilder("      stages:");
        for (int i = 0; i < r.Stages.Length; i++)
            if (r.Stages[i] >= 0.005) s.Append(CultureInfo.InvariantCulture, $" {(Jitter2.World.Timings)i} {r.Stages[i]:F3}");
        return s.ToString();
    }

    private static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);

    public static string Format(Result r, double reference) => string.Create(CultureInfo.InvariantCulture,
        $"  {r.Name,-34} {r.Median,7:F3} ms ({r.Low:F3}–{r.High:F3})  {r.Median / reference,5:F2}×  in Jitter.Step {r.JitterMedian:F3} ms  {r.BytesPerStep,4:F0} B/step  {r.Arbiters} arbiters ({r.Points} points), {r.Islands} islands, {r.Shapes} shapes");

    /// <summary>Contact points held by the world's arbiters.</summary>
    public static int CountPoints(Jitter2.World w)
    {
        int n = 0;
        foreach (ref var cd in w.RawData.Contacts) n += System.Numerics.BitOperations.PopCount(cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContactAll);
        return n;
    }
}
