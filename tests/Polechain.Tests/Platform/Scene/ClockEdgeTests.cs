using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class ClockEdgeTests
{
    [Fact]
    public void TinyFramesAddUpToExactSteps()
    {
        using var host = new SimHost();
        host.Frames(20_000, 1e-5f);
        Assert.Equal(10, host.Clock.PhysicsStepCount);
        Assert.True(host.Clock.Time >= 0.2f - 1e-4f);
    }

    [Fact]
    public void TheDefaultRuntimeCapsStepsPerFrameAndGameTimeStaysMonotonic()
    {
        using var rt = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        Assert.Equal(10, rt.Clock.MaxPhysicsStepsPerFrame);
        rt.Frame(3600f);                   // an hour's stall
        Assert.Equal(10, rt.Clock.PhysicsStepCount);
        float t = rt.Clock.Time;
        rt.Frame(0.02f);
        Assert.Equal(11, rt.Clock.PhysicsStepCount);
        Assert.True(rt.Clock.Time > t);
    }

    [Fact]
    public void RandomValuesForASeedAreFixed()
    {
        // Pinned: a change here breaks every recorded run and level that relies on a seed.
        // Worked out apart from the code (splitmix64 seeding, xoshiro128**).
        var r = new Rng(1);
        Assert.Equal([1695105466u, 1423115009u, 634581793u], new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }
}
