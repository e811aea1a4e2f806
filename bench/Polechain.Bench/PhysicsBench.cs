using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Polechain.Platform.Physics;
using Polechain.Sim.Hosting;

namespace Polechain.Bench;

/// <summary>
/// One physics step (a 0.02 s frame) of a swinging 100-link hinge chain. The cleanup prints the share of
/// the step spent outside Jitter's step (what our layer causes inside it, such as its pair filter,
/// counts as Jitter's: the figure bench compares with raw Jitter2 instead).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public abstract class PhysicsBenchBase
{
    protected SimHost _host = null!;
    protected PhysicsWorld _world = null!;
    private double _stepMs, _solverMs;
    private long _steps;

    protected void Start()
    {
        _host = new SimHost();
        _world = (PhysicsWorld)_host.Runtime.Physics!;
    }

    protected void Warm()
    {
        for (int i = 0; i < 300; i++) _host.Frame(0.02f);   // settle and get past tiered JIT
        _stepMs = _solverMs = 0;
        _steps = 0;
    }

    protected void Step()
    {
        _host.Frame(0.02f);
        var s = _world.LastStep;
        _stepMs += s.StepMilliseconds;
        _solverMs += s.SolverMilliseconds;
        _steps++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_steps > 0)
            Console.WriteLine($"// {GetType().Name}: {_steps} steps, mean step {_stepMs / _steps:F3} ms, inside Jitter {_solverMs / _steps:F3} ms, our layer {100 * (1 - _solverMs / _stepMs):F1}% ({_world.LastStep.Bodies} bodies, {_world.LastStep.Contacts} contacts, {_world.LastStep.TriggerPairs} trigger pairs)");
        _host.Dispose();
    }
}

/// <summary>
/// One physics step of figure-like bodies on a track (<see cref="Table.FigureScene"/>), through our layer
/// and on raw Jitter2 with the same bodies in its fastest creation order, side by side: the ratio column
/// is ours against raw. <c>--table</c> runs the same worlds interleaved in one process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PhysicsCapsuleBench
{
    private Table.IFigureWorld _world = null!;

    [Params(100, 300, 1000)]
    public int Capsules;

    [Params(1, 8)]
    public int Threads;

    [GlobalSetup(Target = nameof(RawJitter2))]
    public void SetupRaw()
    {
        if (Threads > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Threads);
        _world = Warm(new Table.RawFigureWorld(Capsules, trackFirst: false, multiThread: Threads > 1));
    }

    [GlobalSetup(Target = nameof(OurLayer))]
    public void SetupOurs() => _world = Warm(new Table.LayerFigureWorld(Capsules, configure: s =>
    {
        s.Threads = Threads;
        s.ThreadedFromBodies = 0;
    }));

    private static Table.IFigureWorld Warm(Table.IFigureWorld w)
    {
        for (int i = 0; i < 300; i++) w.Step();   // settle and get past tiered JIT
        return w;
    }

    [Benchmark(Baseline = true)]
    public void RawJitter2() => _world.Step();

    [Benchmark]
    public void OurLayer() => _world.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_world.Name}, {Capsules} figures, {Threads} threads: {_world.Arbiters} arbiters, {_world.Islands} islands, {_world.Shapes} shapes");
        _world.Dispose();
    }
}

public class PhysicsChainBench : PhysicsBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        Start();
        RigidBody? previous = null;
        for (int i = 0; i < 100; i++)
        {
            var o = _host.Create($"Link{i}");
            o.Layer = 4;
            o.Transform.Position = new Vec3(0, 120, i + 0.5f);
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.1f;
            cap.Height = 1f;
            cap.Direction = CapsuleDirection.Z;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 250f * (i + 1);
            var h = o.AddComponent<HingeJoint>();
            h.Anchor = new Vec3(0, 0, -0.5f);
            h.Axis = Vec3.UnitX;
            h.UseSpring = true;
            h.Spring = new JointSpring(1000, 5, 0);
            h.ConnectedBody = previous;
            previous = rb;
        }
        Warm();
    }

    [Benchmark]
    public void HingeChain() => Step();
}
