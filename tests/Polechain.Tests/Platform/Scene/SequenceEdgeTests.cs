/*
 * Tests awkward cases of sequences, the iterator routines that behaviours start and the host
 * resumes when the yielded wait is over. Seq supplies iterators that nest, throw, loop or record
 * clock times, and the tests drive them with fixed frame lengths. A last test checks that a busy
 * frame allocates no memory.
 */
namespace Polechain.Tests.Platform.Scene;

public class SequenceEdgeTests
{
    private sealed class Seq : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator<Wait> StartsAnother()
        {
            Log.Add("outer first");
            // StartSequence runs Inner up to its first yield before returning, so "inner first" is
            // logged before the outer one reaches its own yield.
            StartSequence(Inner());
            yield return Wait.NextFrame;
            Log.Add("outer second");
        }

        private IEnumerator<Wait> Inner()
        {
            Log.Add("inner first");
            yield return Wait.NextFrame;
            Log.Add("inner second");
        }

        public IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }

        public IEnumerator<Wait> Counts()
        {
            while (true) { yield return Wait.NextFrame; Log.Add("tick"); }
        }

        /// <summary>
        /// Adds the clock time after each resume, two per round, so three rounds give six entries.
        /// </summary>
        public IEnumerator<Wait> StepThenSeconds(List<double> at)
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.PhysicsStep;
                at.Add(Runtime.Clock.TimeExactForTests());
                yield return Wait.Seconds(0.1);
                at.Add(Runtime.Clock.TimeExactForTests());
            }
        }
    }

    [Fact]
    public void ASequenceStartedInAnotherOnesFirstStep()
    {
        using var host = new SimHost();
        var s = new SceneObject("S").AddComponent<Seq>();
        s.StartSequence(s.StartsAnother());
        Assert.Equal(["outer first", "inner first"], s.Log);
        host.Frame(0.02f);
        // The log is sorted before comparing, so the test leaves open which of the two sequences
        // resumes first.
        Assert.Equal(["inner first", "inner second", "outer first", "outer second"], s.Log.Order());
        Assert.Equal(0, host.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void AThrowingSequenceIsLoggedAndEndedAndOthersGoOn()
    {
        using var host = new SimHost(throwOnError: false);
        var s = new SceneObject("S").AddComponent<Seq>();
        // Starting does not throw, because the iterator yields first; the exception comes on the
        // first resume, inside a frame.
        var bad = s.StartSequence(s.Throws());
        s.StartSequence(s.Counts());
        host.Frames(3, 0.02f);
        Assert.False(bad.IsRunning);
        // Three frames give three ticks, so the neighbour lost no turn to the failure.
        Assert.Equal(3, s.Log.Count(l => l == "tick"));
        // Exactly one error line is allowed: the failed sequence is dropped and not retried on
        // later frames.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad step") && l.Text.Contains("'S'"));
        Assert.Equal(1, host.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void SecondsWaitsInsideAStepSequenceCountFromTheStep()
    {
        using var host = new SimHost();
        var s = new SceneObject("S").AddComponent<Seq>();
        var at = new List<double>();
        s.StartSequence(s.StepThenSeconds(at));
        host.RunFor(1, 0.02f);
        // Step at 0.02, its 0.1 s wait ends on the frame at 0.12; the next step is 0.14, and so on.
        Assert.Equal([0.02, 0.12, 0.14, 0.24, 0.26, 0.36], at.Select(t => Math.Round(t, 6)));
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
        public IEnumerator<Wait> Loop(Wait w) { while (true) { yield return w; Steps++; } }
    }

    [Fact]
    public void AFrameOfAThousandSteppersAndSequencesAllocatesNothing()
    {
        using var host = new SimHost();
        var all = new List<Stepper>();
        for (int i = 0; i < 1000; i++) all.Add(new SceneObject("F" + i).AddComponent<Stepper>());
        for (int i = 0; i < 300; i++)
        {
            var s = all[i];
            // Spreads 300 sequences evenly, 100 for each kind of wait, so the measured frames
            // cover all three ways of resuming.
            s.StartSequence(s.Loop(i % 3 == 0 ? Wait.NextFrame : i % 3 == 1 ? Wait.PhysicsStep : Wait.Seconds(0.05)));
        }
        // Warms up before measuring, so that first-time growth of buffers is not counted. Ten
        // frames last about 0.167 s, enough for the 0.05 s waits to have resumed as well.
        host.Frames(10, 1 / 60f);
        long bytes = Allocations.Of(() => host.Frame(1 / 60f), calls: 50);
        Assert.Equal(0, bytes);
    }
}
