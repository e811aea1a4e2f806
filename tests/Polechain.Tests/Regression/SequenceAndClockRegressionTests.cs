/*
 * Steps sequences and the game clock with fixed frame lengths and checks how they behave when
 * stopped from inside, paused or fed broken numbers. Seq logs each stage of its iterators, so the
 * order of its lines shows when a finally block ran. The clock tests give a bad value first and a
 * good one after it, which shows whether the bad one left a trace.
 */
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Regression;

/// <summary>Faults of timed sequences and of the clock that were fixed: each test pins one.</summary>
public class SequenceAndClockRegressionTests
{
    private sealed class Seq : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Set only after StartSequence returns, so StopsItself must not read it before its first
        /// yield.
        /// </summary>
        public Sequence Self;

        public IEnumerator<Wait> StopsItself()
        {
            try
            {
                Log.Add("start");
                yield return Wait.NextFrame;
                Log.Add("before stop");
                StopSequence(Self);
                Log.Add("after stop");
                yield return Wait.NextFrame;
                Log.Add("never");
            }
            finally { Log.Add("finally"); }
        }

        public IEnumerator<Wait> DeactivatesItsObject()
        {
            try
            {
                // With frames of 0.02 s the wait needs about three, so the five frames of the test
                // are enough.
                yield return Wait.Seconds(0.05);
                SceneObject.SetActive(false);
                Log.Add("after deactivate");
            }
            finally { Log.Add("finally"); }
        }
    }

    [Fact]
    public void StoppingItselfFinishesTheStepBeforeItsFinallyRuns()
    {
        using var host = new SimHost();
        var s = new SceneObject("S").AddComponent<Seq>();
        s.Self = s.StartSequence(s.StopsItself());
        // The third frame would log "never" if the stopped sequence were resumed.
        host.Frames(3, 0.02f);
        Assert.Equal(["start", "before stop", "after stop", "finally"], s.Log);
        Assert.False(s.Self.IsRunning);
    }

    [Fact]
    public void DeactivatingItsOwnObjectFinishesTheStepBeforeItsFinallyRuns()
    {
        using var host = new SimHost();
        var s = new SceneObject("S").AddComponent<Seq>();
        s.StartSequence(s.DeactivatesItsObject());
        host.Frames(5, 0.02f);
        Assert.Equal(["after deactivate", "finally"], s.Log);
    }

    [Fact]
    public void RunForAndRunUntilEndWhileTheGameIsPaused()
    {
        using var host = new SimHost();
        host.Clock.TimeScale = 0;
        // Game time stands still at scale 0, so the limit of one second has to be counted in real
        // time.
        Assert.False(host.RunUntil(() => false, 1, 0.02f));
        Assert.InRange(host.Clock.RealTime, 0.99f, 1.1f);
        Assert.Throws<InvalidOperationException>(() => host.RunFor(1, 0.02f));
        // The scale is still 0 here, so the frame length must be checked before the pause.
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
        // 0.02 + 0 + 0.02 s of game time makes two physics steps of 0.02 s.
        Assert.Equal(2, rt.Clock.PhysicsStepCount);
    }

    [Fact]
    public void ABrokenTimeScaleStopsGameTimeInsteadOfPoisoningIt()
    {
        using var host = new SimHost();
        host.Clock.TimeScale = float.NaN;
        host.Frame(0.02f);
        // A NaN once added to the time would stay there for good, and the later 0.02 could not
        // come out.
        Assert.Equal(0f, host.Clock.Time);
        host.Clock.TimeScale = 1;
        host.Frame(0.02f);
        Assert.Equal(0.02f, host.Clock.Time);
    }
}
