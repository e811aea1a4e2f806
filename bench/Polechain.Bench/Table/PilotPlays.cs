using System.Diagnostics;
using System.Globalization;
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Physics;
using Polechain.Platform.Scene;

namespace Polechain.Bench.Table;

/// <summary>
/// `--table --side-by-side`: a shipped level played headless by the pilot from load to its end, each play
/// its own runtime on the thread that plays it. One play on one thread in multiples of real time and bytes
/// allocated per frame in steady play; then many plays on one thread and on several at once in one
/// process, in plays a second, each play checked to end exactly as the single one did.
/// </summary>
public static class PilotPlays
{
    private const float FrameLength = 1f / 60f;
    private const double Limit = 150;    // game seconds before a play counts as stuck

    /// <summary>How one play went: its end state hashed to the bit, and what it cost.</summary>
    public readonly record struct Play(ulong Hash, string Result, long Frames, double GameSeconds, double LoadMs, double RunMs,
        long RunBytes, long SteadyBytes, long SteadyFrames, long AllocatingFrames, int MostAwake, long ThreadedSteps, long Steps);

    public static int Run(string[] args, Func<string, int, int> arg)
    {
        string level = args.SkipWhile(a => a != "--level").Skip(1).FirstOrDefault() ?? "Level_01";
        int plays = arg("--plays", 50);
        int threads = arg("--workers", 8);
        var scenes = new ContentScenes(Path.Combine(AppContext.BaseDirectory, ContentRoot.FolderName));
        int index = Enumerable.Range(0, scenes.Count).FirstOrDefault(i => scenes.GetName(i) == level, -1);
        if (index < 0) { Console.Error.WriteLine($"no scene named '{level}' in the scene list"); return 1; }
        var c = CultureInfo.InvariantCulture;

        // Warm: the first plays of a process compile the game, then hot code is compiled again optimised
        // in the background.
        var warm = PlayOnce(scenes, index);
        for (int i = 0; i < 4; i++)
        {
            PlayOnce(scenes, index);
            Thread.Sleep(200);
        }
        var one = PlayOnce(scenes, index);
        if (one.Hash != warm.Hash) { Console.Error.WriteLine("two plays in a row ended differently"); return 1; }
        Console.WriteLine(string.Create(c, $"{level} played by the pilot: {one.Result} after {one.GameSeconds:F1} game s ({one.Frames} frames); load {one.LoadMs:F1} ms, play {one.RunMs:F0} ms"));
        Console.WriteLine(string.Create(c, $"  allocated after the first second: {(double)one.SteadyBytes / one.SteadyFrames:F1} B a frame on average, {one.SteadyBytes} B in {one.AllocatingFrames} of {one.SteadyFrames} frames (joins, deaths, the finish); {one.RunBytes} B over the whole play"));
        var physics = PhysicsSettings.Load(Path.Combine(scenes.Root, PhysicsSettings.FileName));
        Console.WriteLine(string.Create(c, $"  physics: {physics.Threads} threads asked from {physics.ThreadedFromBodies} awake bodies; the level has at most {one.MostAwake} awake, {one.ThreadedSteps} of {one.Steps} steps wanted threads"));

        // Best of three rounds each: the machine may be busy with other work.
        double single = double.MaxValue, many = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            single = Math.Min(single, Many(scenes, index, plays, 1, one.Hash, out string? bad1));
            many = Math.Min(many, Many(scenes, index, plays, threads, one.Hash, out string? badN));
            if (bad1 != null || badN != null) { Console.Error.WriteLine(bad1 ?? badN); return 1; }
        }
        Console.WriteLine(string.Create(c, $"  one thread: {plays * one.GameSeconds / single:F0}× real time, load to end ({plays} plays one after another)"));
        Console.WriteLine(string.Create(c, $"  {plays} plays on 1 thread: {plays / single:F2} plays/s ({single:F2} s)"));
        Console.WriteLine(string.Create(c, $"  {plays} plays on {threads} threads: {plays / many:F2} plays/s ({many:F2} s), {single / many:F2}× the one-thread throughput; every play ended as the single one"));
        Console.WriteLine(string.Create(c, $"  (best of 3 rounds each; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end)"));
        return 0;
    }

    /// <summary>Plays <paramref name="plays"/> times on <paramref name="threads"/> threads at once; the wall seconds it took.</summary>
    private static double Many(ContentScenes scenes, int index, int plays, int threads, ulong expected, out string? bad)
    {
        int next = -1;
        string? failure = null;
        using var start = new Barrier(threads + 1);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                while (Interlocked.Increment(ref next) < plays)
                {
                    var p = PlayOnce(scenes, index);
                    if (p.Hash != expected) Interlocked.CompareExchange(ref failure, $"a play on {threads} threads ended as 0x{p.Hash:X16}, alone as 0x{expected:X16}", null);
                }
            });
            workers[t].Start();
        }
        start.SignalAndWait();
        var watch = Stopwatch.StartNew();
        foreach (var w in workers) w.Join();
        bad = failure;
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>One play, on this thread, in a runtime of its own.</summary>
    public static Play PlayOnce(ContentScenes scenes, int index)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var runtime = new GameRuntime(new GameRuntimeOptions { Scenes = scenes });
        if (!runtime.LoadSceneNow(index)) throw new InvalidOperationException(runtime.LastLoadError?.Message ?? "refused");
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var world = runtime.Physics as PhysicsWorld;
        int threadedFrom = world?.Settings.Threads > 1 ? world.Settings.ThreadedFromBodies : int.MaxValue;
        var pilot = new CrowdPilot();
        var input = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        long steadyFrom = (long)(1 / FrameLength);
        long b0 = GC.GetAllocatedBytesForCurrentThread(), bSteady = b0;
        long t1 = Stopwatch.GetTimestamp();
        long frames = 0, steps = 0, threaded = 0, allocating = 0;
        int mostAwake = 0;
        string result = "timed out";
        for (; frames < Limit / FrameLength; frames++)
        {
            if (frames == steadyFrom) bSteady = GC.GetAllocatedBytesForCurrentThread();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var steer = pilot.Steer(runtime);
            input.GamepadX = steer.Hold ? Math.Clamp(steer.Axis, -1f, 1f) : 0;
            // A hold without steering is a press, as a player starts the level.
            input.PointerDown = steer.Hold && steer.Axis == 0f;
            if (input.PointerDown) input.PointerPosition = input.ScreenSize * new Vec2(0.5f, 0.7f);
            runtime.Input.Submit(input);
            long stepsBefore = runtime.Clock.PhysicsStepCount;
            runtime.Frame(FrameLength);
            if (frames >= steadyFrom && GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
            if (world != null && runtime.Clock.PhysicsStepCount != stepsBefore)
            {
                int awake = world.JitterWorld.RawData.ActiveRigidBodies.Length;
                mostAwake = Math.Max(mostAwake, awake);
                steps++;
                if (awake >= threadedFrom) threaded++;
            }
            var manager = LevelManager.Instance;
            if (manager == null) { result = "no level"; break; }
            if (manager.LevelStage == eLevelStage.levelEnd) { result = manager.isWin ? "won" : "lost"; frames++; break; }
        }
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        double runMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        return new Play(Hash(runtime), result, frames, runtime.Clock.TimeExact, loadMs, runMs,
            b1 - b0, b1 - bSteady, Math.Max(0, frames - steadyFrom), allocating, mostAwake, threaded, steps);
    }

    // FNV-1a over the exact bits of the end state: every object's name, activity, layer and world pose,
    // and the crowd's counts.
    private static ulong Hash(GameRuntime runtime)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; } }
        void AddF(float v) => Add(BitConverter.SingleToInt32Bits(v));
        foreach (var o in runtime.Scene.Objects)
        {
            foreach (char ch in o.Name) Add(ch);
            Add(o.ActiveInHierarchy ? 1 : 0);
            Add(o.Layer);
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            AddF(p.X); AddF(p.Y); AddF(p.Z); AddF(q.X); AddF(q.Y); AddF(q.Z); AddF(q.W);
        }
        Add(ActorsContoller.GroupedActors.Count);
        Add(ActorsContoller.DisabledActors.Count);
        Add(ActorsContoller.rageCounter);
        return h;
    }
}
