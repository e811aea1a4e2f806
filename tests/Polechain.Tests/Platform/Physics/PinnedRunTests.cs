using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

/// <summary>
/// A thousand steps of a scene that uses every part of the physics layer, hashed to the last bit and
/// compared with the value the same run gave when it was pinned: the simulation is the same in every
/// process and on every machine, not only twice in one process.
/// </summary>
public class PinnedRunTests
{
    // A deliberate change of the physics layer (or of Jitter) moves this; re-pin it with the value the
    // failure prints, after checking the run still behaves. Taken on x64 with the vector instructions
    // on (the usual case): with them switched off (DOTNET_EnableHWIntrinsic=0) System.Numerics rounds
    // differently and the run gives another value.
    internal const ulong Pinned = 0x499D2C0B22D8E5B0UL;

    internal static ulong RunScene(int threads = 1)
    {
        using var f = new PhysicsFixture(s =>
        {
            s.SetLayersCollide(3, 9, false);
            s.Threads = threads;
            s.ThreadedFromBodies = 0;
        });
        var hash = new RunHash();
        var all = new List<SceneObject>();

        f.Ground();
        var ramp = f.Box("Ramp", new Vec3(-6, 1, 4), new Vec3(4, 0.3f, 8), body: false);
        ramp.Transform.Rotation = Rotations.Euler(-20, 0, 0);
        all.Add(ramp);

        // A leaning stack, boxes of several masses and turns.
        for (int i = 0; i < 12; i++)
        {
            var b = f.Box($"Stack{i}", new Vec3((i % 3) * 0.55f - 0.55f, 0.5f + (i / 3) * 1.02f, 0.1f * (i % 2)), new Vec3(0.5f, 1, 0.5f));
            b.Transform.Rotation = Rotations.Euler(0, i * 11, 0);
            b.GetComponent<RigidBody>()!.Mass = 1 + i % 4;
            all.Add(b);
        }

        // Capsules dropped spinning onto the ramp, one that may not turn, one with drag.
        for (int i = 0; i < 6; i++)
        {
            var c = f.Host.Create($"Capsule{i}");
            c.Transform.Position = new Vec3(-7 + i * 0.4f, 4 + i, 2 + i * 0.5f);
            c.Transform.Rotation = Rotations.Euler(i * 30, 0, 90);
            var cap = c.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.4f;
            cap.Direction = (CapsuleDirection)(i % 3);
            var rb = c.AddComponent<RigidBody>();
            rb.AngularVelocity = new Vec3(i, 2, -i);
            if (i == 4) rb.Constraints = RigidBodyConstraints.FreezeRotation;
            if (i == 5) { rb.Drag = 2; rb.AngularDrag = 1; }
            all.Add(c);
        }

        // A hinge chain from the world, the lowest link sprung and set swinging.
        RigidBody? above = null;
        for (int i = 0; i < 6; i++)
        {
            var link = f.Box($"Link{i}", new Vec3(6, 9.5f - i, 0), new Vec3(0.15f, 1, 0.15f));
            link.GetComponent<RigidBody>()!.Mass = 2;
            var h = link.AddComponent<HingeJoint>();
            h.Anchor = new Vec3(0, 0.5f, 0);
            h.Axis = Vec3.UnitZ;
            h.ConnectedBody = above;
            if (i == 5) { h.UseSpring = true; h.Spring = new JointSpring(30, 2, 40); }
            above = link.GetComponent<RigidBody>();
            all.Add(link);
        }
        above!.Velocity = new Vec3(0, 0, 3);

        // A compound: a body whose two colliders sit on children.
        var cart = f.Host.Create("Cart");
        cart.Transform.Position = new Vec3(3, 2, -4);
        cart.AddComponent<RigidBody>().Mass = 5;
        foreach (float x in (float[])[-0.6f, 0.6f])
        {
            var wheel = f.Host.Create("Wheel", cart.Transform);
            wheel.Transform.LocalPosition = new Vec3(x, 0, 0);
            wheel.AddComponent<BoxCollider>().Size = new Vec3(0.5f, 0.5f, 1.5f);
        }
        cart.AddComponent<ConstantForce>().RelativeForce = new Vec3(0, 0, 20);
        all.Add(cart);

        // A kinematic pusher driven by its script, and a trigger it and the cart run through.
        var pusher = f.Box("Pusher", new Vec3(-3, 0.5f, -6), new Vec3(1, 1, 1), kinematic: true);
        pusher.AddComponent<StepScript>().Step = s => s.Transform.Translate(new Vec3(0.05f, 0, 0.03f), Space.World);
        all.Add(pusher);
        var gate = f.Box("Gate", new Vec3(2, 1, -3), new Vec3(3, 2, 3), body: false, trigger: true);
        var gateLog = gate.AddComponent<Recorder>();
        var stackLog = all[1].AddComponent<Recorder>();

        // Two layers the matrix keeps apart: the box falls through that floor onto the ground.
        var ghostFloor = f.Box("GhostFloor", new Vec3(10, 0.5f, 10), new Vec3(4, 1, 4), body: false, layer: 3);
        var ghost = f.Box("Ghost", new Vec3(10, 3, 10), layer: 9);
        all.Add(ghostFloor);
        all.Add(ghost);

        for (int step = 1; step <= 1000; step++)
        {
            f.Steps(1);
            if (step % 10 != 0) continue;
            foreach (var o in all) hash.Add(o);
            hash.Add(gateLog.TriggerEnters);
            hash.Add(stackLog.ContactBegins);
            hash.Add(stackLog.ContactStays);
        }
        Assert.True(gateLog.TriggerEnters > 0, "the gate saw nothing pass");
        Assert.InRange(ghost.Transform.Position.Y, 0.4f, 0.6f);      // through the floor it may not touch, onto the ground
        return hash.Value;
    }

    [Fact]
    public void AThousandStepsGiveThePinnedHash()
    {
        ulong first = RunScene();
        Assert.Equal(first, RunScene());
        Assert.Equal(first, RunScene(threads: 4));     // Jitter's threaded step, deterministic to the bit
        Assert.True(first == Pinned, $"the 1,000-step scene hashed to 0x{first:X16}UL, pinned 0x{Pinned:X16}UL");
    }

    /// <summary>
    /// The tree's pair set starts small (a new version of the physics library that keeps it elsewhere fails
    /// here, not as a silent slowdown), and a world that outgrows it many times over steps as before: a pile
    /// of 400 boxes on one slab holds far more pairs than the set started with.
    /// </summary>
    [Fact]
    public void ThePairSetStartsSmallAndGrowsWithThePairs()
    {
        using var f = new PhysicsFixture();
        Assert.True(f.World.SmallPairSet);
        f.Ground();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 400; i++)
            boxes.Add(f.Box("B" + i, new Vec3((i % 20) * 1.05f - 10, 0.5f + (i / 100) * 1.05f, ((i / 20) % 5) * 1.05f - 2)));
        f.Steps(60);
        var (slots, pairs) = f.World.JitterWorld.DynamicTree.HashSetInfo;
        Assert.True(pairs > PhysicsWorld.StartingPairSlots && slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        Assert.Equal(400, f.World.LastStep.Contacts);
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 4.5f));    // resting, none fell through
    }
}
