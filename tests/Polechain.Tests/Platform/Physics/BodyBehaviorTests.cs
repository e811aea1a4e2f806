/*
 * Runs small scenes through the physics step and checks how bodies move, rest and react to changes
 * made by scripts. Each test creates its own PhysicsFixture, places objects in it, advances time
 * with Steps or Seconds, and then reads transforms and velocities. A step lasts 0.02 s, so 50
 * steps make one second, and the expected numbers are worked out from that. Unit boxes rest with
 * their centre near y = 0.5, as the top of the ground is at y = 0. Many tests change a property in
 * the middle of a run to prove that the simulation picks it up.
 */
using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

public class BodyBehaviorTests
{
    [Fact]
    public void BoxFallsAndRestsOnStaticBox()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Box", new Vec3(0, 3, 0));
        f.Seconds(3);
        // The range allows the box to sink slightly into the ground, as contact solvers commonly
        // permit, but hardly to hover.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        Assert.True(Quat.Dot(box.Transform.Rotation, Quat.Identity) > 0.9999f);
    }

    [Fact]
    public void GravityAndForcesActInTheStepTheyAreGiven()
    {
        using var f = new PhysicsFixture();
        var falling = f.Box("Falling", new Vec3(0, 10, 0));
        var pushed = f.Box("Pushed", new Vec3(5, 10, 0), gravity: false);
        var prb = pushed.GetComponent<RigidBody>()!;
        prb.Mass = 2f;
        prb.Drag = 0f;
        prb.AngularDrag = 0f;
        falling.GetComponent<RigidBody>()!.AngularDrag = 0f;
        prb.AddForce(new Vec3(10, 0, 0));
        f.Steps(1);
        // One step of gravity gives -0.1962 m/s. Zero would mean that gravity arrives a step late,
        // and twice as much that it was applied twice.
        Assert.Equal(-9.81f * 0.02f, falling.GetComponent<RigidBody>()!.Velocity.Y, 5);
        Assert.Equal(0.1f, prb.Velocity.X, 5);                 // 10 N on 2 kg for one 0.02 s step
        prb.AddForce(new Vec3(0, 0, 4), ForceMode.Impulse);
        f.Steps(1);
        // An impulse is not scaled by the step length: 4 N·s on 2 kg adds 2 m/s at once.
        Assert.Equal(2f, prb.Velocity.Z, 5);
    }

    [Fact]
    public void DragIsPerSecond()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Sliding", new Vec3(0, 10, 0), gravity: false);
        var rb = o.GetComponent<RigidBody>()!;
        rb.Drag = 1f;
        rb.Velocity = new Vec3(10, 0, 0);
        f.Steps(50);
        // Each step divides the speed by 1 + drag × 0.02, that is 1.02, which leaves about 3.715
        // after a second. A plain exponential would give 3.679, so the test pins the formula and
        // not just the trend.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), rb.Velocity.X, 3);
    }

    [Fact]
    public void ConstantForceAppliesEveryStepWhileEnabled()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Rocket", new Vec3(0, 10, 0), gravity: false);
        var rb = o.GetComponent<RigidBody>()!;
        rb.Mass = 2f;
        var cf = o.AddComponent<ConstantForce>();
        cf.Force = new Vec3(10, 0, 0);
        f.Steps(50);
        // 10 N on 2 kg is 5 m/s², held for one second.
        Assert.Equal(5f, rb.Velocity.X, 3);
        cf.Enabled = false;
        f.Steps(10);
        Assert.Equal(5f, rb.Velocity.X, 3);

        // A relative torque turns the body about its own axis, wherever it points.
        o.Transform.Rotation = Rotations.Euler(0, 90, 0);
        // Drag and leftover spin are cleared so that the velocity read below comes from the torque
        // alone.
        rb.AngularDrag = 0;
        rb.AngularVelocity = Vec3.Zero;
        cf.Force = Vec3.Zero;
        cf.RelativeTorque = new Vec3(0, 0, 1);
        cf.Enabled = true;
        f.Steps(5);
        var w = rb.AngularVelocity;
        Assert.True(w.X > 0.01f, $"spin {w}");                 // local +z is world +x after the turn
        Assert.True(MathF.Abs(w.Y) < 1e-4f && MathF.Abs(w.Z) < 1e-4f, $"spin {w}");
    }

    /// <summary>
    /// A script moves the transform of a dynamic body in every step. The body must take over that
    /// position without losing its contact, its height or its wakefulness.
    /// </summary>
    [Fact]
    public void ScriptMovedDynamicBodyKeepsRestingOnTheGround()
    {
        using var f = new PhysicsFixture();
        f.Ground(size: 200);
        var runner = f.Box("Runner", new Vec3(0, 0.5f, -50));
        // Without this, friction at the base could tip the runner and change its height.
        runner.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeRotation;
        runner.AddComponent<StepScript>().Step = s => s.Transform.Translate(new Vec3(0, 0, 0.1f), Space.World);
        var log = runner.AddComponent<Recorder>();
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            f.Steps(1);
            // The first steps are skipped because the box may still be settling.
            if (i < 10) continue;
            minY = MathF.Min(minY, runner.Transform.Position.Y);
            maxY = MathF.Max(maxY, runner.Transform.Position.Y);
        }
        Assert.InRange(minY, 0.46f, 0.51f);
        Assert.InRange(maxY, 0.46f, 0.51f);
        // 300 steps of 0.1 cover 30 units, so neither friction nor the solver may eat into the
        // scripted motion.
        Assert.Equal(-50f + 30f, runner.Transform.Position.Z, 2);
        Assert.Equal(1, log.ContactBegins);                     // one touch of the ground, held all the way
        Assert.False(runner.GetComponent<RigidBody>()!.IsSleeping);
    }

    [Fact]
    public void FrozenRotationKeepsABodyUprightWhenPushedAtItsTop()
    {
        // Runs the same push in a fresh world and returns the cosine of the post's lean: 1 is
        // upright, and 0.9 is about 26 degrees.
        float Tilt(bool frozen)
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var post = f.Box("Post", new Vec3(0, 1, 0), new Vec3(0.4f, 2, 0.4f));
            var rb = post.GetComponent<RigidBody>()!;
            if (frozen) rb.Constraints = RigidBodyConstraints.FreezeRotation;
            f.Seconds(0.5f);
            // The post is 2 high, so an offset of 1 from its centre is the top, where the push has
            // the most leverage.
            rb.AddForceAtPosition(new Vec3(30, 0, 0), post.Transform.Position + new Vec3(0, 1, 0), ForceMode.Impulse);
            f.Seconds(1.5f);
            // Guards against an empty pass: a post that never moved would also be upright.
            Assert.True(MathF.Abs(post.Transform.Position.X) > 0.05f, "the push moved it");
            return Vec3.Dot(post.Transform.Up, Vec3.UnitY);
        }
        Assert.True(Tilt(frozen: true) > 0.99999f);
        Assert.True(Tilt(frozen: false) < 0.9f);   // the same push topples a free post
    }

    [Fact]
    public void FrozenYHoldsHeightUnderGravity()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Hover", new Vec3(0, 3, 0));
        var rb = o.GetComponent<RigidBody>()!;
        rb.Constraints = RigidBodyConstraints.FreezePositionY;
        // The upward 5 must be held back by the constraint, while the sideways 1 carries on.
        rb.Velocity = new Vec3(1, 5, 0);
        f.Seconds(1);
        Assert.Equal(3f, o.Transform.Position.Y, 5);
        Assert.True(o.Transform.Position.X > 0.9f);
        rb.Constraints = RigidBodyConstraints.None;                // changeable at run time
        f.Seconds(0.5f);
        // Half a second of free fall covers about 1.2, from 3 to roughly 1.8. Had the blocked
        // upward speed been stored, the body would rise instead.
        Assert.True(o.Transform.Position.Y < 2.0f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.Box("Pusher", new Vec3(-3, 0.5f, 0), kinematic: true);
        var crate = f.Box("Crate", new Vec3(0, 0.5f, 0));
        pusher.AddComponent<StepScript>().Step = s => s.Transform.Translate(new Vec3(0.05f, 0, 0), Space.World);
        f.Seconds(2);
        // 100 steps of 0.05 lead from -3 to 2; the crate's resistance must not slow a kinematic
        // body.
        Assert.Equal(2f, pusher.Transform.Position.X, 3);        // the script alone decides where it is
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");
        // Two unit boxes touch with their centres 1 apart. The range leaves room for slight
        // overlap and for the crate sliding a little ahead.
        Assert.InRange(crate.Transform.Position.X - pusher.Transform.Position.X, 0.95f, 1.2f);
    }

    /// <summary>
    /// The child has its own dynamic body but gets its motion from the parent's transform. Gravity
    /// is off, so a displacement can only come from the turning pivot or from an error in keeping
    /// the two in step.
    /// </summary>
    [Fact]
    public void ParentTurnedByAScriptCarriesADynamicChild()
    {
        using var f = new PhysicsFixture();
        var pivot = f.Host.Create("Pivot");
        var child = f.Box("Child", Vec3.Zero, gravity: false);
        child.Transform.SetParent(pivot.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vec3(0, 0, 2);
        int steps = 0;
        // 45 turns of 2 degrees make 90. The remaining 15 steps show that the child then stays in
        // place.
        pivot.AddComponent<StepScript>().Step = s => { if (steps++ < 45) s.Transform.Rotate(Vec3.UnitY, 2f); };
        f.Steps(60);
        var p = child.Transform.Position;
        Assert.Equal(2f, p.X, 2);                                // Euler(0, 90, 0) carries +z onto +x
        Assert.Equal(0f, p.Z, 2);
        Assert.Equal(new Vec3(0, 0, 2), child.Transform.LocalPosition, new Vec3Comparer(1e-3f));

        // Re-parenting keeps the world pose.
        var other = f.Host.Create("Other");
        other.Transform.Position = new Vec3(10, 0, 0);
        child.Transform.SetParent(other.Transform, keepWorld: true);
        f.Steps(2);
        // A child that kept its local offset would jump to x = 10 beside the new parent.
        Assert.Equal(2f, child.Transform.Position.X, 2);
    }

    [Fact]
    public void TriggerShapesAddNoResponse()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A small solid foot and a large trigger below it: the body rests on the foot.
        var o = f.Box("Body", new Vec3(0, 3, 0), new Vec3(0.2f, 0.2f, 0.2f));
        var zone = f.Host.Create("Zone", o.Transform);
        // The zone reaches from the body's centre to 1 below it, so it sinks deep into the ground
        // while the foot, half of 0.2 high, holds the body at 0.1.
        zone.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        var c = zone.AddComponent<BoxCollider>();
        c.Size = new Vec3(2, 1, 2);
        c.IsTrigger = true;
        f.Seconds(3);
        Assert.InRange(o.Transform.Position.Y, 0.08f, 0.11f);
        c.IsTrigger = false;                                     // changeable at run time: now it holds the body up
        f.Seconds(2);
        // Once solid, the zone's underside has to be pushed out of the ground, which lifts the
        // centre to about 1.
        Assert.True(o.Transform.Position.Y > 0.9f, $"at {o.Transform.Position.Y}");
    }

    /// <summary>A script's non-finite input is refused where it is given, naming what was wrong; the body goes on as before.</summary>
    [Theory]
    [InlineData("velocity", float.NaN)]
    [InlineData("angular velocity", float.PositiveInfinity)]
    [InlineData("force", float.NaN)]
    [InlineData("torque", float.NegativeInfinity)]
    public void NonFiniteInputIsRefused(string what, float bad)
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Box", new Vec3(0, 5, 0), gravity: false);
        var rb = o.GetComponent<RigidBody>()!;
        f.Steps(1);
        rb.Velocity = new Vec3(1, 0, 0);
        var v = new Vec3(0, bad, 0);
        // The faulty call is wrapped in a delegate so that it runs inside Assert.Throws, which
        // shows that the setter or method itself refuses the value and not a later step.
        Action give = what switch
        {
            "velocity" => () => rb.Velocity = v,
            "angular velocity" => () => rb.AngularVelocity = v,
            "force" => () => rb.AddForce(v),
            _ => () => rb.AddTorque(v),
        };
        var e = Assert.Throws<ArgumentException>(give);
        Assert.Contains(what, e.Message, StringComparison.OrdinalIgnoreCase);
        f.Steps(5);
        Assert.Equal(new Vec3(1, 0, 0), rb.Velocity);
        // Five steps at 1 m/s cover 0.1, so the refused value left the motion untouched.
        Assert.Equal(0.1f, o.Transform.Position.X, 3);
    }

    [Fact]
    public void DetectCollisionsChangesAtRunTime()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var o = f.Box("Box", new Vec3(0, 0.5f, 0));
        var rb = o.GetComponent<RigidBody>()!;
        f.Seconds(1);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        rb.DetectCollisions = false;                             // through the ground
        f.Seconds(0.5f);
        // Free fall from 0.5 for half a second ends near -0.7, well past the ground's surface.
        Assert.True(o.Transform.Position.Y < -0.3f, $"at {o.Transform.Position.Y}");
        rb.DetectCollisions = true;
        rb.Velocity = Vec3.Zero;
        // The box is below the surface by now, so it is lifted back above the ground and, with its
        // speed cleared, falls from rest.
        o.Transform.Position = new Vec3(0, 2, 0);
        f.Seconds(2);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);           // and back on it
    }

    /// <summary>Either side of a resting pair moves to a layer that ignores the other; the box may have fallen asleep.</summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)]          // a static collider's change wakes what sleeps on it
    public void LayerChangeTakesEffectAtTheNextStep(bool groundChanges, float restSeconds)
    {
        using var f = new PhysicsFixture(s => s.SetLayersCollide(0, 9, false));
        var ground = f.Ground();
        var box = f.Box("Box", new Vec3(0, 0.5f, 0));
        f.Seconds(restSeconds);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        // Confirms that the rows cover both states: still awake after 1 s, asleep after 3 s. A
        // sleeping box would hang in the air if the layer change did not wake it.
        Assert.Equal(restSeconds > 2, box.GetComponent<RigidBody>()!.IsSleeping);
        (groundChanges ? ground : box).Layer = 9;
        f.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < -0.3f);
    }

    /// <summary>
    /// A collider without a body is static. Adding a RigidBody must turn the existing collider
    /// dynamic, and destroying it must turn it back without losing the collider.
    /// </summary>
    [Fact]
    public void ABodyAddedLaterTakesOverItsObjectsColliders()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vec3(0, 3, 0), body: false);
        f.Seconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y);            // static so far
        var rb = crate.AddComponent<RigidBody>();
        f.Seconds(2);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.51f);
        SceneObject.Destroy(rb);                                 // static again, where it lies
        f.Seconds(0.5f);
        // The ray comes down from above the crate. If the collider had vanished with the body, it
        // would hit the ground instead.
        Assert.True(f.World.RayCast(new Vec3(0, 5, 0), -Vec3.UnitY, 10, LayerMask.All, out var hit));
        Assert.Same(crate, hit.SceneObject);
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void ScalingAnObjectResizesItsCollider()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", Vec3.Zero, body: false);
        f.Steps(1);
        Assert.True(f.World.RayCast(new Vec3(5, 0, 0), -Vec3.UnitX, 10, LayerMask.All, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        wall.Transform.LocalScale = new Vec3(4, 1, 1);
        f.Steps(1);
        Assert.True(f.World.RayCast(new Vec3(5, 0, 0), -Vec3.UnitX, 10, LayerMask.All, out hit));
        // The wall's half width grows from 0.5 to 2, so the ray from x = 5 now travels 3 instead
        // of 4.5.
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(new Vec3(2, 0.5f, 0.5f), wall.GetComponent<BoxCollider>()!.Bounds.Extents, new Vec3Comparer(1e-5f));
    }

    [Fact]
    public void CapsuleAlongXRestsOnItsSide()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var o = f.Host.Create("Log");
        o.Transform.Position = new Vec3(0, 2, 0);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 3f;
        cap.Direction = CapsuleDirection.X;
        var b = cap.Bounds;
        // Height counts the round ends, so the half length is 1.5, not 1.5 plus the radius. Bounds
        // are already right before a body exists or a step has run.
        Assert.Equal(new Vec3(1.5f, 0.25f, 0.25f), b.Extents, new Vec3Comparer(1e-5f));
        var rb = o.AddComponent<RigidBody>();
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        f.Seconds(2);
        Assert.InRange(o.Transform.Position.Y, 0.23f, 0.26f);
    }
}

/// <summary>
/// Compares vectors component by component within eps, for assertions on simulated positions where
/// exact equality would be too strict.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
    /// <summary>
    /// Closeness is not transitive, so no finer hash could give equal values for all pairs that
    /// count as equal; a constant keeps the contract.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
