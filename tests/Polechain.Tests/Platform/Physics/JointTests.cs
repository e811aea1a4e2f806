/*
 * Checks hinge joints by building small scenes with PhysicsFixture, stepping them and measuring
 * what came of it: anchor gaps, contact counts, the joint's angle or where the pin ended up.
 * Several tests change a joint only after steps have run (its connected body, its collision flag,
 * its spring switch), so the order of assignments and steps is part of what they prove. Every test
 * makes and disposes its own fixture and shares no state with the others.
 */
using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

public class JointTests
{
    /// <summary>Links hanging down from a pivot at (0, 10, 0), each hinged at its top end to the one above (the first to the world).</summary>
    private static List<SceneObject> Chain(PhysicsFixture f, int links, float mass)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < links; i++)
        {
            // The position is the centre of a box 1 m high, so link i spans y = 10 - i down to 9 -
            // i: link 1's top at y = 9 meets link 0's bottom, and the chain starts with no gap.
            var o = f.Box($"Link{i}", new Vec3(0, 10 - i - 0.5f, 0), new Vec3(0.1f, 1, 0.1f));
            o.GetComponent<RigidBody>()!.Mass = mass;
            var h = o.AddComponent<HingeJoint>();
            h.Anchor = new Vec3(0, 0.5f, 0);
            h.Axis = Vec3.UnitZ;
            if (i > 0) h.ConnectedBody = list[i - 1].GetComponent<RigidBody>();   // connected after creation
            list.Add(o);
        }
        return list;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(250f)]      // a tonne-scale chain stays as tight: joint softness scales with mass
    public void HangingChainStaysConnected(float mass)
    {
        using var f = new PhysicsFixture();
        var links = Chain(f, 10, mass);
        var top = new Vec3(0, 0.5f, 0);
        var bottom = new Vec3(0, -0.5f, 0);
        // Largest gap at this moment: the first link's top against the fixed pivot, and every
        // other link's top against the bottom of the one above.
        float Drift()
        {
            float d = Vec3.Distance(links[0].Transform.TransformPoint(top), new Vec3(0, 10, 0));
            for (int i = 1; i < links.Count; i++)
                d = MathF.Max(d, Vec3.Distance(links[i].Transform.TransformPoint(top), links[i - 1].Transform.TransformPoint(bottom)));
            return d;
        }
        f.Steps(1);
        links[^1].GetComponent<RigidBody>()!.Velocity = new Vec3(3, 0, 0);   // set it swinging
        float worst = 0;
        for (int step = 0; step < 500; step++)
        {
            f.Steps(1);
            // Sampled after each of the 500 steps (10 s), so a joint that stretches briefly and
            // closes again still counts.
            worst = MathF.Max(worst, Drift());
        }
        Assert.True(worst < 0.01f, $"anchors drifted up to {worst:F4} m, {Drift():F4} m at the end");
        // A chain that never moved would pass the drift check for nothing, so the last link must
        // have left x = 0.
        Assert.True(MathF.Abs(links[^1].Transform.Position.X) > 0.01f, "it swings");
    }

    [Fact]
    public void JoinedBodiesDoNotCollideUnlessEnabled()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", new Vec3(0, 5, 0), gravity: false);
        var b = f.Box("B", new Vec3(0.8f, 5, 0), gravity: false);      // overlapping by 0.2 m
        var h = b.AddComponent<HingeJoint>();
        h.ConnectedBody = a.GetComponent<RigidBody>();
        var log = b.AddComponent<Recorder>();
        f.Steps(20);
        Assert.Equal(0, log.ContactBegins);
        // Switched on for a joint that already exists. With no gravity the boxes still overlap,
        // and the pair must begin once, not once per step.
        h.EnableCollision = true;
        f.Steps(5);
        Assert.Equal(1, log.ContactBegins);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void SprungHingeTurnsTowardItsTargetAngle(float target)
    {
        using var f = new PhysicsFixture();
        var door = f.Box("Door", new Vec3(0, 5, 0), new Vec3(0.2f, 2, 0.2f), gravity: false);
        door.GetComponent<RigidBody>()!.Mass = 2;
        var h = door.AddComponent<HingeJoint>();
        h.Axis = Vec3.UnitX;
        h.Spring = new JointSpring(50, 5, target);
        f.Seconds(1);
        Assert.Equal(0f, h.Angle, 2);                                  // no spring yet
        h.UseSpring = true;
        f.Seconds(4);
        // Precision 0 compares whole degrees, so the spring may settle slightly off its target.
        Assert.Equal(target, h.Angle, 0);
        // A positive angle turns +y toward +z about +x, as rotations do everywhere else.
        var up = door.Transform.Up;
        float rad = target * MathF.PI / 180f;
        Assert.Equal(new Vec3(0, MathF.Cos(rad), MathF.Sin(rad)), up, new Vec3Comparer(0.03f));

        // Kicked away, it swings back; without the spring it stays where it is pushed.
        door.GetComponent<RigidBody>()!.AngularVelocity = new Vec3(3, 0, 0);
        f.Seconds(4);
        Assert.Equal(target, h.Angle, 0);
        h.UseSpring = false;
        door.GetComponent<RigidBody>()!.AngularVelocity = new Vec3(1, 0, 0);
        f.Seconds(0.5f);
        // At 1 rad/s, about 57 degrees a second, half a second carries the door far beyond 10
        // degrees; a working spring would pull it back.
        Assert.True(MathF.Abs(h.Angle - target) > 10f);
    }

    [Fact]
    public void ConnectingToABodyLaterMovesTheHingeToIt()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box("Carrier", new Vec3(0, 5, 0), kinematic: true);
        var pendulum = f.Box("Pendulum", new Vec3(0, 3.5f, 0), new Vec3(0.2f, 1, 0.2f));
        var h = pendulum.AddComponent<HingeJoint>();
        h.Anchor = new Vec3(0, 0.5f, 0);
        h.Axis = Vec3.UnitZ;
        f.Seconds(0.5f);
        Assert.Equal(3.5f, pendulum.Transform.Position.Y, 2);        // held by the world
        h.ConnectedBody = carrier.GetComponent<RigidBody>();
        // 0.02 m a step over 100 steps moves the carrier 2 m, so 1.5 m below leaves room for the
        // pin to swing or lag.
        carrier.AddComponent<StepScript>().Step = s => s.Transform.Translate(new Vec3(0.02f, 0, 0), Space.World);
        f.Seconds(2);
        var pin = pendulum.Transform.TransformPoint(h.Anchor);
        Assert.True(pin.X > 1.5f, $"pin at {pin}");                   // carried along by the moving carrier
        Assert.Equal(4f, pin.Y, 1);
    }
}
