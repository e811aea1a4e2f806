using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Polechain.Platform.Physics;
using Polechain.Platform.Scene;
using Polechain.Sim.Hosting;
using JBody = Jitter2.Dynamics.RigidBody;
using PRigidBody = Polechain.Platform.Physics.RigidBody;

namespace Polechain.Bench.Table;

/// <summary>
/// One scene, built twice: N figure-like bodies on a static track (6 × 0.5 × 1000 m), each run forward
/// 0.1 m per step by its script. A figure is laid out as the game's figure: a dynamic root, rotation
/// frozen, with a trigger box (0.8 × 1.8 × 0.8, on a layer that meets nothing here) and, on a child, the
/// solid capsule (radius 0.3, 2.4 tall) that stands on the track, both centred 1.2 m above the feet.
/// Rows of six, one metre apart, so every figure is its own island with one contact.
/// </summary>
public interface IFigureWorld : IDisposable
{
    string Name { get; }
    /// <summary>One 0.02 s step, the script's moves included.</summary>
    void Step();
    /// <summary>Time of the last step spent inside Jitter's own step.</summary>
    double LastJitterMs { get; }
    int Arbiters { get; }
    int Islands { get; }
    int Shapes { get; }
    /// <summary>The figures' positions, to the bit.</summary>
    ulong Hash();
    /// <summary>The Jitter world that does the stepping, for its stage timings.</summary>
    World Jitter { get; }
}

public static class FigureScene
{
    public const int PerRow = 6;
    public const float Spacing = 1f;
    public const float Dz = 0.1f;
    public static readonly Vec3 TrackCentre = new(0, -0.25f, 400);
    public static readonly Vec3 TrackSize = new(6, 0.5f, 1000);
    public static readonly Vec3 Centre = new(0, 1.2f, 0);
    public static readonly Vec3 TriggerSize = new(0.8f, 1.8f, 0.8f);
    public const float Radius = 0.3f, Height = 2.4f;

    public static Vec3 Start(int i) => new((i % PerRow) - 2.5f, 0f, (i / PerRow) * Spacing);

    /// <summary>Back to the start near the end of the track, as both sides do it.</summary>
    public static float Wrap(float z) => z > 800f ? -800f : 0f;

    public static ulong Mix(ulong h, Vec3 p)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
    }
}

/// <summary>The scene through the game's physics layer: scene objects, colliders, bodies and a script.</summary>
public sealed class LayerFigureWorld : IFigureWorld
{
    private readonly SimHost _host;
    private readonly PhysicsWorld _world;
    private readonly SceneObject[] _figures;

    public LayerFigureWorld(int n, bool trackFirst = true, Action<PhysicsSettings>? configure = null)
    {
        var settings = PhysicsSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings", "physics.json"));
        // The game's figures now stand by their rays; these stand on the track by contact, as raw Jitter2's do.
        settings.SetLayersCollide(settings.NameToLayer("Default"), settings.NameToLayer("ActorBody"), true);
        configure?.Invoke(settings);
        _host = new SimHost(physics: rt => new PhysicsWorld(rt, settings));
        _world = (PhysicsWorld)_host.Runtime.Physics!;
        _figures = new SceneObject[n];
        if (trackFirst) Track();
        int grouped = settings.NameToLayer("GroupedActor"), body = settings.NameToLayer("ActorBody");
        for (int i = 0; i < n; i++)
        {
            var o = _host.Create($"Figure {i}");
            o.Layer = grouped;
            o.Transform.Position = FigureScene.Start(i);
            var rb = o.AddComponent<PRigidBody>();
            rb.Constraints = RigidBodyConstraints.FreezeRotation;
            var trigger = o.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = FigureScene.Centre;
            trigger.Size = FigureScene.TriggerSize;
            var b = _host.Create("Body", o.Transform);
            b.Layer = body;
            var cap = b.AddComponent<CapsuleCollider>();
            cap.Center = FigureScene.Centre;
            cap.Radius = FigureScene.Radius;
            cap.Height = FigureScene.Height;
            o.AddComponent<Runner>();
            _figures[i] = o;
        }
        if (!trackFirst) Track();
        Name = $"ours{(trackFirst ? "" : ", figures first")}{(settings.Threads > 1 ? ", threaded" : "")}";
    }

    private void Track()
    {
        var track = _host.Create("Track");
        track.Transform.Position = FigureScene.TrackCentre;
        track.AddComponent<BoxCollider>().Size = FigureScene.TrackSize;
    }

    public string Name { get; }
    public PhysicsWorld World => _world;
    public void Step() => _host.Frame(0.02f);
    public double LastJitterMs => _world.LastStep.SolverMilliseconds;
    public int Arbiters => _world.LastStep.Contacts;
    public int Islands => _world.JitterWorld.Islands.Count;
    public World Jitter => _world.JitterWorld;
    public int Shapes => _world.JitterWorld.DynamicTree.Proxies.Count;

    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var f in _figures) h = FigureScene.Mix(h, f.Transform.Position);
        return h;
    }

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour
    {
        protected override void OnPhysicsStep()
        {
            var p = Transform.Position;
            Transform.Position = new Vec3(p.X, p.Y, p.Z + FigureScene.Dz + FigureScene.Wrap(p.Z));
        }
    }
}

/// <summary>
/// The same scene straight on Jitter2, the way its own user would write it: one body per figure at the
/// shapes' centre with a plain capsule and box, a filter that keeps the trigger boxes out of contacts,
/// gravity from the world, and the script's move written into the body's pose (the position setter
/// would drop its contacts every step).
/// </summary>
public sealed class RawFigureWorld : IFigureWorld
{
    private readonly World _world;
    private readonly JBody[] _figures;
    private readonly bool _multiThread, _ownGravity;
    private double _lastMs;

    public RawFigureWorld(int n, bool trackFirst, bool multiThread = false, int substeps = 2, bool offsetShapes = false, bool persistent = false, bool ownGravity = false)
    {
        _multiThread = multiThread;
        _world = new World
        {
            SubstepCount = substeps,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerFilter(),
        };
        if (persistent) _world.ThreadModel = World.ThreadModelType.Persistent;
        _ownGravity = ownGravity;
        if (ownGravity) _world.Gravity = JVector.Zero;
        _figures = new JBody[n];
        if (trackFirst) Track();
        for (int i = 0; i < n; i++)
        {
            var b = _world.CreateRigidBody();
            RigidBodyShape capsule = new CapsuleShape(FigureScene.Radius, FigureScene.Height - 2 * FigureScene.Radius);
            if (offsetShapes)
            {
                // As our layer builds them: the body at the feet, the shapes moved up on it.
                b.Position = (JVector)FigureScene.Start(i);
                capsule = new TransformedShape(capsule, FigureScene.Centre);
                b.AddShape(capsule, MassInertiaUpdateMode.Preserve);
                b.AddShape(new OffsetTrigger(new BoxShape(FigureScene.TriggerSize), FigureScene.Centre), MassInertiaUpdateMode.Preserve);
            }
            else
            {
                b.Position = (JVector)(FigureScene.Start(i) + FigureScene.Centre);
                b.AddShape(capsule, MassInertiaUpdateMode.Preserve);
                b.AddShape(new TriggerBox(FigureScene.TriggerSize), MassInertiaUpdateMode.Preserve);
            }
            capsule.CalculateMassInertia(out var inertia, out _, out float m);
            b.SetMassInertia(JSymmetricMatrix.Multiply(inertia, 1f / m), 1f, false);
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0.5f;
            b.Restitution = 0f;
            _figures[i] = b;
        }
        if (!trackFirst) Track();
        Name = $"raw Jitter2, {(trackFirst ? "track" : "figures")} first{(offsetShapes ? ", offset shapes" : "")}{(multiThread ? ", threaded" : "")}{(persistent ? ", persistent workers" : "")}{(ownGravity ? ", gravity added before the step" : "")}";
    }

    private void Track()
    {
        var t = _world.CreateRigidBody();
        t.Position = (JVector)FigureScene.TrackCentre;
        t.AddShape(new BoxShape(FigureScene.TrackSize), MassInertiaUpdateMode.Preserve);
        t.MotionType = MotionType.Static;
    }

    public string Name { get; }
    public void Step()
    {
        for (int i = 0; i < _figures.Length; i++)
        {
            ref var d = ref _figures[i].Data;
            d.Position.Z += FigureScene.Dz + FigureScene.Wrap(d.Position.Z);
            if (_ownGravity) d.Velocity.Y -= 9.81f * 0.02f;
            _figures[i].SetActivationState(true);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(0.02f, _multiThread);
        _lastMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public double LastJitterMs => _lastMs;
    public int Arbiters => _world.RawData.ActiveContacts.Length + _world.RawData.InactiveContacts.Length;
    public int Islands => _world.Islands.Count;
    public World Jitter => _world;
    public int Shapes => _world.DynamicTree.Proxies.Count;

    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var f in _figures) h = FigureScene.Mix(h, f.Position);
        return h;
    }

    public void Dispose() => _world.Dispose();

    private sealed class TriggerBox(JVector size) : BoxShape(size);

    private sealed class OffsetTrigger(RigidBodyShape inner, JVector offset) : TransformedShape(inner, offset);

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not (TriggerBox or OffsetTrigger) && b is not (TriggerBox or OffsetTrigger);
    }
}
