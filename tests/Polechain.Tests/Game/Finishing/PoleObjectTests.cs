/*
 * Checks how a pole segment registers itself, joins a chain, locks its height and goes inert at
 * the finish, using segments built in code. A test opens a SimHost through Level, builds segments
 * with Pole, calls the segment's methods directly and steps frames where the behaviour runs per
 * frame. The segments share state outside themselves: the registry, the dropped poles, InitialY
 * and the grouped figures, so the order in which a test creates them matters. Most tests run
 * without a physics world and can compare poses exactly; those that need falling or velocity ask
 * for one.
 */
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Finishing;

public class PoleObjectTests
{
    /// <summary>A level spine without a physics world, so poses stay exactly as the segment sets them.</summary>
    private static SimHost Level(bool physics = false)
    {
        // The host has to exist before the spine or a pole is built, because SceneBuild creates
        // its objects on GameRuntime.Current.
        var host = physics ? new SimHost() : new SimHost(physics: _ => null);
        SceneBuild.LevelSpine(SceneBuild.Settings());
        return host;
    }

    /// <summary>A pole the way the template carries it: body, hinge, constant force, capsule and the segment.</summary>
    private static PoleObject Pole(string name, Vec3 position, float mass = 1f, bool enabled = true, bool gravity = true)
    {
        // The object stays asleep until Start, so the segment finds its sibling parts and its
        // enabled flag already in place when it wakes. The spring, force and torque are distinct
        // non-zero values, so a test can tell a kept value from an overwritten one.
        var o = SceneBuild.Object(name);
        o.Transform.Position = position;
        SceneBuild.Add<RigidBody>(o, rb => { rb.Mass = mass; rb.UseGravity = gravity; });
        SceneBuild.Add<HingeJoint>(o, j => { j.Axis = new Vec3(0, 0, 1); j.Spring = new JointSpring(10, 1, 30); });
        SceneBuild.Add<ConstantForce>(o, f => { f.Force = new Vec3(1, 2, 3); f.RelativeTorque = new Vec3(7, 8, 9); });
        SceneBuild.Add<CapsuleCollider>(o, c => c.IsTrigger = true);
        var pole = SceneBuild.Add<PoleObject>(o, p => p.Enabled = enabled);
        SceneBuild.Start(o);
        return pole;
    }

    /// <summary>
    /// Keeps the registry's own order, since tests assert on creation order and on the order BlockX
    /// leaves behind.
    /// </summary>
    private static List<string> Names() => PoleObject.Registered.Select(p => p.Name).ToList();

    /// <summary>
    /// A is disabled and still registers, so registration doesn't depend on the enabled flag. It is
    /// put among the dropped poles by hand to show that creating B empties that list.
    /// </summary>
    [Fact]
    public void CreationRegistersOnceTakesItsPartsAndEmptiesTheDroppedPoles()
    {
        using var host = Level();
        var a = Pole("A", new Vec3(0, 1.5f, 0), enabled: false);
        PoleObject.DisabledPoles.Add(a);
        var b = Pole("B", new Vec3(0, 2.25f, 3));
        Assert.Empty(PoleObject.DisabledPoles);
        Assert.Equal(["A", "B"], Names());
        Assert.Equal(2.25f, PoleObject.InitialY);   // the last created wins
        Assert.Same(a.GetComponent<RigidBody>(), a.rb);
        Assert.Same(a.GetComponent<HingeJoint>(), a.Joint);
        Assert.Same(a.GetComponent<ConstantForce>(), a.Force);
        Assert.Same(a.GetComponent<CapsuleCollider>(), a.Collider);
        Assert.Equal(0, b.NumberInChain);

        // The registry is checked a frame after Destroy, so the test doesn't demand that the pole
        // leaves it at once.
        SceneObject.Destroy(a.SceneObject);
        host.Frame();
        Assert.Equal(["B"], Names());
        // The state is fetched while the host is alive, so its list can still be inspected after
        // Dispose.
        var game = FinishState.Of(host.Runtime);
        host.Dispose();
        Assert.Empty(game.PoleObjects);
    }

    /// <summary>
    /// Four missing parts must give one error line naming them all, not four. The calls after it
    /// have no assertions: they pass if none of them throws on the missing parts.
    /// </summary>
    [Fact]
    public void APoleWithoutItsPartsIsReportedByName()
    {
        using var host = Level();
        var o = SceneBuild.Object("Bare");
        SceneBuild.Add<PoleObject>(o);
        SceneBuild.Start(o);
        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'Bare'", error.Text);
        Assert.Contains("a HingeJoint, a RigidBody, a ConstantForce, a CapsuleCollider", error.Text);
        var pole = o.GetComponent<PoleObject>()!;
        pole.SetupJoint(null, 2, true);
        pole.ConfigureThisPoleSegment(false);
        pole.FixPole();
        host.Frame();
    }

    /// <summary>
    /// The mass is multiplied by the place in the chain: 2 at place 3 gives 6. Only the finish
    /// variant turns the hinge axis to X; the other keeps the template's Z axis.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetupJointMultipliesTheMassAndSetsTheSpring(bool finish)
    {
        using var host = Level();
        var front = Pole("Front", new Vec3(0, 1, 2));
        var pole = Pole("Rear", new Vec3(0, 1, 1), mass: 2f);
        pole.SetupJoint(front.rb, 3, finish);
        Assert.Equal(3, pole.NumberInChain);
        Assert.Equal(6f, pole.rb!.Mass);
        Assert.Same(front.rb, pole.Joint!.ConnectedBody);
        Assert.True(pole.Joint.UseSpring);
        Assert.Equal(new JointSpring(1000, 5, 30), pole.Joint.Spring);
        Assert.Equal(finish ? Vec3.UnitX : new Vec3(0, 0, 1), pole.Joint.Axis);

        // The factor applies to the current mass, not to a remembered one, so a second call gives
        // 6 × 3 = 18. Code that joins a chain must therefore set up each segment once.
        pole.SetupJoint(front.rb, 3, finish);
        Assert.Equal(18f, pole.rb.Mass);
    }

    /// <summary>
    /// Multiplying by place 0 would leave a body without mass, so the segment keeps its 2 and logs
    /// an error with its name.
    /// </summary>
    [Fact]
    public void SetupJointBelowTheFirstPlaceKeepsTheMass()
    {
        using var host = Level();
        var pole = Pole("P", Vec3.Zero, mass: 2f);
        pole.SetupJoint(null, 0, false);
        Assert.Equal(2f, pole.rb!.Mass);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'P'"));
    }

    /// <summary>
    /// The front segment is the one with the largest Z, here A at 5, even though it is disabled.
    /// The others take its X of 0.5 and keep their own Y and Z. The registry ends in ascending Z,
    /// and C and D, both at 3, keep their creation order.
    /// </summary>
    [Fact]
    public void BlockXLinesEverySegmentUpOnTheFrontOneAndSortsTheRegistry()
    {
        using var host = Level();
        var a = Pole("A", new Vec3(0.5f, 1, 5), enabled: false);
        var b = Pole("B", new Vec3(2.0f, 1.25f, 1));
        var c = Pole("C", new Vec3(-1.0f, 0.75f, 3));
        var d = Pole("D", new Vec3(4f, 2, 3));   // level with C, listed after it
        PoleObject.BlockX();
        Assert.Equal(["B", "C", "D", "A"], Names());
        Assert.Equal(new Vec3(0.5f, 1, 5), a.Transform.Position);
        Assert.Equal(new Vec3(0.5f, 1.25f, 1), b.Transform.Position);
        Assert.Equal(new Vec3(0.5f, 0.75f, 3), c.Transform.Position);
        Assert.Equal(new Vec3(0.5f, 2, 3), d.Transform.Position);
    }

    [Fact]
    public void BlockXWithNoSegmentDoesNothing()
    {
        using var host = Level();
        PoleObject.BlockX();
        Assert.Empty(PoleObject.Registered);
    }

    /// <summary>
    /// InitialY is 2 here, so the pole waits at 1.7 until locked. The first locked frame puts it at
    /// 1.2 and leaves the body free; the second sets it 0.05 lower, at 1.15, and freezes it.
    /// </summary>
    [Fact]
    public void TheHeightLockPullsOntoItsLineThenSetsTheSegmentLowerAndFreezesIt()
    {
        using var host = Level();
        var pole = Pole("P", new Vec3(1.5f, 2f, 7f));
        float y = PoleObject.InitialY;
        pole.Transform.Position = new Vec3(1.5f, y - 0.3f, 7f);
        host.Frame();
        Assert.Equal(new Vec3(1.5f, y - 0.3f, 7f), pole.Transform.Position);   // no lock yet

        pole.SetYBlock();
        Assert.True(pole.IsYBlocked);
        host.Frame();
        Assert.Equal(new Vec3(1.5f, y - 0.8f, 7f), pole.Transform.Position);
        Assert.False(pole.rb!.IsKinematic);
        Assert.Equal(RigidBodyConstraints.None, pole.rb.Constraints);

        host.Frame();
        Assert.Equal(new Vec3(1.5f, y - 0.85f, 7f), pole.Transform.Position);
        Assert.True(pole.rb.IsKinematic);
        Assert.Equal(RigidBodyConstraints.FreezeAll, pole.rb.Constraints);
    }

    /// <summary>
    /// With physics running, the body may move between frames, so the test waits up to two seconds
    /// for the freeze and compares with a tolerance. From 3 the segment must end at 2.15, without
    /// drifting in X or Z.
    /// </summary>
    [Fact]
    public void AFallingLockedSegmentEndsFrozenBelowItsLine()
    {
        using var host = Level(physics: true);
        var pole = Pole("P", new Vec3(-2f, 3f, 4f));
        float y = PoleObject.InitialY;
        pole.SetYBlock();
        Assert.True(host.RunUntil(() => pole.rb!.IsKinematic, 2));
        Assert.Equal(y - 0.85f, pole.Transform.Position.Y, 4);
        Assert.Equal(-2f, pole.Transform.Position.X, 3);
        Assert.Equal(4f, pole.Transform.Position.Z, 3);
        Assert.Equal(RigidBodyConstraints.FreezeAll, pole.rb!.Constraints);
    }

    [Fact]
    public void AtLevelEndAnEnabledSegmentZeroesItsForceEveryFrameAndADisabledOneDoesNothing()
    {
        using var host = Level();
        var running = Pole("Running", new Vec3(0, 1, 0));
        var idle = Pole("Idle", new Vec3(0, 1, 2), enabled: false);
        idle.SetYBlock();
        host.Frame();
        Assert.Equal(new Vec3(7, 8, 9), running.Force!.RelativeTorque);

        LevelManager.Instance!.EndLevel(false);
        host.Frame();
        Assert.Equal((Vec3.Zero, Vec3.Zero), (running.Force.Force, running.Force.RelativeTorque));
        // Setting the force again after it was zeroed shows that the zeroing repeats each frame
        // and isn't a single reaction to the level's end.
        running.Force.Force = Vec3.One;
        host.Frame();
        Assert.Equal(Vec3.Zero, running.Force.Force);

        Assert.Equal((new Vec3(1, 2, 3), new Vec3(7, 8, 9)), (idle.Force!.Force, idle.Force.RelativeTorque));
        Assert.Equal(new Vec3(0, 1, 2), idle.Transform.Position);   // no height lock while disabled
    }

    /// <summary>
    /// Each segment gets 9500 / 4 = 2375 of torque times its place: 2375, 4750, 7125 and 9500,
    /// which add up to 23750. Drag grows by 0.1 a place. The 4 is the number of grouped figures, so
    /// the crowd is filled before configuring.
    /// </summary>
    [Fact]
    public void TheChainOfFourGetsItsShareOfTheTorqueAndItsDrag()
    {
        using var host = Level();
        for (int i = 0; i < 4; i++) ActorsContoller.GroupedActors.Add(SceneBuild.Figure($"F{i}", new Vec3(0, 0, i)));
        var poles = new List<PoleObject>();
        for (int i = 0; i < 4; i++)
        {
            var p = Pole($"P{i}", new Vec3(0, 1, i), mass: 1.5f);
            // The body starts kinematic, without gravity and on another layer, so the checks below
            // prove that configuring changes these.
            p.rb!.IsKinematic = true;
            p.rb.UseGravity = false;
            p.SceneObject.Layer = 11;
            poles.Add(p);
        }
        // Each segment hangs on the next one and the last has no body to join, so index 3 is the
        // front. SetupJoint must run before configuring, because it sets the place that torque and
        // drag are computed from.
        for (int i = 0; i < 4; i++) poles[i].SetupJoint(i < 3 ? poles[i + 1].rb : null, i + 1, false);
        foreach (var p in poles) p.ConfigureThisPoleSegment(true);

        for (int i = 0; i < 4; i++)
        {
            var p = poles[i];
            Assert.Equal(new Vec3(9500f / 4 * (i + 1), 8, 9), p.Force!.RelativeTorque);
            Assert.Equal((i + 1) * 0.1f, p.rb!.Drag);
            Assert.Equal(1.5f * (i + 1), p.rb.Mass);
            Assert.True(p.Force.Enabled);
            Assert.False(p.Joint!.EnableCollision);
            Assert.False(p.rb.IsKinematic);
            Assert.True(p.rb.UseGravity);
            Assert.True(p.Collider!.Enabled);
            Assert.False(p.Collider.IsTrigger);
            Assert.Equal(4, p.SceneObject.Layer);
        }
        float sum = 0;
        foreach (var p in poles) sum += p.Force!.RelativeTorque.X;
        Assert.Equal(9500f * 5 / 2, sum);
    }

    /// <summary>
    /// Without going up, the template's torque and the drag set here survive, but the layer still
    /// changes.
    /// </summary>
    [Fact]
    public void ConfiguringWithoutGoingUpLeavesTorqueAndDrag()
    {
        using var host = Level();
        ActorsContoller.GroupedActors.Add(SceneBuild.Figure("F", Vec3.Zero));
        var p = Pole("P", Vec3.Zero);
        p.SetupJoint(null, 2, false);
        p.rb!.Drag = 0.7f;
        p.ConfigureThisPoleSegment(false);
        Assert.Equal(new Vec3(7, 8, 9), p.Force!.RelativeTorque);
        Assert.Equal(0.7f, p.rb.Drag);
        Assert.Equal(4, p.SceneObject.Layer);
    }

    /// <summary>
    /// Dividing by a crowd of zero would give an infinite torque, so the segment keeps the
    /// template's value and logs an error instead.
    /// </summary>
    [Fact]
    public void GoingUpWithNoGroupedFigureKeepsAFiniteTorque()
    {
        using var host = Level();
        var p = Pole("P", Vec3.Zero);
        p.SetupJoint(null, 1, false);
        p.ConfigureThisPoleSegment(true);
        Assert.Equal(new Vec3(7, 8, 9), p.Force!.RelativeTorque);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'P'"));
    }

    /// <summary>
    /// The upward velocity is there to show that FixPole stops the body. The body stays
    /// non-kinematic, with gravity and its hinge, so it remains joined to the front segment while
    /// it no longer collides, springs or is pushed.
    /// </summary>
    [Fact]
    public void FixPoleMakesTheSegmentInertButKeepsItsHingeAndGravity()
    {
        using var host = Level(physics: true);
        var front = Pole("Front", new Vec3(0, 1, 1));
        var p = Pole("P", new Vec3(0, 1, 0));
        p.SetupJoint(front.rb, 1, true);
        p.ConfigureThisPoleSegment(false);
        p.rb!.Velocity = new Vec3(0, 5, 0);
        p.FixPole();
        Assert.False(p.Joint!.UseSpring);
        Assert.False(p.Force!.Enabled);
        Assert.False(p.Collider!.Enabled);
        Assert.False(p.rb.DetectCollisions);
        Assert.Equal(Vec3.Zero, p.rb.Velocity);
        Assert.False(p.rb.IsKinematic);
        Assert.True(p.rb.UseGravity);
        Assert.Same(front.rb, p.Joint.ConnectedBody);
    }

    [Fact]
    public void AnAuthoredBodyIsReplacedByTheSegmentsOwn()
    {
        Assert.Equal(["rb"], Polechain.Platform.Content.AuthoredFields.Of(typeof(PoleObject)).Select(f => f.Name));
        using var host = Level();
        var other = Pole("Other", Vec3.Zero);
        var o = SceneBuild.Object("P");
        var own = SceneBuild.Add<RigidBody>(o);
        // The foreign body is assigned before the segment wakes, as scene data would be, and
        // waking must replace it with the body on the segment's own object.
        var pole = SceneBuild.Add<PoleObject>(o, p => p.rb = other.rb);
        SceneBuild.Start(o);
        Assert.Same(own, pole.rb);
    }

    [Fact]
    public void LockedSegmentsAtLevelEndAndLiningUpAllocateNothing()
    {
        using var host = Level();
        var poles = new[] { Pole("A", new Vec3(0, 1, 3)), Pole("B", new Vec3(1, 1, 1)), Pole("C", new Vec3(2, 1, 2)) };
        foreach (var p in poles) p.SetYBlock();
        LevelManager.Instance!.EndLevel(false);
        // A few frames pass first, so one-off work such as the two-frame height lock falls outside
        // the measured calls.
        host.Frames(5);
        long bytes = Polechain.Tests.Platform.Allocations.Of(() =>
        {
            host.Frame();
            PoleObject.BlockX();
        }, calls: 50);
        Assert.Equal(0, bytes);
    }
}
