/*
 * Checks the animation controller's state machine: which transition fires, when it fires, how a
 * blend is reported, and what happens to parameters. Make attaches a controller to a simulated
 * host and steps one frame, after which a test sets parameters or calls Play, steps more frames
 * and reads the current and next state. Figure supplies the common definition, while tests of a
 * single rule build a smaller one. Parameter changes take effect on states when a frame advances
 * the controller, so the frames between calls are part of what is tested. The last test needs no
 * host: it validates broken definitions directly.
 */
using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using static Polechain.Platform.Animation.AnimatorCondition;

namespace Polechain.Tests.Platform.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// One frame at 60 per second. The tolerances on times and weights below leave room for a frame
    /// or so of this length.
    /// </summary>
    private const float Dt = 1f / 60f;

    // A small figure controller: two looping idles picked by "Idle", a run reached by a trigger, a
    // one-shot drop from any state that returns to the run at its end, a bool pose and number tests.
    private static AnimatorDefinition Figure() => new AnimatorDefinition()
        .State("Idle1", 2f).State("Idle2", 2f).State("Run", 0.5f)
        .State("Drop", 1f, loop: false).State("Cheer", 1f, loop: false).State("Sit", 1f).State("Low", 1f)
        .Int("Idle", 1).Trigger("Grouped").Trigger("DropPole").Bool("Seated").Int("Win")
        .Transition("Idle1", "Idle2", 0f, null, Equal("Idle", 2))
        .Transition("Idle2", "Idle1", 0f, null, Equal("Idle", 1))
        .Transition("Idle1", "Run", 0f, null, If("Grouped"))
        .Transition("Idle2", "Run", 0f, null, If("Grouped"))
        .Transition("Any", "Drop", 0.25f, null, If("DropPole"))
        .Transition("Drop", "Run", 0f, 1f)
        .Transition("Run", "Sit", 0f, null, If("Seated"))
        .Transition("Sit", "Run", 0f, null, IfNot("Seated"))
        .Transition("Run", "Cheer", 0f, null, Greater("Win", 2), NotEqual("Win", 4))
        .Transition("Run", "Low", 0f, null, Less("Win", 0));

    /// <summary>
    /// The definition is assigned before the first frame, so that frame already runs with it. The
    /// caller owns the host, hence the using declaration in the tests that call this.
    /// </summary>
    private static (SimHost host, AnimationController anim) Make(AnimatorDefinition? def = null)
    {
        var host = new SimHost();
        var anim = host.Create("Figure").AddComponent<AnimationController>();
        anim.definition = def ?? Figure();
        host.Frame(Dt);   // first update puts it in the animation pass
        return (host, anim);
    }

    /// <summary>
    /// Steps are separated by spaces and a frame runs after each one. "Name=n" sets an integer,
    /// "!Name" clears a bool, "Seated" sets the bool, and any other word sets a trigger. The second
    /// value is the state expected after a further half second.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { "", "Idle1" },                        // default state
        { "Idle=2", "Idle2" },
        { "Idle=2 Idle=1", "Idle1" },
        { "Idle=3", "Idle1" },                  // no condition matches
        { "Idle=2 Grouped", "Run" },
        { "Grouped Seated", "Sit" },
        { "Grouped Seated !Seated", "Run" },    // IfNot on a bool
        { "Grouped Win=3", "Cheer" },           // greater and not-equal both hold
        { "Grouped Win=4", "Run" },             // not-equal fails
        { "Grouped Win=2", "Run" },             // greater fails
        { "Grouped Win=-1", "Low" },
        { "DropPole", "Drop" },                 // from any state, after its blend
        { "Grouped DropPole", "Drop" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TransitionsFollowConditions(string steps, string expected)
    {
        var (host, anim) = Make();
        using var _ = host;
        // The order of these branches is the grammar of the steps. "Seated" is matched by name
        // because it is the one bool in Figure; another bool would need its own case, or it would
        // be set as a trigger.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('!')) anim.SetBool(step[1..], false);
            else if (step.Contains('=')) anim.SetInteger(step.Split('=')[0], int.Parse(step.Split('=')[1]));
            else if (step == "Seated") anim.SetBool(step, true);
            else anim.SetTrigger(step);
            host.Frame(Dt);
        }
        // Half a second outlasts the 0.25 s blend into Drop but ends before Drop's 1 s clip does,
        // so the DropPole rows still find Drop and not the Run that follows it.
        host.RunFor(0.5, Dt);
        Assert.Equal(expected, anim.CurrentState().Name);
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionItFires()
    {
        var (host, anim) = Make();
        using var _ = host;
        anim.SetTrigger("Grouped");
        host.Frame(Dt);
        Assert.True(anim.CurrentState().IsName("Run"));
        Assert.False(anim.IsTriggerSet("Grouped"));

        anim.SetTrigger("Grouped");            // nothing leaving the run tests it: it waits
        host.Frames(5, Dt);
        Assert.True(anim.IsTriggerSet("Grouped"));
        // Idle has to be 2 before Idle2 is played. With Idle at 1 the transition from Idle2 back
        // to Idle1 would hold as well and compete with the one to Run that should consume the
        // waiting trigger.
        anim.SetInteger("Idle", 2);
        anim.Play("Idle2");
        host.Frame(Dt);
        Assert.True(anim.CurrentState().IsName("Run"));
        Assert.False(anim.IsTriggerSet("Grouped"));

        // No frame runs between the two calls, so the reset has to clear the trigger at once and
        // not at the next update.
        anim.SetTrigger("Grouped");
        anim.ResetTrigger("Grouped");
        Assert.False(anim.IsTriggerSet("Grouped"));
    }

    [Fact]
    public void BlendReportsNextStateAndWeightThenSwitches()
    {
        var (host, anim) = Make();
        using var _ = host;
        // Run is entered without a blend, so one frame is enough to make it the source state of
        // the blend tested next.
        anim.SetTrigger("Grouped");
        host.Frame(Dt);
        anim.SetTrigger("DropPole");
        host.Frame(Dt);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Run", anim.CurrentState().Name);
        Assert.Equal("Drop", anim.NextState().Name);
        // Half of the 0.25 s blend gives a weight near 0.5. Drop's clip lasts 1 s and plays from
        // the start of the blend, so its normalized time is near 0.125. Until the blend ends, the
        // current state is still Run.
        host.RunFor(0.125, Dt);
        Assert.InRange(anim.BlendWeight, 0.45f, 0.55f);
        Assert.InRange(anim.NextState().NormalizedTime, 0.1f, 0.15f);
        // The total is now about 0.275 s, past the end of the blend: Drop becomes the current
        // state and an index of -1 says there is no next one.
        host.RunFor(0.15, Dt);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(-1, anim.NextState().Index);
        Assert.Equal("Drop", anim.CurrentState().Name);
        Assert.InRange(anim.CurrentState().NormalizedTime, 0.25f, 0.3f);   // the blend time counts toward the clip
    }

    [Fact]
    public void ExitTimeWaitsForTheClipEnd()
    {
        var (host, anim) = Make();
        using var _ = host;
        anim.SetTrigger("Grouped");
        host.Frame(Dt);
        // Drop leaves for Run at exit time 1 with no condition. At 0.9 s of its 1 s clip it must
        // still be there; at 1.02 s it must be gone.
        anim.Play("Drop");
        host.RunFor(0.9, Dt);
        Assert.Equal("Drop", anim.CurrentState().Name);
        host.RunFor(0.12, Dt);
        Assert.Equal("Run", anim.CurrentState().Name);
    }

    // A looping 1 s state left at exit time 0.5 once "Go" is set: the exit point comes round in every loop.
    [Theory]
    [InlineData(true, 0.0, 0.5)]
    [InlineData(true, 0.7, 0.7)]      // already past this loop's exit point: leaves at once
    [InlineData(true, 1.2, 1.5)]      // early in the second loop: waits for its exit point
    [InlineData(false, 1.2, 1.2)]     // a one-shot past its exit time stays past it
    public void ExitTimeBelowOneOnALoopRecursEveryLoop(bool loop, double setAt, double expectedLeave)
    {
        var def = new AnimatorDefinition().State("A", 1f, loop).State("B", 1f).Bool("Go")
            .Transition("A", "B", 0f, 0.5f, If("Go"));
        var (host, anim) = Make(def);
        using var _ = host;
        anim.Play("A");
        // The -1 stays if B is never reached within three seconds, and then fails the range check
        // at the end.
        double t = 0, left = -1;
        while (t < 3 && left < 0)
        {
            // The small margin keeps rounding in the summed frame times from delaying the set by a
            // frame. Setting the bool again on later frames changes nothing.
            if (t >= setAt - 1e-6) anim.SetBool("Go", true);
            host.Frame(Dt);
            t += Dt;
            if (anim.CurrentState().IsName("B")) left = t;
        }
        // The time is read after the frame that made the switch, so it runs late: set at 0.7, the
        // change is seen at about 0.717. The upper bound allows two and a half frames, about 0.042
        // s.
        Assert.InRange(left, expectedLeave - 0.001, expectedLeave + 2.5 * Dt);
    }

    [Theory]
    [InlineData("Cheer", 2.5, 2.5f, 1f)]      // one-shot keeps counting, posed at its end
    [InlineData("Idle1", 4.6, 2.3f, 0.3f)]    // third loop of a 2 s idle
    public void NormalizedTimeCountsPastOne(string state, double seconds, float expected, float phase)
    {
        var (host, anim) = Make();
        using var _ = host;
        // Neither state is left during the run: Cheer has no outgoing transition of its own, and
        // Idle1 stays while Idle keeps its default of 1. For Idle1, 4.6 s over a 2 s clip gives
        // 2.3, phase 0.3; Cheer ends at 2.5 with its phase held at 1.
        anim.Play(state);
        host.RunFor(seconds, Dt);
        var info = anim.CurrentState();
        Assert.Equal(state, info.Name);
        Assert.Equal(expected, info.NormalizedTime, 1);
        Assert.Equal(phase, info.ClipPhase, 1);
    }

    [Fact]
    public void AnyStateDoesNotRestartItsOwnTargetUnlessAllowed()
    {
        var def = new AnimatorDefinition().State("A", 1f).State("B", 1f).Int("X")
            .Transition("Any", "B", 0f, null, Equal("X", 1));
        var (host, anim) = Make(def);
        using var _ = host;
        // X stays 1, so the condition from any state holds on each frame that follows. Only the
        // rule against re-entering the target lets B's time grow to about 0.5.
        anim.SetInteger("X", 1);
        host.RunFor(0.5, Dt);
        Assert.Equal("B", anim.CurrentState().Name);
        Assert.True(anim.CurrentState().NormalizedTime > 0.4f);

        def.transitions[0].canTransitionToSelf = true;
        def.MarkChanged();                      // a changed definition starts over from the default state
        anim.SetInteger("X", 1);
        // With self transitions allowed and no blend, B is entered anew on each frame, so its time
        // reads exactly 0 however long this runs.
        host.RunFor(0.5, Dt);
        Assert.Equal("B", anim.CurrentState().Name);
        Assert.Equal(0f, anim.CurrentState().NormalizedTime);
    }

    [Fact]
    public void SharedDefinitionKeepsStatePerFigureAndActivationResets()
    {
        var def = Figure();
        var (host, a) = Make(def);
        using var _ = host;
        var b = host.Create("Other").AddComponent<AnimationController>();
        b.definition = def;
        // Parameters and the current state belong to the controller, not to the definition they
        // share, so this change must leave the other figure in Idle1.
        a.SetInteger("Idle", 2);
        host.Frames(2, Dt);
        Assert.Equal("Idle2", a.CurrentState().Name);
        Assert.Equal("Idle1", b.CurrentState().Name);

        // Going inactive and active again puts parameters back to their declared defaults and the
        // state back to the default one. No frame runs before the checks, so the reset must be
        // visible at once.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(1, a.GetInteger("Idle"));
        Assert.Equal("Idle1", a.CurrentState().Name);

        a.Enabled = false;                      // a disabled controller holds still
        float t = a.CurrentState().NormalizedTime;
        host.Frames(10, Dt);
        Assert.Equal(t, a.CurrentState().NormalizedTime);
    }

    [Fact]
    public void AdvancingAndQueryingAllocateNothing()
    {
        var (host, anim) = Make();
        using var _ = host;
        int i = 0;
        // Advance is called directly so that the rest of a host frame is not counted. DropPole is
        // set every 50 calls, which brings blends into Drop and returns to Run into the measured
        // calls. The failure text is a constant, since building a string on each call would itself
        // allocate.
        Assert.Equal(0, Allocations.Of(() =>
        {
            anim.SetInteger("Idle", 1 + i % 2);
            if (i++ % 50 == 0) anim.SetTrigger("DropPole");
            anim.Advance(Dt);
            if (anim.CurrentState().NormalizedTime + anim.BlendWeight < 0) Assert.Fail("negative time");
        }));
    }

    [Fact]
    public void UnknownParameterIsIgnoredAndLoggedOnce()
    {
        var (host, anim) = Make();
        using var _ = host;
        // "Fly" is used three times, twice to set and once to read, yet only one error may name
        // it. Setting an integer on the trigger "Grouped" is refused with an error of its own, and
        // reading an unknown integer gives 0.
        anim.SetTrigger("Fly");
        anim.SetTrigger("Fly");
        anim.SetInteger("Grouped", 3);          // wrong kind
        Assert.Equal(0, anim.GetInteger("Fly"));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Fly\""));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Grouped\""));
    }

    /// <summary>
    /// Pairs a kind of mistake with the path of the field the exception must name; the indexes
    /// count from zero in the order of declaration.
    /// </summary>
    public static TheoryData<string, string> BadDefinitions => new()
    {
        { "no-states", "states" },
        { "zero-length", "states[0].length" },
        { "duplicate-state", "states[1].name" },
        { "unknown-target", "transitions[0].to" },
        { "unknown-parameter", "transitions[0].conditions[0].parameter" },
        { "mode-mismatch", "transitions[0].conditions[0].mode" },
        { "unconditional-any", "transitions[0].conditions" },
        { "unknown-default", "defaultState" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void BadDefinitionNamesTheField(string kind, string field)
    {
        var d = new AnimatorDefinition { AssetPath = "animators/Figure" };
        // Each kind departs from a valid base of one state, "A", with an integer N and a trigger
        // T. The duplicate is therefore reported at states[1], and the transition added in the
        // switch is always transitions[0].
        if (kind != "no-states") d.State("A", kind == "zero-length" ? 0f : 1f);
        if (kind == "duplicate-state") d.State("A");
        d.Int("N").Trigger("T");
        switch (kind)
        {
            case "unknown-target": d.Transition("A", "Nowhere"); break;
            case "unknown-parameter": d.Transition("A", "A", If("Missing")); break;
            // If tests a bool or a trigger, while N is an integer: the parameter exists, so the
            // mode is what must be reported.
            case "mode-mismatch": d.Transition("A", "A", If("N")); break;
            case "unconditional-any": d.Transition("Any", "A"); break;
            case "unknown-default": d.defaultState = "Nope"; break;
        }
        var e = Assert.Throws<ContentException>(d.Validate);
        Assert.Equal(field, e.Field);
        // The file name is the asset path with ".json" added, which lets an author find the file
        // from the error alone.
        Assert.Equal("animators/Figure.json", e.File);
    }
}
