using BenchmarkDotNet.Attributes;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Bench;

/// <summary>The engine loop alone: 1,000 objects that step and 1,000 that override nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FrameLoopBench
{
    private GameRuntime _rt = null!;

    public sealed class Stepper : Behaviour
    {
        public float Acc;
        protected override void OnPhysicsStep() => Acc += Runtime.Clock.FrameDelta;
    }

    public sealed class Idle : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        for (int i = 0; i < 1000; i++) new SceneObject("S" + i).AddComponent<Stepper>();
        for (int i = 0; i < 1000; i++) new SceneObject("I" + i).AddComponent<Idle>();
        _rt.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>One frame that holds exactly one physics step.</summary>
    [Benchmark]
    public void FrameWithOneStep() => _rt.Frame(0.02f);

    /// <summary>A frame shorter than a step: update passes only.</summary>
    [Benchmark]
    public void FrameWithoutStep() => _rt.Frame(0f);
}
