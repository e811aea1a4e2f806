using Polechain.Platform.Physics;
using PhysicsQueries = Polechain.Platform.Physics.Physics;

namespace Polechain.Tests.Platform.Physics;

public class QueryTests
{
    public enum Case { DefaultMask, WaterMask, TooShort, DisabledWater, CompoundChildLayer, CompoundBodyLayer, TriggerHit, TriggerSkipped, NothingMasked }

    /// <summary>A ray straight down from y = 10 over a ground slab (top y = 0), a water box (top y = 2.5) and a body with a water-layer child.</summary>
    [Theory]
    [InlineData(Case.DefaultMask, "Ground", 10f)]
    [InlineData(Case.WaterMask, "WaterBox", 7.5f)]
    [InlineData(Case.TooShort, null, 0f)]
    [InlineData(Case.DisabledWater, "Ground", 10f)]
    [InlineData(Case.CompoundChildLayer, "Child", 5.5f)]
    [InlineData(Case.CompoundBodyLayer, "Carrier", 4.5f)]
    [InlineData(Case.TriggerHit, "Zone", 1f)]
    [InlineData(Case.TriggerSkipped, "Ground", 10f)]
    [InlineData(Case.NothingMasked, null, 0f)]
    public void RayCastHonoursMaskDistanceAndEnabledState(Case c, string? expected, float distance)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var water = f.Box("WaterBox", new Vec3(0, 2, 0), body: false, layer: 4);
        var carrier = f.Box("Carrier", new Vec3(5, 5, 0), gravity: false);     // layer 0, top at 5.5
        var child = f.Host.Create("Child", carrier.Transform);
        child.Layer = 4;
        child.Transform.LocalPosition = new Vec3(0, -1, 0);                     // child box top at 4.5
        child.AddComponent<BoxCollider>();
        var zone = f.Box("Zone", new Vec3(-5, 8.5f, 0), body: false, trigger: true);
        var origin = new Vec3(0, 10, 0);
        var mask = LayerMask.Of("Default");
        float max = 100f;
        bool triggers = true;
        switch (c)
        {
            case Case.WaterMask: mask = LayerMask.Of("Water"); break;
            case Case.TooShort: max = 9.9f; break;
            case Case.DisabledWater: water.GetComponent<BoxCollider>()!.Enabled = false; mask = LayerMask.Of("Default", "Water"); break;
            case Case.CompoundChildLayer: origin = new Vec3(5, 10, 0); mask = LayerMask.Of("Water"); break;
            case Case.CompoundBodyLayer: origin = new Vec3(5, 10, 0); break;
            case Case.TriggerHit: origin = new Vec3(-5, 10, 0); break;
            case Case.TriggerSkipped: origin = new Vec3(-5, 10, 0); triggers = false; break;
            case Case.NothingMasked: mask = LayerMask.Of("UI"); break;
        }
        // Colliders added this frame are already visible to queries, before any step.
        bool found = PhysicsQueries.RayCast(origin, new Vec3(0, -3, 0), max, mask, out var hit, triggers);
        if (c == Case.CompoundChildLayer)
        {
            Assert.True(found);
            Assert.Same(carrier.GetComponent<RigidBody>(), hit.RigidBody);    // the child belongs to the carrier's body
        }
        Assert.Equal(expected != null, found);
        if (!found) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + new Vec3(0, -distance, 0), hit.Point, new Vec3Comparer(1e-3f));
        Assert.True(hit.Normal.Y > 0.999f);
    }

    [Fact]
    public void RayStartingInsideAColliderHitsItAtZero()
    {
        using var f = new PhysicsFixture();
        f.Box("Block", new Vec3(0, 0, 0), new Vec3(2, 2, 2), body: false);
        Assert.True(f.World.RayCast(Vec3.Zero, new Vec3(1, 0, 0), 10, LayerMask.All, out var hit));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vec3(-1, 0, 0), hit.Normal);
        Assert.False(f.World.RayCast(Vec3.Zero, Vec3.Zero, 10, LayerMask.All, out _));
    }

    [Fact]
    public void LayerMaskByNames()
    {
        using var f = new PhysicsFixture();
        Assert.Equal((1 << 0) | (1 << 4), LayerMask.Of("Default", "Water").Value);
        Assert.Equal(11, LayerMask.NameToLayer("GroupedActor"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        var e = Assert.Throws<ArgumentException>(() => LayerMask.Of("Default", "Watr"));
        Assert.Contains("Watr", e.Message);
    }
}
