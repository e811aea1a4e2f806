using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Polechain.Platform.Hosting;
using Polechain.Platform.Physics;
using Polechain.Platform.Scene;

namespace Polechain.Bench;

/// <summary>
/// One physics step (a 0.02 s frame) of figure-like capsules run forward by script along a track, and
/// of a swinging 100-link hinge chain. The cleanup prints the share of the step spent outside Jitter.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public abstract class PhysicsBenchBase
{
    protected TestHost _host = null!;
    protected PhysicsWorld _world = null!;
    private double _stepMs, _solverMs;
    private long _steps;

    protected void Start()
    {
        _host = new TestHost();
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

public class PhysicsCapsuleBench : PhysicsBenchBase
{
    [Params(100, 300, 1000)]
    public int Capsules;

    [GlobalSetup]
    public void Setup()
    {
        Start();
        var track = _host.Create("Track");
        track.Transform.Position = new Vec3(0, -0.25f, 400);
        track.AddComponent<BoxCollider>().Size = new Vec3(6, 0.5f, 1000);
        int perRow = 6;
        for (int i = 0; i < Capsules; i++)
        {
            var o = _host.Create($"Figure{i}");
            o.Layer = 11;
            o.Transform.Position = new Vec3((i % perRow) - 2.5f, 0.9f, (i / perRow) * 1.0f);
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            var trigger = o.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vec3(0.8f, 1.8f, 0.8f);
            var rb = o.AddComponent<RigidBody>();
            rb.Constraints = RigidBodyConstraints.FreezeRotation;
            o.AddComponent<Runner>();
        }
        Warm();
    }

    [Benchmark]
    public void CapsulesOnTrack() => Step();

    /// <summary>Runs forward along +z like a figure does, by moving its transform; back to the start near the end.</summary>
    private sealed class Runner : Behaviour
    {
        protected override void OnPhysicsStep()
        {
            Transform.Translate(new Vec3(0, 0, 5f * 0.02f), Space.World);
            if (Transform.Position.Z > 800f) Transform.Translate(new Vec3(0, 0, -800f), Space.World);
        }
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
