/*
 * Steps a full crowd level at each size and prints one row per size, then a growth exponent. Each
 * level is warmed up, timed over several rounds and disposed before the next size is loaded. The
 * wall time of a round covers the whole game step, while the physics and Jitter shares are summed
 * from the world's own report after each step.
 */
using System.Diagnostics;
using System.Globalization;
using Polechain.Platform.Physics;

namespace Polechain.Bench.Table;

/// <summary>
/// The whole crowd level at 100, 1,000 and 3,000 figures: a step of the game (every figure's own step, the
/// crowd's rules, the physics world with its sync and write-back) against Jitter's own step inside it, and
/// how the step grows with the crowd.
/// </summary>
public static class CrowdRows
{
    /// <summary>
    /// Kept in ascending order: the exponent compares the first entry with the last.
    /// </summary>
    private static readonly int[] Sizes = [100, 1000, 3000];

    public static int Run(bool holdSpeed, int rounds, int steps)
    {
        Console.WriteLine($"whole crowd level, {(holdSpeed ? "speed held" : "shipped settings")}, Jitter on the threads the settings give it, {rounds} rounds of {steps} steps; median [min-max] ms a step");
        var medians = new double[Sizes.Length];
        for (int k = 0; k < Sizes.Length; k++)
        {
            int n = Sizes[k];
            using var level = new CrowdLevel(n, holdSpeed: holdSpeed);
            var world = (PhysicsWorld)level.Host.Runtime.Physics!;
            for (int i = 0; i < 200; i++) level.Step();
            Thread.Sleep(300);
            var step = new double[rounds];
            var jitter = new double[rounds];
            var physics = new double[rounds];
            long bytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                double jit = 0, phys = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < steps; i++)
                {
                    level.Step();
                    jit += world.LastStep.SolverMilliseconds;
                    phys += world.LastStep.StepMilliseconds;
                }
                // Each round is reduced to a mean per step, so the median and range below compare
                // rounds, and a single slow step shows only through its round.
                step[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                jitter[r] = jit / steps;
                physics[r] = phys / steps;
            }
            double ms = Median(step), jms = Median(jitter);
            medians[k] = ms;
            // The bytes per step are an integer division that rounds down: 900 bytes over 1,000
            // steps print as 0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5} figures: step {ms:F3} [{step.Min():F3}-{step.Max():F3}]  Jitter's step {jms:F3} [{jitter.Min():F3}-{jitter.Max():F3}]  physics world {Median(physics):F3} ({world.LastStep.Bodies} bodies, {world.LastStep.Colliders} colliders)  step / Jitter {ms / jms:F2}  {bytes / (rounds * steps)} B a step  {level.Check()}"));
        }
        // The slope between the two end sizes on logarithmic scales. From 100 to 3,000 figures the
        // crowd grows 30 times; a step that takes 30 times longer gives 1, one that takes 900
        // times longer gives 2. The middle size has no influence.
        double exponent = Math.Log(medians[^1] / medians[0]) / Math.Log((double)Sizes[^1] / Sizes[0]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exponent from {Sizes[0]} to {Sizes[^1]} figures: {exponent:F2}"));
        return 0;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        // An even count gives the mean of the two middle values, so 1, 2, 4, 9 yields 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
