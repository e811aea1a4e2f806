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
        o.Transform.Position = new Vec3(300, 2, 900);
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var holder = o;
        if (shape == "capsule on a child")
        {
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
        for (int i = 0; i < 20; i++) MoveAndStep();
        Assert.Equal(0, Allocations.Of(MoveAndStep, calls: 50));
    }

    [Fact]
    public void ACollidersOwnChangeStillReshapesIt()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Body", new Vec3(300, 0, 900), kinematic: true);
        f.Steps(2);
        var down = -Vec3.UnitY;
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 900), down, 10, LayerMask.All));
        o.GetComponent<BoxCollider>()!.Center = new Vec3(3, 0, 0);
        f.Steps(1);
        Assert.False(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 900), down, 10, LayerMask.All));
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(303, 5, 900), down, 10, LayerMask.All));
        o.Transform.Rotation = Rotations.Euler(0, 90, 0);   // the centre turns with the body: now 3 toward −z
        f.Steps(1);
        Assert.True(Polechain.Platform.Physics.Physics.RayCast(new Vec3(300, 5, 897), down, 10, LayerMask.All));
    }
}
