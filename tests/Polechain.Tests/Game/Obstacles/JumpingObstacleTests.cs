/*
 * Drives a JumpingObstacle through its cycle of strike, return and rest, and checks how a touch by
 * a player changes it. Obstacle builds one, RunTo advances the clock in steps of Dt, Touch
 * delivers a contact by hand, and Along turns the part's position into a fraction of its stroke.
 * The host has to be created before the obstacle, which is never handed one. Expected times lie on
 * the frame grid: a stroke ends on the first frame at or past its duration, and the next phase
 * takes its start time one frame later.
 */
using Polechain.Game.Obstacles;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Obstacles;

public class JumpingObstacleTests
{
    private const float Dt = 0.125f;   // exact in binary, so every frame time is exact

    /// <summary>
    /// Runs without a physics world, so the contacts an obstacle sees are those a test passes to
    /// Touch.
    /// </summary>
    private static SimHost Host() => new(physics: _ => null);

    /// <summary>An obstacle turned a quarter about y (its right axis is −z) whose part sits 1 above it.</summary>
    private static JumpingObstacle Obstacle(float oneMoveTime = 1f, float wait = 2f)
    {
        var root = SceneBuild.Object("Jumper");
        root.Transform.Position = new Vec3(2, 0, 10);
        root.Transform.Rotation = Rotations.Euler(0, 90, 0);
        // Touch looks this collider up as the obstacle's own side of the contact.
        SceneBuild.Add<BoxCollider>(root);
        var part = SceneBuild.Object("Part", root);
        part.Transform.LocalPosition = new Vec3(0, 1, 0);
        part.Transform.LocalScale = new Vec3(1, 0.5f, 0.25f);
        var o = SceneBuild.Add<JumpingObstacle>(root, j =>
        {
            j.jumpingPart = part.Transform;
            j.oneMoveTime = oneMoveTime;
            j.timeToWaitBeforeHit = wait;
        });
        // Started after the fields are set, so the obstacle's set-up already sees its part and its
        // times.
        SceneBuild.Start(root);
        return o;
    }

    /// <summary>How far along the way out the part is: 0 at its rest point, 1 struck out.</summary>
    private static float Along(JumpingObstacle o)
    {
        // Projects the part's offset onto the way out and divides by the squared length, so 1.5
        // units of travel read as 1. It measures from startPoint and endPoint, which keep their
        // places when a stroke turns round, unlike p0 and p1. The first update must have run,
        // since that is what sets both points.
        var way = o.endPoint - o.startPoint;
        return Vec3.Dot(o.jumpingPart!.Position - o.startPoint, way) / way.LengthSquared();
    }

    /// <summary>Runs frames up to and including the one whose updates see game time t.</summary>
    private static void RunTo(SimHost host, float t)
    {
        while (host.Clock.Time < t) host.Frame(Dt);
    }

    /// <summary>A contact beginning with a collider on an object of the given tag, as the physics world reports it.</summary>
    private static void Touch(JumpingObstacle o, string tag)
    {
        var other = SceneBuild.Object("Toucher");
        other.Tag = tag;
        var collider = SceneBuild.Add<BoxCollider>(other);
        SceneBuild.Start(other);
        var contact = new Contact();
        contact.Set(o.GetComponent<BoxCollider>()!, collider, ReadOnlySpan<ContactPoint>.Empty, flip: false);
        // Calls the handler directly and leaves the clock alone, so state read straight afterwards
        // is the handler's work, before another update.
        o.RunContactBegin(contact);
    }

    /// <summary>
    /// The part grows from 1 to 4 along its x axis while its centre moves 1.5, half of that growth.
    /// For a part one unit wide the near face therefore stays put: it spans z 9.5 to 10.5 at rest
    /// and 9.5 to 13.5 when struck out.
    /// </summary>
    [Fact]
    public void TheFirstUpdateSetsUpAnOutwardStrokeAlongTheObstaclesRightAxis()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 0.125f);
        Assert.Equal(new Vec3(2, 1, 10), o.startPoint);
        Assert.True(Vec3.Distance(o.endPoint, new Vec3(2, 1, 11.5f)) < 1e-5f, $"end point {o.endPoint}");   // right axis is −z
        Assert.Equal(new Vec3(1, 0.5f, 0.25f), o.startScale);
        Assert.Equal(new Vec3(4, 0.5f, 0.25f), o.endScale);
        // The first update runs at the start of the first frame, before the clock has moved.
        Assert.Equal((0f, 0f, true, "In", 1f), (o.timeStart, o.timerToHit, o.timerWrited, o.easingType, o.currentOneMoveTime));
        Assert.Equal(0f, Along(o), 4);
    }

    /// <summary>
    /// Two strokes of 1 s, a rest of 2 s and two switching frames of 0.125 s give 4.25 s from
    /// strike to strike. The 72 frames cover 9 s, enough for the strikes at 0, 4.25 and 8.5 but not
    /// for the one due at 12.75.
    /// </summary>
    [Fact]
    public void OneStrokeOutOneBackAndTwoSecondsRestMakeACycleOfFourSecondsAndTwoFrames()
    {
        using var host = Host();
        var o = Obstacle();
        var strikes = new List<float>();
        float lastStart = -1;
        for (int k = 1; k <= 72; k++)
        {
            host.Frame(Dt);
            // During the rest the easing is already "In" but timerWrited is false, so a strike
            // counts once it has taken its start time. Comparing with lastStart keeps the later
            // frames of the same stroke from being added again.
            if (o.easingType == "In" && o.timerWrited && o.timeStart != lastStart) strikes.Add(lastStart = o.timeStart);
            float t = host.Clock.Time;
            if (t > 2.125f && t <= 4.125f)
            {
                Assert.Equal(0f, Along(o), 6);                   // resting at the start point
                Assert.Equal(o.startScale, o.jumpingPart!.LocalScale);
            }
        }
        // Out 0 → 1, back 1.125 → 2.125, rest to 4.125: each switch waits a frame to take its start time.
        Assert.Equal([0f, 4.25f, 8.5f], strikes);
    }

    /// <summary>
    /// The way out follows u to the sixth power, so u 0.5 gives 1/64 and the x scale becomes 1 +
    /// 3/64. The way back leaves (1 − u) to the eleventh power still to go, which at u 0.5 is
    /// 1/2048. Both curves are slow near the rest point and fast near the struck end.
    /// </summary>
    [Fact]
    public void HalfwayOutTheStrokeHasCoveredOneSixtyFourthAndHalfwayBackAllButOneTwoThousandth()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 0.5f);
        Assert.Equal(0.015625f, Along(o), 6);
        Assert.Equal(1f + 0.015625f * 3f, o.jumpingPart!.LocalScale.X, 6);

        RunTo(host, 1f);                                          // u reaches 1: struck out, turning back
        Assert.Equal(("Out", false), (o.easingType, o.timerWrited));
        Assert.Equal(1f, Along(o), 5);
        Assert.Equal(4f, o.jumpingPart.LocalScale.X);
        RunTo(host, 1.625f);                                      // the return began at 1.125
        Assert.Equal(MathF.Pow(0.5f, 11), Along(o), 6);
    }

    /// <summary>
    /// A touch on the way out turns the stroke round at three tenths of its normal time. The return
    /// does not start from where the part was: the next frame puts it at the end point first.
    /// </summary>
    [Fact]
    public void APlayerTouchingAnOutwardStrokeSendsThePartBackQuickly()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 0.5f);
        Touch(o, "Player");
        RunTo(host, 0.625f);                                      // jumps to the end point and turns back
        Assert.Equal(1f, Along(o), 5);
        Assert.Equal(("Out", 0.3f), (o.easingType, o.currentOneMoveTime));
        // The return began at 0.625, so u is 0.25 / 0.3, still short of 1. The frame at 1.0 passes
        // it, sets the normal pace again and starts a rest until 3.
        RunTo(host, 0.875f);
        Assert.Equal("Out", o.easingType);
        RunTo(host, 1f);                                          // 0.3 s later (rounded up to a frame): back, resting
        Assert.Equal(("In", 1f, 3f), (o.easingType, o.currentOneMoveTime, o.timerToHit));
        Assert.Equal(0f, Along(o), 6);
        RunTo(host, 3.625f);                                      // the next strike began at 3.125 and takes the full second
        Assert.Equal(MathF.Pow(0.5f, 6), Along(o), 6);
    }

    /// <summary>
    /// At rest the direction is already "In", so the touch flips it to "Out" but leaves timerToHit
    /// alone. When the rest ends, the part appears at the end point and makes a quick return in
    /// place of the strike.
    /// </summary>
    [Fact]
    public void APlayerTouchingTheRestingPartDoesNotShortenTheRest()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 2.5f);                                        // resting until 4.125
        Touch(o, "Player");
        Assert.Equal(("Out", 4.125f), (o.easingType, o.timerToHit));
        RunTo(host, 4.125f);
        Assert.Equal(0f, Along(o), 6);
        RunTo(host, 4.25f);                                       // rest over: at the end point, returning in 0.3 s
        Assert.Equal(1f, Along(o), 5);
        // The return began at 4.25 and needs 0.3 s, so it is still under way at 4.5 and ends here,
        // where a new rest of 2 s begins.
        RunTo(host, 4.625f);
        Assert.Equal(("In", 1f, 4.625f + 2f), (o.easingType, o.currentOneMoveTime, o.timerToHit));
        Assert.Equal(0f, Along(o), 6);
    }

    /// <summary>
    /// Flipping a return makes the next stroke a strike, and that direction waits for timerToHit,
    /// set to the time of the touch plus the rest. The part isn't moved while it waits, so it hangs
    /// where it was caught.
    /// </summary>
    [Fact]
    public void APlayerTouchingAReturnHoldsThePartForARestThenAQuickStrike()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 1.25f);                                       // return stroke, u 0.125
        float caught = Along(o);
        // With u at 0.125 the fraction left is 0.875 to the eleventh power, about 0.23.
        Assert.InRange(caught, 0.2f, 0.3f);
        Touch(o, "Player");
        Assert.Equal(("In", 1.25f + 2f, 0.3f), (o.easingType, o.timerToHit, o.currentOneMoveTime));
        RunTo(host, 3.25f);                                       // still held where it was caught
        Assert.Equal(caught, Along(o), 6);
        RunTo(host, 3.375f);                                      // strikes from the start point
        Assert.Equal(0f, Along(o), 6);
        RunTo(host, 3.625f);                                      // u = 0.25 / 0.3
        Assert.Equal(MathF.Pow(0.25f / 0.3f, 6), Along(o), 4);
        RunTo(host, 3.75f);                                       // struck out; the return takes the full second
        Assert.Equal(("Out", 1f), (o.easingType, o.currentOneMoveTime));
        Assert.Equal(1f, Along(o), 5);
    }

    /// <summary>
    /// The first flip turns the strike into a return and the second turns it back, now with a rest
    /// until 2.5. The pace stays at 0.3 and doesn't shrink to 0.09, because it is taken from
    /// oneMoveTime and not from the current pace. The two swaps also bring p0, p1, s0 and s1 back
    /// to the outward order.
    /// </summary>
    [Fact]
    public void TwoPlayerContactsInOneStepFlipTwiceIntoAFreshRestAndAQuickStrike()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 0.5f);
        Touch(o, "Player");
        Touch(o, "Player");
        Assert.Equal(("In", 0.5f + 2f, 0.3f, false), (o.easingType, o.timerToHit, o.currentOneMoveTime, o.timerWrited));
        Assert.Equal((o.startPoint, o.endPoint, o.startScale, o.endScale), (o.p0, o.p1, o.s0, o.s1));
    }

    /// <summary>
    /// The lower-case "player" shows that the tag comparison is case-sensitive.
    /// </summary>
    [Fact]
    public void ContactsWithAnythingButAPlayerAreIgnored()
    {
        using var host = Host();
        var o = Obstacle();
        RunTo(host, 0.5f);
        Touch(o, "Untagged");
        Touch(o, "player");
        Assert.Equal(("In", 0f, 1f, true), (o.easingType, o.timerToHit, o.currentOneMoveTime, o.timerWrited));
    }

    /// <summary>
    /// Uses the real physics world, so the contact comes from a falling body. A stroke of 20 s
    /// can't end within the two seconds simulated, so a change of direction has to come from a
    /// touch.
    /// </summary>
    [Fact]
    public void ARealPlayerLandingOnTheObstacleFlipsItsStroke()
    {
        using var host = new SimHost();
        var root = SceneBuild.Object("Jumper");
        // Kinematic, so gravity and the landing boxes don't move the obstacle.
        SceneBuild.Add<RigidBody>(root, rb => rb.IsKinematic = true);
        SceneBuild.Add<BoxCollider>(root, c => c.Size = new Vec3(4, 1, 4));
        var part = SceneBuild.Object("Part", root);
        var o = SceneBuild.Add<JumpingObstacle>(root, j => { j.jumpingPart = part.Transform; j.oneMoveTime = 20; j.timeToWaitBeforeHit = 1; });
        SceneBuild.Start(root);

        SceneObject Drop(string name, string tag, float x)
        {
            var b = SceneBuild.Object(name);
            b.Tag = tag;
            // The box starts with its underside at 1.25, clear of the obstacle's top at 0.5, so
            // the contact begins during the run. The crate and the runner fall at x −1 and 1 and
            // don't meet.
            b.Transform.Position = new Vec3(x, 1.5f, 0);
            SceneBuild.Add<BoxCollider>(b, c => c.Size = new Vec3(0.5f, 0.5f, 0.5f));
            SceneBuild.Add<RigidBody>(b);
            return SceneBuild.Start(b);
        }

        Drop("Crate", "Untagged", -1);
        host.RunFor(1);
        Assert.Equal(("In", 20f), (o.easingType, o.currentOneMoveTime));
        Drop("Runner", "Player", 1);
        host.RunFor(1);
        Assert.Equal(("Out", 20f * 0.3f), (o.easingType, o.currentOneMoveTime));
    }

    [Fact]
    public void StrokesAndTouchesAllocateNothing()
    {
        using var host = Host();
        var o = Obstacle(oneMoveTime: 0.25f, wait: 0.25f);
        var faller = SceneBuild.Object("Faller");
        SceneBuild.Add<InivisibleGODisabler>(faller);
        SceneBuild.Start(faller);
        // Lets first-time set-up happen before the measurement. The contact and its collider are
        // also made beforehand, so their own allocations aren't counted.
        host.Frames(10, Dt);
        var other = SceneBuild.Object("Toucher");
        other.Tag = "Player";
        var collider = SceneBuild.Add<BoxCollider>(other);
        SceneBuild.Start(other);
        var contact = new Contact();
        contact.Set(o.GetComponent<BoxCollider>()!, collider, ReadOnlySpan<ContactPoint>.Empty, flip: false);
        long bytes = Polechain.Tests.Platform.Allocations.Of(() =>
        {
            host.Frames(5, Dt);
            o.RunContactBegin(contact);
            // Switched off and on again within the call, so each repetition starts from the same
            // collider state.
            Polechain.Game.Obstacles.Obstacle.EnableColliders(false);
            Polechain.Game.Obstacles.Obstacle.EnableColliders(true);
        }, calls: 20);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Runs once with full flashes, once at half and once at none. Below full strength the lamp
    /// must light steadily, and even at 0 the warning still has to show.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheLampStaysLitThroughTheStrikeGoesDarkForTheReturnAndBlinksOnlyInTheLastOfTheRest(float flashes)
    {
        using var host = Host();
        Polechain.Game.Effects.EffectStrength.Of(host.Runtime).Flash = flashes;
        var o = Obstacle(oneMoveTime: 1f, wait: 2f);
        var lampObject = SceneBuild.Object("Lamp", o.SceneObject);
        var lamp = SceneBuild.Add<Polechain.Platform.Rendering.ShapeRenderer>(lampObject);
        var warning = SceneBuild.Add<StrikeWarning>(o.SceneObject, w => { w.lamp = lamp; w.warnTime = 0.5f; w.blinkRate = 4f; });
        SceneBuild.Start(lampObject);
        var lit = new List<(float T, bool Lit)>();
        while (host.Clock.Time < 7.9f)
        {
            // Frames add to the round times of the cycle: the first rest ends at 4.125 and the
            // second strike runs from 4.25 to 5.25. The windows checked below leave room for that
            // shift.
            host.Frame(Dt);
            lit.Add((host.Clock.Time, lamp.Enabled));
            Assert.Equal(warning.Lit, lamp.Enabled);
        }
        // The cycle: strike 0–1, return 1–2, rest 2–4 (warning from 3.5), strike 4–5, return 5–6, rest 6–8.
        Assert.All(lit.Where(f => f.T > 0.2f && f.T < 0.9f), f => Assert.True(f.Lit, $"dark at {f.T} mid-strike"));
        Assert.All(lit.Where(f => f.T > 1.2f && f.T < 3.4f), f => Assert.False(f.Lit, $"lit at {f.T}, before the warning"));
        // Four frames fall in this window, from 3.625 to 4. The steady case skips dark frames at
        // its start, so the warning may begin a little late but may not go dark once lit.
        var warned = lit.Where(f => f.T > 3.5f && f.T <= 4f).ToList();
        Assert.Contains(warned, f => f.Lit);
        // With the flashes turned down it lights steadily instead of blinking.
        if (flashes < 1f) Assert.All(warned.SkipWhile(f => !f.Lit), f => Assert.True(f.Lit, $"dark at {f.T} in a steady warning"));
        else Assert.Contains(warned, f => !f.Lit);
        Assert.All(lit.Where(f => f.T > 5.2f && f.T < 7.4f), f => Assert.False(f.Lit, $"lit at {f.T} during the return or rest"));
    }
}
