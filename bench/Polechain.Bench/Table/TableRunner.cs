/*
 * Picks a benchmark or profiling mode from the command line and prints its measurements to the
 * console. Mode flags are tested in a fixed order and the first one present wins; its branch
 * returns an exit code, so the code below it never runs. With no mode flag, control falls through
 * to the tables, which build the same figure scene on the game's physics layer and on plain
 * Jitter2, step them through SideBySide and print ratios against a raw world. Modes either
 * delegate to another runner or loop here, several of them printing nothing because the loop
 * exists to be profiled.
 */
using System.Globalization;
using Polechain.Platform.Content;

namespace Polechain.Bench.Table;

public static class TableRunner
{
    /// <summary>
    /// Reads the argument after the first occurrence of the name. A missing flag, or one that ends
    /// the line, gives the fallback; a value that isn't an integer throws.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    public static int Run(string[] args)
    {
        // Not a mode: it adds the threaded tables after the default ones, so it has no effect when
        // a mode below returns first.
        bool threaded = args.Contains("--threads");
        if (args.Contains("--cold-child")) return ColdLoad.Child();
        if (args.Contains("--cold")) return ColdLoad.Run(Arg(args, "--launches", 9));
        if (args.Contains("--side-by-side")) return PilotPlays.Run(args, (name, fallback) => Arg(args, name, fallback));
        if (args.Contains("--alloc-crowd"))
        {
            // The crowd size is the last argument, so other options must come before it.
            using var level = new CrowdLevel(int.Parse(args[^1], System.Globalization.CultureInfo.InvariantCulture));
            for (int i = 0; i < 300; i++) level.Step();
            var world = (Polechain.Platform.Physics.PhysicsWorld)level.Host.Runtime.Physics!;
            // Leaves the tiered JIT time to finish recompiling the hot code in the background
            // before the measured rounds.
            Thread.Sleep(400);
            for (int r = 0; r < 5; r++)
            {
                // The process-wide count takes in worker threads, so the gap between the two
                // figures is what other threads allocated. Both are read again before
                // level.Check() runs, which keeps its allocations out of the round.
                long all = GC.GetTotalAllocatedBytes(precise: true), mine = GC.GetAllocatedBytesForCurrentThread();
                double worldMs = 0;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < 100; i++)
                {
                    level.Step();
                    worldMs += world.LastStep.StepMilliseconds;
                }
                double stepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 100;
                Console.WriteLine($"100 steps: {stepMs:F3} ms a step, physics world {worldMs / 100:F3} ms; {GC.GetTotalAllocatedBytes(precise: true) - all} B in all threads, {GC.GetAllocatedBytesForCurrentThread() - mine} B on this one; {level.Check()}");
            }
            return 0;
        }
        if (args.Contains("--crowd-profile"))
        {
            using var level = new CrowdLevel(int.Parse(args[^1], CultureInfo.InvariantCulture), holdSpeed: true);
            // The size is read from the end of the line here too: "--crowd-profile 300 --steps
            // 500" would make a crowd of 500, so --steps goes first.
            for (int i = 0; i < Arg(args, "--steps", 1500); i++) level.Step();
            return 0;
        }
        if (args.Contains("--pilot-profile"))
        {
            var scenes = new ContentScenes(Path.Combine(AppContext.BaseDirectory, ContentRoot.FolderName));
            for (int i = 0; i < Arg(args, "--plays", 60); i++) PilotPlays.PlayOnce(scenes, Arg(args, "--index", 0));
            return 0;
        }
        if (args.Contains("--tree-stats"))
        {
            var scenes = new ContentScenes(Path.Combine(AppContext.BaseDirectory, ContentRoot.FolderName));
            using var runtime = new Polechain.Platform.Hosting.GameRuntime(new Polechain.Platform.Hosting.GameRuntimeOptions { Scenes = scenes });
            runtime.LoadSceneNow(Arg(args, "--index", 0));
            var world = (Polechain.Platform.Physics.PhysicsWorld)runtime.Physics!;
            var pilot = new Polechain.Game.Autopilot.CrowdPilot();
            var input = new Polechain.Platform.Scene.InputFrame { ScreenSize = new System.Numerics.Vector2(720, 1280) };
            long updated = 0, steps = 0, proxies = 0; int most = 0;
            // 900 frames of 1/60 s are 15 game seconds, played whether or not the level ends
            // sooner.
            for (int f = 0; f < 900; f++)
            {
                var steer = pilot.Steer(runtime);
                input.GamepadX = steer.Hold ? Math.Clamp(steer.Axis, -1f, 1f) : 0;
                input.PointerDown = steer.Hold && steer.Axis == 0f;
                if (input.PointerDown) input.PointerPosition = input.ScreenSize * new System.Numerics.Vector2(0.5f, 0.7f);
                runtime.Input.Submit(input);
                long before = runtime.Clock.PhysicsStepCount;
                runtime.Frame(1f / 60f);
                // A frame may pass without a physics step, and the tree would then still show the
                // previous step's numbers and be counted twice. A frame with several steps counts
                // once, with the last one's numbers.
                if (runtime.Clock.PhysicsStepCount == before) continue;
                steps++;
                int u = world.JitterWorld.DynamicTree.UpdatedProxyCount;
                updated += u; most = Math.Max(most, u);
                proxies += world.JitterWorld.DynamicTree.Proxies.Count;
                if (steps % 100 == 1) Console.WriteLine($"step {steps}: pair set {world.JitterWorld.DynamicTree.HashSetInfo}");
            }
            Console.WriteLine($"{steps} steps: {(double)updated / steps:F1} proxies updated a step (most {most}), {(double)proxies / steps:F0} proxies");
            return 0;
        }
        if (args.Contains("--crowd-rows")) return CrowdRows.Run(args.Contains("--shipped-speed") ? false : true, Arg(args, "--rounds", 7), Arg(args, "--steps", 60));
        if (args.Contains("--pair-only"))
        {
            int n = int.Parse(args[^1], System.Globalization.CultureInfo.InvariantCulture);
            var ws = new IFigureWorld[] { new LayerFigureWorld(n, configure: s => s.Threads = 1), new RawFigureWorld(n, trackFirst: false) };
            // With a reference of 1 the ratio column just repeats the median in milliseconds.
            foreach (var r in SideBySide.Run(ws, rounds: 7, steps: 100)) Console.WriteLine(SideBySide.Format(r, 1));
            return 0;
        }
        if (args.Contains("--profile-raw"))
        {
            using var w = new RawFigureWorld(int.Parse(args[^1]), trackFirst: false, offsetShapes: true);
            for (int i = 0; i < 30000; i++) w.Step();
            return 0;
        }
        if (args.Contains("--profile-ours"))
        {
            // A threshold of 0 bodies lets threading apply at any figure count. --mt must stand
            // before the count, which is the last argument.
            using var w = new LayerFigureWorld(int.Parse(args[^1]), configure: s => { s.Threads = args.Contains("--mt") ? 8 : 1; s.ThreadedFromBodies = 0; });
            for (int i = 0; i < 2000; i++) w.Step();
            // Three nested times: the whole frame with scene and scripts, the physics world's step
            // within it, and Jitter's own step within that. The differences show what the layers
            // around Jitter cost.
            double frame = 0, sim = 0, jit = 0;
            for (int i = 0; i < 5000; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                w.Step();
                frame += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                sim += w.World.LastStep.StepMilliseconds;
                jit += w.World.LastStep.SolverMilliseconds;
            }
            Console.WriteLine($"frame {frame / 5000:F4} simulate {sim / 5000:F4} jitter {jit / 5000:F4}");
            return 0;
        }
        foreach (int n in new[] { 100, 300, 1000 })
        {
            var worlds = new IFigureWorld[]
            {
                new LayerFigureWorld(n, configure: s => s.Threads = 1),
                new RawFigureWorld(n, trackFirst: true),
                new RawFigureWorld(n, trackFirst: false),
                new RawFigureWorld(n, trackFirst: false, offsetShapes: true),
                new RawFigureWorld(n, trackFirst: false, offsetShapes: true, ownGravity: true),
            };
            var res = SideBySide.Run(worlds, rounds: Arg(args, "--rounds", 25), steps: Arg(args, "--steps", 40));
            // Rows 1 and 2 are the plain raw worlds, differing in whether the track or the figures
            // are created first. The faster is the reference, so with medians of 0.50 and 0.40 ms
            // a layer at 0.60 prints 1.50×. Reordering the array changes the reference.
            double best = Math.Min(res[1].Median, res[2].Median);
            Console.WriteLine($"{n} figures:");
            // Compare a row's hash with the same row of another run that used equal rounds and
            // steps. Rows 1 and 2 hash bodies placed 1.2 m above the feet, the others bodies at
            // the feet, so hashes differ between those groups even for equal motion.
            foreach (var r in res) { Console.WriteLine(SideBySide.Format(r, best) + $"  hash {r.Hash:X16}"); Console.WriteLine(SideBySide.FormatStages(r)); }
            foreach (var w in worlds) w.Dispose();
        }
        foreach (int threads in threaded ? new[] { 4, 8, 15 } : [])
        {
            // The pool is shared by the whole process, and the raw worlds take no thread count of
            // their own, so it is sized before they step.
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
            foreach (int n in new[] { 100, 300, 1000 })
            {
                var worlds = new IFigureWorld[]
                {
                    new LayerFigureWorld(n, configure: s => { s.Threads = threads; s.ThreadedFromBodies = 0; s.PersistentThreads = args.Contains("--persistent"); }),
                    new RawFigureWorld(n, trackFirst: false, multiThread: true),
                    new RawFigureWorld(n, trackFirst: false, multiThread: true, persistent: true),
                    new RawFigureWorld(n, trackFirst: false),
                };
                var res = SideBySide.Run(worlds, rounds: Arg(args, "--rounds", 25), steps: Arg(args, "--steps", 40));
                Console.WriteLine($"{n} figures, {threads} threads:");
                // Row 1, raw with threads, is the reference. The last row is raw without them, so
                // its ratio is the gain from threading: 1.5 ms against 0.5 prints 3.00×.
                foreach (var r in res) Console.WriteLine(SideBySide.Format(r, res[1].Median) + $"  hash {r.Hash:X16}");
                foreach (var w in worlds) w.Dispose();
            }
        }
        return 0;
    }
}
