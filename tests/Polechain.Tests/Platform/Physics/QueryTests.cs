/*
 * Checks the physics world's ray queries against known geometry and against each other. A table of
 * straight rays pins which object is hit, how far away and with what normal. A seeded random scene
 * then holds the yes-or-no query RayHitsAny to the answer of RayCast while bodies move, layers
 * change and colliders are switched off. The shortcut SurelyHitsBox is compared directly with
 * Jitter's own shape ray, on a bare Jitter world, with Next and ShapePoint helping to build the
 * rays. Each test builds and disposes its own fixture or world.
 */
using Polechain.Platform.Physics;
using PhysicsQueries = Polechain.Platform.Physics.Physics;

namespace Polechain.Tests.Platform.Physics;

public class QueryTests
{
    /// <summary>
    /// One value per row of the ray table. DefaultMask has no arm in the switch, so it runs with
    /// the starting origin, mask, range and trigger flag; a new value without an arm would silently
    /// repeat that case.
    /// </summary>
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
        // On the Water layer, so the Default mask must look through it: the ray reports the ground
        // at 10, not this box's top at 7.5.
        var water = f.Box("WaterBox", new Vec3(0, 2, 0), body: false, layer: 4);
        var carrier = f.Box("Carrier", new Vec3(5, 5, 0), gravity: false);     // layer 0, top at 5.5
        var child = f.Host.Create("Child", carrier.Transform);
        child.Layer = 4;
        child.Transform.LocalPosition = new Vec3(0, -1, 0);                     // child box top at 4.5
        child.AddComponent<BoxCollider>();
        // One unit high around y = 8.5, so its top is at 9 and a ray from y = 10 meets it after 1;
        // with triggers excluded the same ray goes on to the ground at 10.
        var zone = f.Box("Zone", new Vec3(-5, 8.5f, 0), body: false, trigger: true);
        var origin = new Vec3(0, 10, 0);
        var mask = LayerMask.Of("Default");
        float max = 100f;
        bool triggers = true;
        switch (c)
        {
            case Case.WaterMask: mask = LayerMask.Of("Water"); break;
            // The ground is 10 away, so this range ends 0.1 short of it.
            case Case.TooShort: max = 9.9f; break;
            // The mask takes in both layers, so only the disabled state can keep the water box
            // from answering at 7.5.
            case Case.DisabledWater: water.GetComponent<BoxCollider>()!.Enabled = false; mask = LayerMask.Of("Default", "Water"); break;
            case Case.CompoundChildLayer: origin = new Vec3(5, 10, 0); mask = LayerMask.Of("Water"); break;
            case Case.CompoundBodyLayer: origin = new Vec3(5, 10, 0); break;
            case Case.TriggerHit: origin = new Vec3(-5, 10, 0); break;
            case Case.TriggerSkipped: origin = new Vec3(-5, 10, 0); triggers = false; break;
            case Case.NothingMasked: mask = LayerMask.Of("UI"); break;
        }
        // Colliders added this frame are already visible to queries, before any step.
        bool found = PhysicsQueries.RayCast(origin, new Vec3(0, -3, 0), max, mask, out var hit, triggers);
        // The yes-or-no query has its own entry point and takes the raw mask value, so each row
        // also holds it to the result of the full ray cast.
        Assert.Equal(found, f.World.RayHitsAny(origin, new Vec3(0, -3, 0), max, mask.Value, triggers));
        if (c == Case.CompoundChildLayer)
        {
            Assert.True(found);
            Assert.Same(carrier.GetComponent<RigidBody>(), hit.RigidBody);    // the child belongs to the carrier's body
        }
        Assert.Equal(expected != null, found);
        if (!found) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        // The direction passed in has length 3, yet the distance is in world units: the ground
        // reads 10, not 10 / 3.
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + new Vec3(0, -distance, 0), hit.Point, new Vec3Comparer(1e-3f));
        Assert.True(hit.Normal.Y > 0.999f);
    }

    /// <summary>
    /// Whether anything lies along a ray is answered as the nearest-hit search answers it, for turned boxes and
    /// capsules on mixed layers, bodies asleep and awake, triggers, and between changes of layer, of
    /// enabled state and of the set of colliders, before and after steps.
    /// </summary>
    [Fact]
    public void AnyHitAgreesWithTheNearestHitSearchThroughChanges()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A fixed seed makes the scene and rays repeat from run to run. Objects and rays draw from
        // this one sequence, so an added or removed draw changes everything after it.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int[] layers = [0, 4, 8, 13];
        var objects = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var o = f.Host.Create("O" + i);
            // Layers repeat every four objects and bodies go to i % 4 == 1, so the objects with a
            // RigidBody all start on layer 4.
            o.Layer = layers[i % layers.Length];
            o.Transform.Position = new Vec3(R(-8, 8), R(0.5f, 6), R(-8, 8));
            o.Transform.Rotation = Quat.CreateFromYawPitchRoll(R(0, 3), R(0, 3), R(0, 3));
            if (i % 3 == 0) o.AddComponent<CapsuleCollider>();
            else o.AddComponent<BoxCollider>().Size = new Vec3(R(0.2f, 3), R(0.2f, 1), R(0.2f, 3));
            if (i % 5 == 0) o.GetComponent<Collider>()!.IsTrigger = true;
            if (i % 4 == 1) o.AddComponent<RigidBody>();
            objects.Add(o);
        }
        // Counted over all calls of Compare, for the check at the end that the rays were a fair
        // mix of hits and misses.
        int checkedRays = 0, hits = 0;
        // A caller's hint of the collider its last ray hit, kept through every change: it may point anywhere.
        var hints = new int[4];
        // One hint per mask, starting at -1. Each is passed by ref and never reset, so it can be
        // left naming a collider that has since changed layer or been disabled, and the answer
        // must not depend on it.
        Array.Fill(hints, -1);
        void Compare()
        {
            int[] masks = [1 << 0, (1 << 0) | (1 << 4), 1 << 4, (1 << 8) | (1 << 13)];
            for (int m = 0; m < masks.Length; m++)
                for (int k = 0; k < 40; k++)
                {
                    var origin = new Vec3(R(-9, 9), R(2, 9), R(-9, 9));
                    // Every fourth ray gets a random direction of no particular length; the rest
                    // go straight down, where the ground and the objects give plenty of hits.
                    var direction = k % 4 == 0 ? new Vec3(R(-1, 1), R(-1, 1), R(-1, 1)) : -Vec3.UnitY;
                    float max = R(0.5f, 12);
                    bool triggers = k % 2 == 0;
                    int mask = masks[m];
                    bool nearest = f.World.RayCast(origin, direction, max, mask, out _, triggers);
                    Assert.Equal(nearest, f.World.RayHitsAny(origin, direction, max, mask, triggers));
                    Assert.Equal(nearest, f.World.RayHitsAny(origin, direction, max, mask, ref hints[m], triggers));
                    checkedRays++;
                    if (nearest) hits++;
                }
        }
        Compare();
        for (int round = 0; round < 6; round++)
        {
            f.Steps(10);
            Compare();
            // Each round touches different objects, those with i % 7 == round. In round 0, object
            // 0 goes from layer 0 to layer 4. The Compare that follows runs before any step, so
            // queries have to see the new layers at once.
            for (int i = round; i < objects.Count; i += 7) objects[i].Layer = layers[(i + round + 1) % layers.Length];
            Compare();
            var gone = objects[round * 3];
            // Objects 0, 3, 6 up to 15, one per round, so each of these colliders goes from
            // enabled to disabled and stays that way.
            gone.GetComponent<Collider>()!.Enabled = !gone.GetComponent<Collider>()!.Enabled;
            Compare();
        }
        // Compare runs 19 times with 160 rays, 3040 in all, so the hits must lie between 608 and
        // 2432. Without this, agreement could come from rays that all miss.
        Assert.InRange(hits, checkedRays / 5, checkedRays - checkedRays / 5);   // both answers occur often
    }

    /// <summary>
    /// The quick box test may only answer where Jitter's own ray test answers the same: rays aimed at the faces,
    /// edges and corners of plain and turned, offset boxes (a track 5 km long among them), grazing and ending
    /// near the face; the quick test must also answer most of the plain hits.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(6f, 0.5f, 5000f, false)]
    [InlineData(6f, 0.5f, 5000f, true)]
    [InlineData(0.3f, 2f, 40f, true)]
    public void QuickBoxRayAgreesWithJittersRay(float sx, float sy, float sz, bool moved)
    {
        using var world = new Jitter2.World();
        var rng = new Random(31 + (int)sz);
        var size = new Vec3(sx, sy, sz);
        int sure = 0, plainHits = 0, sureOfPlain = 0;
        for (int b = 0; b < 40; b++)
        {
            var body = world.CreateRigidBody();
            var box = new Jitter2.Collision.Shapes.BoxShape(size);
            Jitter2.Collision.Shapes.RigidBodyShape shape = box;
            if (moved)
            {
                // The 1 added to the last component keeps the quaternion away from zero length,
                // which could not be normalised.
                var turn = Quat.Normalize(new Quat(Next(rng), Next(rng), Next(rng), 1f + Next(rng)));
                shape = new Jitter2.Collision.Shapes.TransformedShape(box, new Vec3(Next(rng), Next(rng), Next(rng)) * 3f,
                    Jitter2.LinearMath.JMatrix.CreateFromQuaternion(turn));
            }
            body.AddShape(shape);
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            body.Position = new Vec3(Next(rng), Next(rng), Next(rng)) * 100f;
            body.Orientation = b % 2 == 0 ? Quat.Identity : Quat.Normalize(new Quat(Next(rng), Next(rng), Next(rng), 1f));
            for (int r = 0; r < 500; r++)
            {
                // A target on or near the box's surface (in its own frame), a ray towards it from outside or inside.
                var local = new Vec3(Next(rng) * sx, Next(rng) * sy, Next(rng) * sz) * 0.5f;
                int axis = rng.Next(3);
                // Picks one of the two faces across the axis and shifts it by up to 2 percent: for
                // a side of 1 the point lies 0.49 to 0.51 from the centre, just inside or just
                // outside the box.
                float face = (rng.Next(2) * 2 - 1) * 0.5f * (axis == 0 ? sx : axis == 1 ? sy : sz) * (1f + 0.02f * Next(rng));
                local = axis == 0 ? local with { X = face } : axis == 1 ? local with { Y = face } : local with { Z = face };
                var target = (Vec3)body.Position + Vec3.Transform(ShapePoint(shape, local), (Quat)body.Orientation);
                var dir = Vec3.Normalize(new Vec3(Next(rng), Next(rng), Next(rng)) + (r % 3 == 0 ? -Vec3.UnitY * 3f : Vec3.Zero));
                float back = r % 7 == 0 ? 0.3f : 2f + 10f * (float)rng.NextDouble();
                var origin = target - dir * back;
                // Even rays end within 1 percent of the target, where rounding decides between hit
                // and miss; odd rays reach three times as far.
                float reach = back * (r % 2 == 0 ? 1f + 0.01f * Next(rng) : 3f);
                bool quick = PhysicsWorld.SurelyHitsBox(shape, origin, dir, reach);
                // The direction has unit length, so lambda is a distance and can be compared with
                // the reach.
                bool jitter = shape.RayCast(origin, dir, out _, out float lambda) && lambda < reach;
                // The rule runs one way: a quick yes must be a hit for Jitter too, while a quick
                // no only means unsure and is allowed on a real hit.
                if (quick) { sure++; Assert.True(jitter, $"quick hit that Jitter misses: box {b}, ray {r}"); }
                // Plain hits are the mostly downward rays with the long reach, r = 3, 9, 15 and so
                // on. The float comparison is exact because both sides compute the same product.
                if (r % 3 == 0 && reach == back * 3f && jitter) { plainHits++; if (quick) sureOfPlain++; }
            }
        }
        Assert.True(sure > 0);
        Assert.True(sureOfPlain > plainHits / 2, $"{sureOfPlain} of {plainHits} plain hits answered quickly");
    }

    /// <summary>
    /// Uniform from -1 up to 1.
    /// </summary>
    private static float Next(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>
    /// Takes a point from the box's own frame to the body's: rotation first, then offset, for a
    /// transformed shape; a plain box already shares the body's frame.
    /// </summary>
    private static Vec3 ShapePoint(Jitter2.Collision.Shapes.RigidBodyShape shape, Vec3 local)
        => shape is Jitter2.Collision.Shapes.TransformedShape t
            ? Jitter2.LinearMath.JVector.Transform(local, t.Transformation) + (Vec3)t.Translation
            : local;

    [Fact]
    public void RayStartingInsideAColliderHitsItAtZero()
    {
        using var f = new PhysicsFixture();
        f.Box("Block", new Vec3(0, 0, 0), new Vec3(2, 2, 2), body: false);
        Assert.True(f.World.RayCast(Vec3.Zero, new Vec3(1, 0, 0), 10, LayerMask.All, out var hit));
        // The origin is the block's centre, so there is no entry face: the distance is exactly 0
        // and the normal is the ray's direction reversed. A ray with no direction hits nothing,
        // even from inside.
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vec3(-1, 0, 0), hit.Normal);
        Assert.False(f.World.RayCast(Vec3.Zero, Vec3.Zero, 10, LayerMask.All, out _));
    }

    [Fact]
    public void LayerMaskByNames()
    {
        using var f = new PhysicsFixture();
        // Each name sets the bit of its layer number: 0 and 4 give 1 + 16 = 17.
        Assert.Equal((1 << 0) | (1 << 4), LayerMask.Of("Default", "Water").Value);
        Assert.Equal(11, LayerMask.NameToLayer("GroupedActor"));
        // The single lookup answers -1 for an unknown name, whereas building a mask throws and
        // names the bad entry, so a typing slip cannot turn into a mask that matches the wrong
        // layers.
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        var e = Assert.Throws<ArgumentException>(() => LayerMask.Of("Default", "Watr"));
        Assert.Contains("Watr", e.Message);
    }
}
