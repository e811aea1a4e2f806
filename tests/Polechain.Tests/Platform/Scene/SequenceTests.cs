/*
 * Checks when sequences resume, what stops them and how their handles behave. Chain marks its
 * start and the end of each wait on a Runner with the exact clock time, so the tests can read
 * progress from the number of marks and timing from their values. The second test class covers a
 * sequence that stops and restarts another one due at the same moment, and checks that resuming
 * allocates nothing.
 */
namespace Polechain.Tests.Platform.Scene;

public class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<(string What, double Time)> Marks = new();
        public void Mark(string what) => Marks.Add((what, Runtime.Clock.TimeExactForTests()));
    }

    /// <summary>
    /// Leaves one mark at the start and one per finished wait, so n waits give n + 1 marks. With no
    /// waits it runs to its end inside StartSequence.
    /// </summary>
    private static IEnumerator<Wait> Chain(Runner r, params Wait[] waits)
    {
        r.Mark("start");
        foreach (var w in waits)
        {
            yield return w;
            r.Mark(w.ToString());
        }
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    public void OneSecondWaitResumesOnTheFirstFrameAtOrPastOneSecond(float dt)
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartSequence(Chain(r, Wait.Seconds(1)));
        Assert.Single(r.Marks);                       // first step at once
        host.RunUntil(() => r.Marks.Count == 2, 5, dt);
        double resumed = r.Marks[1].Time;
        // The two checks pin the exact frame. With dt 0.3 the resume is at 1.2: that is past 1,
        // and the frame before, at 0.9, was not. The 1e-6 absorbs rounding from adding up float
        // frame lengths.
        Assert.True(resumed >= 1 - 1e-6, $"resumed at {resumed}");
        Assert.True(resumed - dt < 1 - 1e-6, $"resumed at {resumed}, a frame late");
    }

    [Fact]
    public void ChainedWaitsDoNotDrift()
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartSequence(Chain(r, Wait.Seconds(3), Wait.Seconds(3), Wait.Seconds(3)));
        // If a wait counted from the frame that resumed it, the second would be due at 3.5 + 3 =
        // 6.5 and land on 7.0 instead of 6.3.
        host.RunFor(10, 0.7f);
        // Resume targets stay 3, 6, 9; each lands on the first 0.7 s frame at or after it.
        Assert.Equal([0, 3.5, 6.3, 9.1], r.Marks.Select(m => Math.Round(m.Time, 6)));
    }

    [Fact]
    public void FrameAndStepWaitsNeverResumeInTheFrameThatYielded()
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        host.Frame(0.02f);
        r.StartSequence(Chain(r, Wait.NextFrame, Wait.PhysicsStep, Wait.PhysicsStep, Wait.Seconds(0)));
        host.Frame(0.04f);   // next frame resumes after the update; the step wait then needs a later step
        Assert.Equal(["start", "NextFrame"], r.Marks.Select(m => m.What));
        host.Frame(0.04f);   // two steps: one resume per step
        Assert.Equal(["start", "NextFrame", "PhysicsStep", "PhysicsStep"], r.Marks.Select(m => m.What));
        host.Frame(0.02f);
        // The zero-second wait was yielded in the second step of the previous frame and had not
        // resumed there; even a wait of zero needs another frame.
        Assert.Equal(5, r.Marks.Count);
    }

    [Fact]
    public void RealSecondsIgnoreTheTimeScale()
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        host.Clock.TimeScale = 0;
        r.StartSequence(Chain(r, Wait.RealSeconds(0.5), Wait.Seconds(0.5)));
        // Forty frames of 0.02 s are 0.8 s of real time, past the 0.5 s real wait, while the
        // scaled clock stays at 0.
        host.Frames(40, 0.02f);
        Assert.Equal(2, r.Marks.Count);               // real wait done, game wait frozen
        Assert.Equal(0, host.Clock.Time);
        host.Clock.TimeScale = 1;
        // Now 0.6 s of game time passes, enough for the 0.5 s wait that began while the clock
        // stood still.
        host.Frames(30, 0.02f);
        Assert.Equal(3, r.Marks.Count);
    }

    public static TheoryData<string> Stoppers => new() { "deactivate", "disable", "destroy", "stop", "stop-all" };

    /// <summary>
    /// The first step runs at once and leaves one mark. The 30 frames last 0.6 s, longer than both
    /// 0.1 s waits together, so a sequence that was still alive would have added marks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stoppers))]
    public void SequencesStop(string how)
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        var s = r.StartSequence(Chain(r, Wait.Seconds(0.1), Wait.Seconds(0.1)));
        Assert.True(s.IsRunning);
        switch (how)
        {
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "disable": r.Enabled = false; break;
            case "destroy": SceneObject.Destroy(r.SceneObject); break;
            case "stop": r.StopSequence(s); break;
            case "stop-all": r.StopAllSequences(); break;
        }
        host.Frames(30, 0.02f);
        Assert.Single(r.Marks);
        Assert.False(s.IsRunning);
        // Activating the object again must not revive the sequence; it was ended, not paused.
        if (how == "deactivate") { r.SceneObject.SetActive(true); host.Frames(30, 0.02f); Assert.Single(r.Marks); }
    }

    [Fact]
    public void RunnersAreReusedWithoutConfusingOldHandles()
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        // Having no waits, it finishes during the call, which frees its runner for the next
        // sequence.
        var first = r.StartSequence(Chain(r));          // ends at once
        Assert.False(first.IsRunning);
        var second = r.StartSequence(Chain(r, Wait.NextFrame));
        Assert.True(second.IsRunning);
        // The old handle must keep reporting its own finished sequence, even while the reused
        // runner is busy with the second one.
        Assert.False(first.IsRunning);
        r.StopSequence(first);                          // stale handle: no effect
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void StartingOnAnInactiveBehaviourIsRefusedWithALogLine()
    {
        using var host = new SimHost();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.SceneObject.SetActive(false);
        var s = r.StartSequence(Chain(r));
        Assert.False(s.IsRunning);
        // No "start" mark means that the body was never entered, so the refusal comes before the
        // first step.
        Assert.Empty(r.Marks);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("inactive"));
    }
}

internal static class ClockTestExtensions
{
    /// <summary>
    /// Reads the clock as a double for both sequence test files, which compare times to six
    /// decimals or within 1e-6.
    /// </summary>
    public static double TimeExactForTests(this GameTime clock) => clock.TimeExact;
}

public class SequenceBatchTests
{
    private sealed class Host : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Handle of the sequence running on this behaviour, kept here so that the peer can stop it
        /// and put the new one in its place.
        /// </summary>
        public Sequence Other;
        public Host? Peer;

        public IEnumerator<Wait> StopsPeer()
        {
            yield return Wait.Seconds(0.1);
            // The peer is due in this same batch: stop it and start a fresh one (its runner is reused).
            Peer!.StopSequence(Peer.Other);
            Peer.Other = Peer.StartSequence(Peer.Counts(Wait.Seconds(1)));
        }

        public IEnumerator<Wait> Counts(Wait w)
        {
            while (true)
            {
                yield return w;
                // Counted only after a wait has ended, so zero steps means that the sequence never
                // resumed.
                Steps++;
            }
        }
    }

    [Fact]
    public void ASequenceStoppedAndRestartedInTheSameBatchWaitsAfresh()
    {
        using var host = new SimHost();
        var a = new SceneObject("A").AddComponent<Host>();
        var b = new SceneObject("B").AddComponent<Host>();
        a.Peer = b;
        // Started before b's sequence with the same 0.1 s wait, so that it is handled first when
        // both fall due. In the other order b would count a step before being stopped.
        a.StartSequence(a.StopsPeer());
        b.Other = b.StartSequence(b.Counts(Wait.Seconds(0.1)));
        host.RunFor(0.1, 0.05f);
        Assert.Equal(0, b.Steps);          // the old one never ran; the new one waits its full second
        // The replacement starts at 0.1 and waits 1 s, so it is due at 1.1, just where this run
        // ends: one step and no more.
        host.RunFor(1.0, 0.05f);
        Assert.Equal(1, b.Steps);
    }

    [Fact]
    public void ResumingSequencesAllocatesNothing()
    {
        using var host = new SimHost();
        var a = new SceneObject("A").AddComponent<Host>();
        a.StartSequence(a.Counts(Wait.NextFrame));
        a.StartSequence(a.Counts(Wait.PhysicsStep));
        a.StartSequence(a.Counts(Wait.Seconds(0.05)));
        // Lets the three waits settle for 0.6 s first, so that the measurement sees only steady
        // resuming.
        host.Frames(30, 0.02f);
        long bytes = Allocations.Of(() => host.Frames(50, 0.02f));
        Assert.Equal(0, bytes);
    }
}
