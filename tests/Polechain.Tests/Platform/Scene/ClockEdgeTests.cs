using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class ClockEdgeTests
{
    [Fact]
    public void RunForAndRunUntilEndWhileTheGameIsPaused()
    {
        using var host = new TestHost();
        host.Clock.TimeScale = 0;
        Assert.False(host.RunUntil(() => false, 1, 0.02f));
        Assert.InRange(host.Clock.RealTime, 0.99f, 1.1f);
        Assert.Throws<InvalidOperationException>(() => host.RunFor(1, 0.02f));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.RunFor(1, 0f));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void ABrokenFrameLengthCountsAsAnEmptyFrame(float dt)
    {
        using var rt = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        rt.Frame(0.02f);
        rt.Frame(dt);
        Assert.Equal(0.02f, rt.Clock.Time);
        Assert.Equal(0f, rt.Clock.FrameDelta);
        rt.Frame(0.02f);
        Assert.Equal(2, rt.Clock.PhysicsStepCount);
    }

    [Fact]
    public void ABrokenTimeScaleStopsGameTimeInsteadOfPoisoningIt()
    {
        using var host = new TestHost();
        host.Clock.TimeScale = float.NaN;
        host.Frame(0.02f);
        Assert.Equal(0f, host.Clock.Time);
        host.Clock.TimeScale = 1;
        host.Frame(0.02f);
        Assert.Equal(0.02f, host.Clock.Time);
    }

    [Fact]
    public void TinyFramesAddUpToExactSteps()
    {
        using var host = new TestHost();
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
