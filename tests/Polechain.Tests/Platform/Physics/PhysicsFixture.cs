/*
 * Gives physics tests a ready world and small helpers to fill, step and observe it. PhysicsFixture
 * owns the SimHost and disposes it; tests add bodies with Ground and Box, attach a Recorder or
 * StepScript where they need one, and then advance time with Steps or Seconds.
 */
using Polechain.Platform.Physics;

namespace Polechain.Tests.Platform.Physics;

/// <summary>A headless runtime with a physics world whose layers all collide unless a test says otherwise.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsFixture(Action<PhysicsSettings>? configure = null)
    {
        var settings = PhysicsSettings.CreateDefault();
        // Runs before the world is built, so the world starts with the test's settings.
        configure?.Invoke(settings);
        Host = new SimHost(physics: rt => new PhysicsWorld(rt, settings));
        World = (PhysicsWorld)Host.Runtime.Physics!;
    }

    public SimHost Host { get; }
    public PhysicsWorld World { get; }

    /// <summary>Runs whole physics steps (one frame each).</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Dt);
    }

    /// <summary>
    /// Rounded, not cut off: a float quotient can land just below a whole number, and a cast alone
    /// would lose a step.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    /// <summary>A static ground slab whose top face is at y = 0.</summary>
    public SceneObject Ground(float size = 40f, int layer = 0)
    {
        var g = Host.Create("Ground");
        g.Layer = layer;
        // The slab is 1 high and centred at −0.5, which puts its top at 0.
        g.Transform.Position = new Vec3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vec3(size, 1, size);
        return g;
    }

    public SceneObject Box(string name, Vec3 position, Vec3? size = null, bool body = true, bool kinematic = false,
        bool trigger = false, int layer = 0, bool gravity = true)
    {
        var o = Host.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vec3.One;
        c.IsTrigger = trigger;
        // Without a body the box is a bare collider, and kinematic and gravity have no effect.
        if (body)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = kinematic;
            rb.UseGravity = gravity;
        }
        return o;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts what the physics world tells its object.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Stays are counted but not logged, so Log keeps the order of enters and begins without an
    /// entry for each step of a lasting contact.
    /// </summary>
    public int TriggerEnters, ContactBegins, ContactStays;
    public readonly List<Collider> TriggeredBy = new();
    public readonly List<string> Log = new();
    public SceneObject? LastOther;
    public Vec3 LastNormal;
    public int LastPointCount;

    protected override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        TriggeredBy.Add(other);
        Log.Add($"enter {other.Name}");
    }

    protected override void OnContactBegin(Contact contact)
    {
        ContactBegins++;
        Remember(contact);
        Log.Add($"begin {contact.OtherObject.Name}");
    }

    protected override void OnContactStay(Contact contact)
    {
        ContactStays++;
        Remember(contact);
    }

    /// <summary>
    /// Begin and stay both overwrite these fields, so they describe the latest contact only.
    /// </summary>
    private void Remember(Contact contact)
    {
        LastOther = contact.OtherObject;
        LastNormal = contact.Normal;
        LastPointCount = contact.PointCount;
    }
}

/// <summary>Runs a script in every physics step.</summary>
internal sealed class StepScript : Behaviour
{
    public Action<StepScript>? Step;
    protected override void OnPhysicsStep() => Step?.Invoke(this);
}
