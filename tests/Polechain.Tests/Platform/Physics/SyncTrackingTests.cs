using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

/// <summary>
/// A change made by a script between steps reaches the world even where the sync skips what only rode along with
/// its body: a carrier moved every step, with a box of its own and a child box below it, then one change.
/// </summary>
public class SyncTrackingTests
{
    public enum Change { None, ChildMoved, ChildScaled, CarrierScaled, ChildDisabled, Reparented, CarrierTeleported, ChildSized }

    public enum Support { None, ChildLayer, ChildTrigger, ChildDisabled, ContactsOff, CarrierLayer }

    private const int ChildLayer = 4, OtherLayer = 5;

    /// <summary>The ray goes straight down from y = 10 at <paramref name="x"/>; the distance is where it meets the child's box (null: nothing).</summary>
    [Theory]
    [InlineData(Change.None, 0f, ChildLayer, 6.5f)]
    [InlineData(Change.ChildMoved, 2f, ChildLayer, 6.5f)]
    [InlineData(Change.ChildScaled, 0f, ChildLayer, 5.5f)]
    [InlineData(Change.CarrierScaled, 0f, ChildLayer, 8f)]
    [InlineData(Change.ChildDisabled, 0f, ChildLayer, null)]
    [InlineData(Change.Reparented, 10f, ChildLayer, 6.5f)]
    [InlineData(Change.CarrierTeleported, 20f, ChildLayer, 6.5f)]
    [InlineData(Change.ChildSized, 0f, ChildLayer, 5.5f)]
    public void ChangeBetweenStepsReachesTheWorld(Change change, float x, int layer, float? distance)
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box("Carrier", new Vec3(0, 5, 0), kinematic: true, gravity: false);
        var other = f.Box("Other", new Vec3(10, 5, 50), kinematic: true, gravity: false);
        var child = f.Host.Create("Child", carrier.Transform);
        child.Layer = ChildLayer;
        child.Transform.LocalPosition = new Vec3(0, -2, 0);       // its top at y = 3.5
        var box = child.AddComponent<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            carrier.Transform.Position = new Vec3(0, 5, i % 2 * 0.01f);   // moved by its script, step after step
            f.Steps(1);
        }
        switch (change)
        {
            case Change.ChildMoved: child.Transform.LocalPosition = new Vec3(2, -2, 0); break;
            case Change.ChildScaled: child.Transform.LocalScale = new Vec3(1, 3, 1); break;          // top at 4.5
            case Change.CarrierScaled: carrier.Transform.LocalScale = new Vec3(1, 2, 1); break;      // child at y 1, 2 tall
            case Change.ChildDisabled: box.Enabled = false; break;
            case Change.Reparented: child.Transform.SetParent(other.Transform, keepWorld: false); other.Transform.Position = new Vec3(10, 5, 0); break;
            case Change.CarrierTeleported: carrier.Transform.Position = new Vec3(20, 5, 0); break;
            case Change.ChildSized: box.Size = new Vec3(1, 3, 1); break;                            // top at 4.5
        }
        f.Steps(1);
        bool found = f.World.RayCast(new Vec3(x, 10, 0), -Vec3.UnitY, 100f, 1 << layer, out var hit, includeTriggers: false);
        Assert.Equal(distance.HasValue, found);
        if (distance is float d) Assert.Equal(d, hit.Distance, 3);
    }

    /// <summary>
    /// A body held up by its child's box on the ground, then one change between steps to what the pair filters read
    /// (the child's layer to one that meets no ground, a trigger, its box off, the body's contacts off): it falls.
    /// A change to the body's own object's layer touches no pair of the child's, so it stays.
    /// </summary>
    [Theory]
    [InlineData(Support.None, false)]
    [InlineData(Support.ChildLayer, true)]
    [InlineData(Support.ChildTrigger, true)]
    [InlineData(Support.ChildDisabled, true)]
    [InlineData(Support.ContactsOff, true)]
    [InlineData(Support.CarrierLayer, false)]
    public void RestingBodyFallsWhenItsSupportGoes(Support change, bool falls)
    {
        using var f = new PhysicsFixture(s => { s.SetLayersCollide(OtherLayer, 0, false); s.AllowSleep = false; });
        f.Ground();
        var carrier = f.Host.Create("Carrier");
        carrier.Transform.Position = new Vec3(0, 1.5f, 0);
        var rb = carrier.AddComponent<RigidBody>();
        var child = f.Host.Create("Child", carrier.Transform);
        child.Layer = ChildLayer;
        child.Transform.LocalPosition = new Vec3(0, -1, 0);
        var box = child.AddComponent<BoxCollider>();
        f.Seconds(1);
        Assert.InRange(carrier.Transform.Position.Y, 1.4f, 1.6f);
        switch (change)
        {
            case Support.ChildLayer: child.Layer = OtherLayer; break;
            case Support.ChildTrigger: box.IsTrigger = true; break;
            case Support.ChildDisabled: box.Enabled = false; break;
            case Support.ContactsOff: rb.DetectCollisions = false; break;
            case Support.CarrierLayer: carrier.Layer = OtherLayer; break;
        }
        f.Seconds(1);
        Assert.Equal(falls, carrier.Transform.Position.Y < 0f);
    }

    /// <summary>The skips, the counters and the quick box ray allocate nothing: a carrier moved every step, rays onto a turned, offset box.</summary>
    [Fact]
    public void SkippedSyncAndQuickRaysAllocateNothing()
    {
        using var f = new PhysicsFixture();
        var ground = f.Host.Create("Ground");
        ground.Transform.Rotation = Rotations.Euler(0, 30, 0);
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vec3(40, 1, 40);
        floor.Center = new Vec3(0, -0.5f, 2);
        var carrier = f.Box("Carrier", new Vec3(0, 5, 0), kinematic: true, gravity: false);
        var child = f.Host.Create("Child", carrier.Transform);
        child.Transform.LocalPosition = new Vec3(0, -2, 0);
        child.AddComponent<BoxCollider>();
        int hint = -1, step = 0;
        f.Steps(3);
        long bytes = Polechain.Tests.Platform.Allocations.Of(() =>
        {
            carrier.Transform.Position = new Vec3(0, 5, ++step % 2 * 0.01f);
            f.Steps(1);
            Assert.True(f.World.RayHitsAny(new Vec3(1, 1, 1), -Vec3.UnitY, 5f, 1, ref hint, includeTriggers: false));
        }, calls: 25);
        Assert.Equal(0, bytes);
    }
}
