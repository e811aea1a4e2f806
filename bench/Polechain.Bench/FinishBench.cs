/*
 * Times the end of a level frame by frame, with a physics tally of its own beside the benchmark's
 * figures. One temporary content folder serves the whole run: global setup writes it and cleanup
 * deletes it. Before each iteration a new host loads the level and plays it untimed up to the
 * finish stage, so the timed method must find a host standing exactly there. The tally fields run
 * on across iterations and are read once, at cleanup.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Sim.Hosting;

namespace Polechain.Bench;

/// <summary>
/// The finishing move of a crowd, on a level written from the shipped prefabs: each invocation runs
/// the finish from the trigger to the win (frames of 1/60 s, a 0.02 s physics step). The cleanup
/// prints the physics step's mean and worst time during the finish and the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 1)]
public class FinishBench
{
    /// <summary>
    /// At 60 frames a second, 330 frames are 5.5 s. The reported time is divided by this count too,
    /// so it is per frame.
    /// </summary>
    private const int Frames = 330;   // past the longest win (about 5 s)

    [Params(100)]
    public int Crowd;

    private string _root = null!;
    private SimHost? _host;
    /// <summary>
    /// Nothing resets these totals between iterations, so the printed mean and worst include the
    /// warm-up iterations.
    /// </summary>
    private double _stepMs, _worstMs;
    private long _steps, _bytes, _frames;

    [GlobalSetup]
    public void Setup() => _root = WriteLevel(Crowd);

    [IterationSetup]
    public void RunToTheFinish()
    {
        // A finish can be played only once per loaded level, so every iteration needs a new host;
        // the field is null the first time.
        _host?.Dispose();
        _host = new SimHost(new ContentScenes(_root));
        _host.Load("Finish");
        // The comparison also accepts a stage later than finish, in case one frame passes through
        // it.
        if (!_host.RunUntil(() => LevelManager.Instance!.LevelStage >= eLevelStage.finish, 60))
            throw new InvalidOperationException("the crowd never reached the finish");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FinishFrame()
    {
        var host = _host!;
        var world = (PhysicsWorld)host.Runtime.Physics!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long steps = host.Clock.PhysicsStepCount;
            host.Frame();
            // A 1/60 s frame is shorter than the 0.02 s step, so about one frame in six runs no
            // step. LastStep would then still hold the previous step's time, which would be
            // counted twice.
            if (host.Clock.PhysicsStepCount == steps) continue;
            double ms = world.LastStep.StepMilliseconds;
            _stepMs += ms;
            _worstMs = Math.Max(_worstMs, ms);
            _steps++;
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames += Frames;
        // An unfinished run would yield figures for some other scene, so it fails instead of being
        // reported.
        if (!LevelManager.Instance!.isWin) throw new InvalidOperationException("the finish was not won");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_steps > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// FinishBench, crowd {Crowd}: {_steps} physics steps, mean {_stepMs / _steps:F3} ms, worst {_worstMs:F3} ms, {_bytes / (double)_frames:F0} B per frame"));
        // The host goes first, then the folder it loaded from; a folder that cannot be deleted for
        // an I/O reason is left behind.
        _host?.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A straight track with the hero, a line of idle figures, the finish line and the end platform.</summary>
    private static string WriteLevel(int crowd)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "polechain-finish-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "prefabs", "animators", "settings" }) Copy(Path.Combine(shipped, dir), Path.Combine(root, dir));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), "{ \"scenes\": [\"scenes/Finish.json\"] }");
        // For a crowd of 100 this is 12 + 99 × 1.2 + 25 = 155.8. The last idle figure stands at 10
        // + 98 × 1.2 = 127.6, which leaves 28.2 of free track before the line.
        float finish = 12f + (crowd - 1) * 1.2f + 25f;
        // The invariant culture keeps a decimal comma out of the JSON, where it would split one
        // number into two.
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var s = new StringBuilder("{ \"objects\": [\n");
        s.AppendLine("{ \"name\": \"LevelManager\", \"components\": { \"LevelManager\": { \"Settings\": \"@settings/GameSettings\" } } },");
        s.AppendLine("{ \"prefab\": \"Canvas\" },");
        s.AppendLine("{ \"name\": \"ActorsContoller\", \"components\": { \"ActorsContoller\": { \"amountOfActorsToRage\": 1000 } } },");
        s.AppendLine("{ \"prefab\": \"EffectPool\" },");
        s.AppendLine("{ \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 7.5, -9], \"components\": { \"Camera\": {}, \"CameraFollow\": {} } },");
        s.AppendLine($"{{ \"prefab\": \"Track\", \"position\": [0, 0, -6], \"set\": {{ \"TrackSegment.length\": {F(finish + 6)} }} }},");
        s.AppendLine("{ \"prefab\": \"Figure\", \"name\": \"Hero\", \"set\": { \"Actor.isFirstActor\": true } },");
        for (int i = 1; i < crowd; i++)
            s.AppendLine($"{{ \"prefab\": \"Figure\", \"name\": \"Idle {i}\", \"position\": [0, 0, {F(10 + (i - 1) * 1.2f)}], \"rotation\": [0, 180, 0] }},");
        s.AppendLine($"{{ \"prefab\": \"FinishLine\", \"position\": [0, 0, {F(finish)}] }},");
        // The last object has no trailing comma; anything added to the level belongs above it.
        s.AppendLine($"{{ \"prefab\": \"EndPlatform\", \"position\": [0, 0, {F(finish + 2)}] }}");
        s.AppendLine("] }");
        File.WriteAllText(Path.Combine(root, "scenes", "Finish.json"), s.ToString());
        return root;
    }

    private static void Copy(string from, string to)
    {
        // File.Copy refuses to overwrite, which holds here because the root's name is new for each
        // run.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
