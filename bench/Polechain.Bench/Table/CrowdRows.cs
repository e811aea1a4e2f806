using System.Diagnostics;
using System.Globalization;
using Polechain.Platform.Physics;

namespace Polechain.Bench.Table;

/// <summary>
/// The whole crowd level at 100, 1,000 and 3,000 figures: a step of the game (every figure's own step, the
/// crowd's rules, the physics world with its sync and write-back) against Jitter's own step inside it, and
/// how the step grows with the crowd; at each size Jitter on 1 thread and on 8 side by side, in alternating
/// rounds, with the crowds' positions compared bit for bit at the end. The process is warmed on a crowd of
/// its own first, so the first row is measured with the code as compiled as the last.
/// </summary>
public static class CrowdRows
{
    private static readonly int[] Sizes = [100, 1000, 3000];
    private static readonly int[] Threads = [1, 8];

    public static int Run(bool holdSpeed, int rounds, int steps)
    {
        Console.WriteLine($"whole crowd level, {(holdSpeed ? "speed held" : "shipped settings")}, Jitter on 1 and on 8 threads, {rounds} rounds of {steps} steps; median [min-max] ms a step");
        Warm(holdSpeed);
        var medians = new double[Threads.Length, Sizes.Length];
        for (int k = 0; k < Sizes.Length; k++)
        {
            int n = Sizes[k];
            var levels = new CrowdLevel[Threads.Length];
            try
            {
                for (int t = 0; t < Threads.Length; t++)
                {
                    levels[t] = new CrowdLevel(n, holdSpeed: holdSpeed, jitterThreads: Threads[t]);
                    using (levels[t].Host.Runtime.Enter())
                        for (int i = 0; i < 200; i++) levels[t].Step();
                }
                Thread.Sleep(300);
                var step = new double[Threads.Length, rounds];
                var jitter = new double[Threads.Length, rounds];
                var bytes = new long[Threads.Length];
                for (int r = 0; r < rounds; r++)
                    for (int j = 0; j < Threads.Length; j++)
                    {
                        int t = (r + j) % Threads.Length;   // the order turns each round
                        (step[t, r], jitter[t, r], long b) = Round(levels[t], steps);
                        bytes[t] += b;
                    }
                var hashes = new ulong[Threads.Length];
                for (int t = 0; t < Threads.Length; t++)
                {
                    var level = levels[t];
                    using (level.Host.Runtime.Enter())
                    {
                        var world = (PhysicsWorld)level.Host.Runtime.Physics!;
                        double ms = Median(Row(step, t)), jms = Median(Row(jitter, t));
                        medians[t, k] = ms;
                        hashes[t] = level.PositionHash();
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{n,5} figures, Jitter on {Threads[t]} thread{(Threads[t] == 1 ? " " : "s")}: step {ms:F3} [{Row(step, t).Min():F3}-{Row(step, t).Max():F3}]  Jitter's step {jms:F3} [{Row(jitter, t).Min():F3}-{Row(jitter, t).Max():F3}]  step / Jitter {ms / jms:F2}  ({world.LastStep.Bodies} bodies)  {bytes[t] / (rounds * steps)} B a step  {level.Check()}"));
                    }
                }
                var ratio = new double[rounds];
                for (int r = 0; r < rounds; r++) ratio[r] = step[1, r] / step[0, r];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,5} figures: step on 8 threads / on 1, round by round: {Median(ratio):F2} [{ratio.Min():F2}-{ratio.Max():F2}]; positions after the same steps {(hashes[0] == hashes[1] ? "equal to the bit" : "DIFFER")} ({hashes[0]:X16})"));
            }
            finally
            {
                foreach (var l in levels) l?.Dispose();
            }
        }
        for (int t = 0; t < Threads.Length; t++)
        {
            double exponent = Math.Log(medians[t, Sizes.Length - 1] / medians[t, 0]) / Math.Log((double)Sizes[^1] / Sizes[0]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exponent from {Sizes[0]} to {Sizes[^1]} figures, Jitter on {Threads[t]}: {exponent:F2}"));
        }
        return 0;
    }

    /// <summary>
    /// A crowd stepped for a while in both thread modes, then a pause: the runtime's compiler has then
    /// finished with the step's code (its second tier), which the first measured row would otherwise pay for.
    /// </summary>
    private static void Warm(bool holdSpeed)
    {
        var clock = Stopwatch.StartNew();
        foreach (int threads in Threads)
        {
            using var level = new CrowdLevel(300, holdSpeed: holdSpeed, jitterThreads: threads);
            using var _ = level.Host.Runtime.Enter();
            for (int i = 0; i < 1500; i++) level.Step();
        }
        Thread.Sleep(1000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warmed on 300 figures, 1,500 steps in each thread mode, in {clock.Elapsed.TotalSeconds:F1} s"));
    }

    private static (double Step, double Jitter, long Bytes) Round(CrowdLevel level, int steps)
    {
        using var _ = level.Host.Runtime.Enter();
        var world = (PhysicsWorld)level.Host.Runtime.Physics!;
        double jit = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            level.Step();
            jit += world.LastStep.SolverMilliseconds;
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
        return (ms, jit / steps, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double[] Row(double[,] values, int row)
    {
        var r = new double[values.GetLength(1)];
        for (int i = 0; i < r.Length; i++) r[i] = values[row, i];
        return r;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        // An even count gives the mean of the two middle values, so 1, 2, 4, 9 yields 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
