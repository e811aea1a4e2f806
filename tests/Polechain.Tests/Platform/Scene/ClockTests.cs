/*
 * Checks how the clock turns frame times into physics steps of 0.02 s, and that Rng repeats for a
 * seed and keeps to its ranges. Most clock tests feed frames to a host and then compare the step
 * count with game time; a StepCounter records what the clock shows from inside a step.
 */
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class ClockTests
{
    /// <summary>
    /// Samples the clock during the step, because FrameDelta and Time read differently there than
    /// after the frame.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        public float SeenTime;
        protected override void OnPhysicsStep() { Steps++; SeenDelta = Runtime.Clock.FrameDelta; SeenTime = Runtime.Clock.Time; }
    }

    /// <summary>
    /// Time short of a whole step is carried over: 7 frames of 0.01 s make 0.07 s, so 3 steps run
    /// and the last one sees 0.06. Frames of 0.3 s need 15 steps apiece, 60 over four.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(1 / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.3f, 4, 60)]
    [InlineData(0.01f, 7, 3)]
    public void PhysicsStepsFollowGameTime(float dt, int frames, int expectedSteps)
    {
        using var host = new SimHost();
        var c = new SceneObject("C").AddComponent<StepCounter>();
        host.Frames(frames, dt);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta);                 // inside a step the frame delta is the step
        Assert.Equal(expectedSteps * 0.02f, c.SeenTime, 4);
        Assert.Equal(dt, host.Clock.FrameDelta);          // outside, the frame's own
    }

    [Fact]
    public void AStallLongerThanTheCapDropsTheBacklog()
    {
        using var rt = new GameRuntime();
        rt.Clock.MaxPhysicsStepsPerFrame = 10;
        var c = new SceneObject(rt, "C").AddComponent<StepCounter>();
        // One second holds 50 steps: 10 run and 40 are dropped, yet game time still moves on by
        // the full second. The next 0.02 s frame therefore runs a single step instead of catching
        // up.
        rt.Frame(1f);
        Assert.Equal(10, c.Steps);
        Assert.Equal(40, rt.Clock.DroppedPhysicsSteps);
        Assert.Equal(1f, rt.Clock.Time);
        rt.Frame(0.02f);
        Assert.Equal(11, c.Steps);
    }

    [Fact]
    public void TimeScaleSlowsGameTimeButNotRealTime()
    {
        using var host = new SimHost();
        host.Clock.TimeScale = 0.5f;
        host.Frames(10, 0.1f);
        Assert.Equal(0.5f, host.Clock.Time, 5);
        Assert.Equal(1f, host.Clock.RealTime, 5);
    }

    [Fact]
    public void RandomIsSeededAndInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);
            seen.Add(x);
            // b must make the same draws as a, even where its result is thrown away, or the two
            // sequences would part and the next comparison fail.
            float f = a.Range(-1f, 1f); b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.InRange(a.Value, 0f, 1f); _ = b.Value;
            Assert.Equal(1f, a.OnUnitSphere.Length(), 4); _ = b.OnUnitSphere;
        }
        // The upper bound is exclusive for integers, so Range(3, 7) yields 3, 4, 5 and 6, and 2000
        // rounds must meet all four.
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, a.Range(5, 5));                   // empty span gives its start
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
        Assert.InRange(a.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
