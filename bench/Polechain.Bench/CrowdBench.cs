using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Polechain.Game.Crowd;
using Polechain.Platform.Physics;
using Polechain.Platform.Scene;

namespace Polechain.Bench;

/// <summary>
/// One physics step (a 0.02 s frame) of a running level whose whole crowd runs as one column, steered to
/// one side by a held stick. Goal: no bytes allocated per step. The cleanup prints the load time, the
/// share of the step spent in the physics world, the bytes per step over the last steps and the crowd's
/// state (it must still hold every figure, or the numbers are not of a running crowd).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
// A fixed number of steps, however fast the machine: the column must not run off its track.
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 32)]
public class CrowdStepBench
{
    private CrowdLevel _level = null!;
    private PhysicsWorld _world = null!;
    private double _worldMs;
    private long _steps;

    [Params(10, 100, 300, 1000)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        _level = new CrowdLevel(Figures);
        _world = (PhysicsWorld)_level.Host.Runtime.Physics!;
        for (int i = 0; i < 300; i++) _level.Step();   // past the start delay and tiered JIT
        _worldMs = 0;
        _steps = 0;
    }

    [Benchmark]
    public void RunningCrowdStep()
    {
        _level.Step();
        _worldMs += _world.LastStep.StepMilliseconds;
        _steps++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        const int probe = 50;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < probe; i++) _level.Step();
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        var s = _world.LastStep;
        Console.WriteLine($"// {nameof(CrowdStepBench)} {Figures}: load {_level.LoadMilliseconds:F0} ms; {_steps} steps, physics world {_worldMs / Math.Max(1, _steps):F3} ms of each; "
            + $"{bytes / (double)probe:F0} B per step over {probe} more; {s.Bodies} bodies, {s.Contacts} contacts, {s.TriggerPairs} trigger pairs; {_level.Check()}");
        _level.Dispose();
    }
}

/// <summary>
/// The crowd's head query as one physics step asks it: every figure moves itself forward one step and
/// asks for the head. Ours keeps the order as figures move (the game's own query); the literal form
/// builds a fresh list stable-sorted by world z on every call. <see cref="MovesOnly"/> is the moving
/// alone, so the literal queries' share is the difference; ours is too small for a difference of two
/// runs, so <see cref="OursQueriesOnly"/> times it alone. The moves go forward and back on alternate
/// operations, so the column stays where it was loaded however many operations run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[IterationTime(100)]
public class CrowdHeadQueryBench
{
    private CrowdLevel _level = null!;
    private Actor[] _figures = [];
    private ActorsContoller _crowd = null!;
    private CrowdState _state = null!;
    private float _stepDz;
    private Actor? _sink;

    [Params(10, 100, 300, 1000)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        _level = new CrowdLevel(Figures);
        for (int i = 0; i < 100; i++) _level.Step();
        _crowd = ActorsContoller.Instance!;
        _state = CrowdState.Of(_crowd.Runtime);
        // In the order the figures take their steps.
        _figures = ActorsContoller.AllActors.ToArray();
        _stepDz = _figures[0].ActorCurrentSpeed * 0.02f;
        _crowd.GetFirstActorInGroup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ours = _crowd.GetFirstActorInGroup();
        var literal = LiteralHead();
        Console.WriteLine($"// {nameof(CrowdHeadQueryBench)} {Figures}: same head both ways: {ReferenceEquals(ours, literal)}; {_level.Check()}");
        _level.Dispose();
    }

    [Benchmark]
    public void MovesOnly()
    {
        var step = new Vec3(0, 0, NextDz());
        foreach (var a in _figures) a.Transform.Translate(step, Space.World);
    }

    [Benchmark(Baseline = true)]
    public Actor? Ours()
    {
        var step = new Vec3(0, 0, NextDz());
        foreach (var a in _figures)
        {
            long before = a.Runtime.Scene.PoseVersion;
            a.Transform.Translate(step, Space.World);
            _state.Order.NoteMoved(_state.GroupedActors, a, before);
            _sink = _crowd.GetFirstActorInGroup();
        }
        return _sink;
    }

    /// <summary>Ours without the moves: the queries and the order upkeep alone, as they run when nobody overtakes.</summary>
    [Benchmark]
    public Actor? OursQueriesOnly()
    {
        foreach (var a in _figures)
        {
            _state.Order.NoteMoved(_state.GroupedActors, a, a.Runtime.Scene.PoseVersion);
            _sink = _crowd.GetFirstActorInGroup();
        }
        return _sink;
    }

    [Benchmark]
    public Actor? Literal()
    {
        var step = new Vec3(0, 0, NextDz());
        foreach (var a in _figures)
        {
            a.Transform.Translate(step, Space.World);
            _sink = LiteralHead();
        }
        return _sink;
    }

    /// <summary>The head query as first written: a fresh list sorted by z (OrderBy is stable) on every call.</summary>
    private static Actor? LiteralHead()
    {
        var grouped = ActorsContoller.GroupedActors;
        if (grouped.Count > 0) return grouped.OrderBy(a => a.Transform.Position.Z).ToList()[^1];
        return ActorsContoller.DisabledActors.Count > 0 ? ActorsContoller.DisabledActors[0] : null;
    }

    private float NextDz() => _stepDz = -_stepDz;
}
