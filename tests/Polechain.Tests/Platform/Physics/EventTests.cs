/*
 * Checks which trigger and contact events reach scripts, how often, and on which side of a pair.
 * Recorder components on the objects count the callbacks, and the tests compare those counts after
 * a known number of steps. An overlap or touch must start once however long it lasts, through
 * sleep as well. Changing layers, disabling a collider or destroying an object must start or end
 * pairs to match. Layers 3 and 9 are set not to meet where a test needs an excluded pair.
 */
using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

public class EventTests
{
    /// <summary>
    /// The kinds differ in how the mover is built and driven: with or without a body, solid or
    /// trigger, by velocity or by script.
    /// </summary>
    public enum Mover { Dynamic, Kinematic, KinematicTrigger, DynamicTrigger, Static }

    /// <summary>A mover passes through a target volume and back: each pass that starts an overlap is one enter, on both sides.</summary>
    [Theory]
    [InlineData(Mover.Dynamic, true, false, 2)]          // dynamic solid vs static trigger
    [InlineData(Mover.Kinematic, true, false, 2)]        // kinematic vs static: Jitter never tests this pair
    [InlineData(Mover.KinematicTrigger, true, false, 2)] // trigger vs trigger
    [InlineData(Mover.DynamicTrigger, false, false, 2)]  // trigger vs static solid, passing through it
    [InlineData(Mover.Dynamic, true, true, 0)]           // the layer matrix excludes the pair
    [InlineData(Mover.Static, true, false, 0)]           // two static colliders never pair
    public void TriggerEnterOncePerOverlapStart(Mover mover, bool targetIsTrigger, bool excluded, int expected)
    {
        // An excluded mover sits on layer 9 and the target on 3; other movers use layer 0, which
        // meets the target.
        using var f = new PhysicsFixture(s => s.SetLayersCollide(3, 9, false));
        var target = f.Box("Target", new Vec3(0, 5, 5), new Vec3(2, 2, 2), body: false, trigger: targetIsTrigger, layer: 3);
        var m = f.Box("Mover", new Vec3(0, 5, 0), body: mover != Mover.Static, kinematic: mover is Mover.Kinematic or Mover.KinematicTrigger,
            trigger: mover is Mover.KinematicTrigger or Mover.DynamicTrigger, layer: excluded ? 9 : 0, gravity: false);
        var targetLog = target.AddComponent<Recorder>();
        var moverLog = m.AddComponent<Recorder>();
        var rb = m.GetComponent<RigidBody>();
        void Drive(float speed)
        {
            // A dynamic body is driven by its velocity. Kinematic and static movers, the latter
            // with no body at all, are shifted by the script, speed × Dt per step, so they cover
            // the same distance.
            if (rb is { IsKinematic: false }) rb.Velocity = new Vec3(0, 0, speed);
            else m.GetComponent<StepScript>()!.Step = s => s.Transform.Translate(new Vec3(0, 0, speed * PhysicsFixture.Dt), Space.World);
        }
        // Must come before the first Drive call, which looks this component up for movers that are
        // not dynamic.
        m.AddComponent<StepScript>();
        Drive(5);
        f.Seconds(2);                                  // z 0 → 10, through the target
        Drive(-5);
        f.Seconds(2);                                  // and back
        Assert.Equal(expected, targetLog.TriggerEnters);
        Assert.Equal(expected, moverLog.TriggerEnters);
        // The callback hands over the other side's collider, not the receiver's own.
        if (expected > 0) Assert.Same(m.GetComponent<BoxCollider>(), targetLog.TriggeredBy[0]);
        // A pair with a trigger on either side reports no contact, even if the other collider is
        // solid.
        Assert.Equal(0, targetLog.ContactBegins);
    }

    /// <summary>
    /// Two still colliders overlap on layers that do not meet, then come to meet, by a layer change on either
    /// side or by the matrix, with neither moving: the pair is found in the next steps all the same.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]   // a resting body's layer changes
    [InlineData(true, false, false)]    // a kinematic body's layer changes
    [InlineData(false, true, false)]    // the static trigger's layer changes
    [InlineData(false, false, true)]    // the matrix changes while the world runs
    public void StillPairStartsWhenItsLayersComeToMeet(bool kinematic, bool changeStatic, bool byMatrix)
    {
        using var f = new PhysicsFixture(s => s.SetLayersCollide(3, 9, false));
        var zone = f.Box("Zone", new Vec3(0, 5, 0), new Vec3(2, 2, 2), body: false, trigger: true, layer: changeStatic ? 9 : 3);
        var box = f.Box("Box", new Vec3(0, 5, 0.5f), kinematic: kinematic, gravity: false, layer: changeStatic ? 3 : 9);
        var log = zone.AddComponent<Recorder>();
        f.Seconds(2);                                  // long enough for the body to fall asleep
        Assert.Equal(0, log.TriggerEnters);
        if (byMatrix) f.World.Settings.SetLayersCollide(3, 9, true);
        else (changeStatic ? zone : box).Layer = 0;
        f.Steps(2);
        // Exactly one enter: the pair must be noticed although nothing moved, and not be reported
        // again in the second step.
        Assert.Equal(1, log.TriggerEnters);
        // Shows that the pair was not found because of some movement.
        Assert.Equal(box.Transform.Position, new Vec3(0, 5, 0.5f));
    }

    /// <summary>
    /// The zone spans y 0 to 2, so the box is inside it from the start and stays there while it
    /// lands and falls asleep. Going to sleep must not end the overlap, or a later wake-up would
    /// count as a second enter.
    /// </summary>
    [Fact]
    public void BodyFallingAsleepInsideATriggerEntersOnce()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Box("Zone", new Vec3(0, 1, 0), new Vec3(4, 2, 4), body: false, trigger: true);
        var log = zone.AddComponent<Recorder>();
        var box = f.Box("Box", new Vec3(0, 1.5f, 0));
        f.Seconds(8);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(1, log.TriggerEnters);
    }

    [Fact]
    public void ContactBeginsOnceThenStaysEveryStepThenStops()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var box = f.Box("Box", new Vec3(0, 1, 0));
        var log = box.AddComponent<Recorder>();
        var groundLog = ground.AddComponent<Recorder>();
        // Stops at the step in which the contact begins, so the stay count can be checked from a
        // known point.
        Assert.True(f.Host.RunUntil(() => log.ContactBegins > 0, 2, PhysicsFixture.Dt));
        // The step that reports the begin does not report a stay as well; ten more steps then give
        // exactly ten.
        Assert.Equal(0, log.ContactStays);
        f.Steps(10);
        Assert.Equal(1, log.ContactBegins);
        Assert.Equal(10, log.ContactStays);
        Assert.Equal(1, groundLog.ContactBegins);
        Assert.Same(ground, log.LastOther);
        Assert.True(log.LastNormal.Y > 0.99f, $"normal {log.LastNormal}");     // from the ground toward the box
        // Each side gets the normal pointing toward itself, so the ground sees the same contact
        // with the opposite sign.
        Assert.True(groundLog.LastNormal.Y < -0.99f);
        Assert.InRange(log.LastPointCount, 1, 4);

        var rb = box.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vec3(0, 5, 0);
        // A few steps at 5 m/s carry the box clear of the ground. Stays may still arrive while
        // they part, so the count is taken afterwards.
        f.Steps(3);
        int stays = log.ContactStays;
        f.Steps(10);
        Assert.Equal(stays, log.ContactStays);
        Assert.Equal(1, log.ContactBegins);
    }

    /// <summary>
    /// The root has the RigidBody but no collider, and the child has the collider. One touch must
    /// be reported once to each of them, not to the collider's object alone.
    /// </summary>
    [Fact]
    public void EventsReachTheBodyObjectOfACompoundChild()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Host.Create("Body");
        body.Transform.Position = new Vec3(0, 2, 0);
        body.AddComponent<RigidBody>();
        var foot = f.Host.Create("Foot", body.Transform);
        foot.AddComponent<BoxCollider>();
        var bodyLog = body.AddComponent<Recorder>();
        var footLog = foot.AddComponent<Recorder>();
        f.Seconds(2);
        Assert.Equal(1, bodyLog.ContactBegins);
        Assert.Equal(1, footLog.ContactBegins);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
    }

    [Fact]
    public void DisablingAColliderEndsItsPairsWithoutEvents()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var zone = f.Box("Zone", new Vec3(0, 0.5f, 0), new Vec3(4, 1, 4), body: false, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        // The box starts 0.01 inside the ground, and its height is frozen below, so the contact
        // exists from the outset. Freezing also stops it falling while its collider is off, which
        // keeps the later restart at the same place.
        var box = f.Box("Box", new Vec3(0, 0.49f, 0));
        box.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezePositionY;
        var log = box.AddComponent<Recorder>();
        f.Seconds(0.2f);
        Assert.Equal(1, zoneLog.TriggerEnters);
        int stays = log.ContactStays;
        Assert.True(stays > 0);

        var c = box.GetComponent<BoxCollider>()!;
        c.Enabled = false;
        f.Seconds(0.2f);
        // Both pairs end silently: no further stays arrive, and the trigger count does not change.
        Assert.Equal(stays, log.ContactStays);
        Assert.Equal(1, zoneLog.TriggerEnters);
        // Ray casts must skip the disabled collider too; triggers are left out so that the
        // surrounding zone cannot be the hit.
        Assert.False(f.World.RayCast(new Vec3(0, 0.5f, 3), new Vec3(0, 0, -1), 10, LayerMask.All, out var hit, includeTriggers: false) && hit.Collider == c);

        c.Enabled = true;                              // a fresh pair: it starts again
        f.Seconds(0.2f);
        Assert.Equal(2, zoneLog.TriggerEnters);
        Assert.Equal(2, log.ContactBegins);

        // Destroying the object ends its pairs just as quietly. The recorder's counters can still
        // be read afterwards.
        SceneObject.Destroy(box);
        f.Seconds(0.2f);
        Assert.Equal(2, log.ContactBegins);
        Assert.Equal(2, zoneLog.TriggerEnters);
        _ = ground;
    }

    /// <summary>
    /// The zone's handler runs first and disables the mover's collider. Whether the pair is still
    /// alive must therefore be checked again before the mover's side is told, not just once for
    /// both.
    /// </summary>
    [Fact]
    public void AHandlerDisablingTheOtherColliderStopsFurtherEventsOfThatPair()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vec3(0, 5, 0), new Vec3(2, 2, 2), body: false, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var mover = f.Box("Mover", new Vec3(0, 5, 0), kinematic: true);
        var moverCollider = mover.GetComponent<BoxCollider>()!;
        var killer = zone.AddComponent<StepScript>();
        zone.AddComponent<DisableOnTrigger>();
        var moverLog = mover.AddComponent<Recorder>();
        f.Steps(3);
        Assert.Equal(1, zoneLog.TriggerEnters);
        Assert.False(moverCollider.Enabled);
        Assert.Equal(0, moverLog.TriggerEnters);       // its side of the pair was never told
        _ = killer;
    }

    private sealed class DisableOnTrigger : Behaviour
    {
        /// <summary>
        /// On the zone, other is the mover's collider, so the change lands in the middle of
        /// delivering this very event.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }
}
