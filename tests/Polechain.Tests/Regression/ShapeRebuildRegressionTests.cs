/*
 * Moves, turns and resizes colliders between physics steps and checks two things: that such steps
 * allocate nothing, and that ray casts find a changed collider at its new place and size. The
 * allocation tests put one change and one step into a local function, call it 20 times to warm up
 * and then measure 50 calls. The ray tests cast straight down before and after a change, with a
 * step in between so that the physics side takes it up.
 */
using Polechain.Platform.Physics;
using Polechain.Tests.Platform;
using Polechain.Tests.Platform.Physics;

namespace Polechain.Tests.Regression;

/// <summary>
/// A body that only moves or turns keeps its shapes: they were rebuilt (and allocated) on every move when
/// a collider's pose on its body was measured through world values, and always for a capsule lying along z.
/// </summary>
public class ShapeRebuildRegressionTests
{
    [Theory]
    [InlineData("capsule along z")]
    [InlineData("box off centre")]
    [InlineData("capsule on a child")]
    public void AMovingTurningBodyFarFromTheOriginAllocatesNothingPerStep(string shape)
    {
        using var f = new PhysicsFixture();
        var o = f.Host.Create("Body");
        // Near 900 neighbouring floats lie about 0.00006 apart, so a local pose worked out from
        // world values would wobble from move to move and look like a change of shape.
        o.Transform.Position = new Vec3(300, 2, 900);
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var holder = o;
        if (shape == "capsule on a child")
        {
            // The collider sits on a child with its own offset and tilt, so its pose on the body
            // comes through the hierarchy.
            holder = f.Host.Create("Child", o.Transform);
            holder.Transform.LocalPosition = new Vec3(0.3f, 0.9f, 0.1f);
            holder.Transform.LocalRotation = Rotations.Euler(10, 20, 0);
        }
        if (shape == "box off centre") o.AddComponent<BoxCollider>().Center = new Vec3(0.1f, 0.9f, 0.1f);
        else
        {
            var capsule = holder.AddComponent<CapsuleCollider>();
            capsule.Height = 1.2f;
            capsule.Radius = 0.2f;
            if (shape == "capsule along z") capsule.Direction = CapsuleDirection.Z;
        }
        int step = 0;
        void MoveAndStep()
        {
            step++;
            o.Transform.Position += new Vec3(0.013f, 0, 0.18f);
            o.Transform.Rotation = Rotations.Euler(0, step * 0.7f, 0);
            f.Steps(1);
        }
        // The first calls may allocate while buffers grow and code is compiled, so they stay
        // outside the measurement.
        for (int i = 0; i < 20; i++) MoveAndStep();
        Assert.Equal(0, Allocations.Of(MoveAndStep, calls: 50));
    }

    [Fact]
    public void ACollidersOwnChangeStillReshapesIt()
    {
        using var f = new PhysicsFixture();
        // Kinematic, so it stays at height 0 with no ground beneath it, and the rays from y = 5 to
        // y = -5 pass through that height.
        var o = f.Box("Body", new Vec3(300, 0, 900), kinematic: true);
        f.Steps(2);
        var down = -Vec3.UnitY;
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 900), down, 10, LayerMask.All));
        // The centre moves 3 along x while the object stays put: the ray at x = 300 must now miss
        // and the one at 303 must hit.
        o.GetComponent<BoxCollider>()!.Center = new Vec3(3, 0, 0);
        f.Steps(1);
        Assert.False(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 900), down, 10, LayerMask.All));
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(303, 5, 900), down, 10, LayerMask.All));
        o.Transform.Rotation = Rotations.Euler(0, 90, 0);   // the centre turns with the body: now 3 toward −z
        f.Steps(1);
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 897), down, 10, LayerMask.All));
    }

    /// <summary>An obstacle's bar stretched every frame had its shape rebuilt (and allocated) every step.</summary>
    [Theory]
    [InlineData("bar on a kinematic body")]
    [InlineData("static box")]
    [InlineData("capsule on a dynamic body")]
    public void AColliderResizedEveryStepKeepsItsShapeAndAllocatesNothing(string kind)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var o = f.Host.Create("Obstacle");
        o.Transform.Position = new Vec3(0, 0.5f, 0);
        var part = o;
        Collider collider;
        if (kind == "static box")
        {
            collider = o.AddComponent<BoxCollider>();
        }
        else if (kind == "bar on a kinematic body")
        {
            o.AddComponent<RigidBody>().IsKinematic = true;
            part = f.Host.Create("Bar", o.Transform);
            part.Transform.LocalPosition = new Vec3(-0.5f, 0.7f, 0);
            collider = part.AddComponent<BoxCollider>();
        }
        else
        {
            // With rotation frozen the capsule cannot tip over while it is being stretched.
            o.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeRotation;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Height = 1f;
            capsule.Radius = 0.25f;
            collider = capsule;
        }
        int step = 0;
        void StretchAndStep()
        {
            step++;
            // The x scale climbs by 0.1 a call, from 1 up to 3.9 at step 29, and drops back to 1
            // at step 30, so both growing and a sudden shrink are covered.
            part.Transform.LocalScale = new Vec3(1 + (step % 30) * 0.1f, 1, 1);
            f.Steps(1);
        }
        f.Steps(1);
        // Taken after a first step, as the reference that the final check compares with.
        var shape = collider.Shape;
        for (int i = 0; i < 20; i++) StretchAndStep();
        Assert.Equal(0, Allocations.Of(StretchAndStep, calls: 50));
        // The same instance must have been resized in place; the allocation count alone would not
        // reveal a swap for an existing shape.
        Assert.Same(shape, collider.Shape);
    }

    [Fact]
    public void AStaticBoxResizedInPlaceIsFoundAtItsNewSize()
    {
        using var f = new PhysicsFixture();
        var block = f.Box("Block", new Vec3(0, 0.5f, 0), new Vec3(1, 1, 1), body: false);
        f.Steps(2);
        var down = -Vec3.UnitY;
        Assert.False(Polechain.Platform.Physics.Physics.RayCast(new Vec3(2, 5, 0), down, 10, LayerMask.All));
        // The block reached from x = -0.5 to 0.5, so the ray at x = 2 missed it; six times as wide
        // it reaches from -3 to 3.
        block.Transform.LocalScale = new Vec3(6, 1, 1);
        f.Steps(1);
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(2, 5, 0), down, 10, LayerMask.All));
        // A box dropped on the part that grew comes to rest on it.
        var box = f.Box("Box", new Vec3(2.5f, 3, 0), new Vec3(0.5f, 0.5f, 0.5f));
        f.Seconds(2);
        // The block's top is at 0.5 + 0.5 = 1 and the box is 0.25 from centre to base, so it rests
        // at about 1.25.
        Assert.InRange(box.Transform.Position.Y, 1.2f, 1.3f);
    }
}
