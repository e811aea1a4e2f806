using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Polechain.Platform.Physics;

/// <summary>What the last physics step cost and held.</summary>
public readonly record struct PhysicsStepStats(double StepMilliseconds, double SolverMilliseconds, int Bodies, int Colliders, int Contacts, int TriggerPairs)
{
    /// <summary>Share of the step spent outside the solver (our sync, triggers and events).</summary>
    public double LayerShare => StepMilliseconds > 0 ? (StepMilliseconds - SolverMilliseconds) / StepMilliseconds : 0;
}

/// <summary>
/// The runtime's rigid-body simulation over Jitter2. Components register on activation; each
/// <see cref="Simulate"/> moves bodies to transforms changed by scripts, applies gravity and forces,
/// steps Jitter (deterministic, single-threaded), writes dynamic poses back and then raises trigger
/// and contact events.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    private readonly World _world;
    private readonly GameRuntime? _runtime;
    private bool _disposed;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _writeOrder = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly List<ConstantForce> _constantForces = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly HashSet<ulong> _noCollide = new();
    private bool _pending, _ownersDirty, _orderDirty, _jointFilterDirty;
    private int _nextBodyId, _nextPairId, _stamp;

    // Per-step pair bookkeeping, reused.
    private readonly List<(Collider A, Collider B)> _triggerCandidates = new();
    private List<Pair> _triggerPrev = new(), _triggerNow = new();
    private HashSet<ulong> _triggerPrevSet = new(), _triggerNowSet = new();
    private HashSet<ulong> _contactPrev = new(), _contactNow = new();
    private readonly List<PhysEvent> _events = new();
    private ContactPoint[] _points = new ContactPoint[256];
    private int _pointCount;
    private readonly Contact _contact = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;
    private float _dt = 0.02f;

    public PhysicsWorld(GameRuntime? runtime, PhysicsSettings? settings = null)
    {
        _runtime = runtime;
        Settings = settings ?? PhysicsSettings.CreateDefault();
        _world = new World
        {
            Gravity = JVector.Zero,            // applied here, so it acts in the step it is due
            SubstepCount = Settings.Substeps,
            SolverIterations = (Settings.SolverIterations, Settings.RelaxIterations),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = Settings.AllowSleep,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _rayPre = RayPre;
        // The settings name the layers for the whole game, so content files can use the names too.
        if (runtime != null)
            for (int i = 0; i < PhysicsSettings.LayerCount; i++) runtime.Layers.SetName(i, Settings.LayerToName(i));
    }

    /// <summary>The default world of a runtime: settings from content/settings/physics.json next to the binaries, else built-in ones.</summary>
    public static PhysicsWorld CreateDefault(GameRuntime runtime)
        => CreateFrom(runtime, Path.Combine(AppContext.BaseDirectory, "content", "settings", "physics.json"));

    /// <summary>A world with the settings file at <paramref name="path"/>; a missing or refused file gives the built-in settings.</summary>
    internal static PhysicsWorld CreateFrom(GameRuntime runtime, string path)
    {
        PhysicsSettings? settings = null;
        if (File.Exists(path))
        {
            try { settings = PhysicsSettings.Load(path); }
            catch (ContentException e) { runtime.Log.Error($"Physics settings refused, using the built-in ones: {e.Message}"); }
        }
        return new PhysicsWorld(runtime, settings);
    }

    /// <summary>The current runtime's world, if it has one.</summary>
    public static PhysicsWorld? Current => GameRuntime.CurrentOrNull?.Physics as PhysicsWorld;

    public PhysicsSettings Settings { get; }

    public PhysicsStepStats LastStep { get; private set; }

    public int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Body != null || _pendingBodies.Contains(rb)) return;
        rb.Id = ++_nextBodyId;
        _pendingBodies.Add(rb);
        _pending = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        _pendingBodies.Remove(rb);
        if (_disposed || rb.Body == null) return;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--) Detach(rb.Colliders[i]);
        _world.Remove(rb.Body);
        rb.Body = null;
        _bodies.Remove(rb);
        _orderDirty = _ownersDirty = _pending = _jointFilterDirty = true;
        foreach (var j in _joints) if (j.BuiltOwner == rb || j.BuiltConnected == rb) DropJoint(j);
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered || _pendingColliders.Contains(c)) return;
        _pendingColliders.Add(c);
        _pending = true;
    }

    internal void RemoveCollider(Collider c)
    {
        _pendingColliders.Remove(c);
        if (!c.Registered) return;
        c.Registered = false;
        if (!_disposed) Detach(c);
        _colliders.Remove(c);
    }

    internal void AddJoint(HingeJoint j)
    {
        if (_disposed || _joints.Contains(j)) return;
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(HingeJoint j)
    {
        if (!_joints.Remove(j)) return;
        if (!_disposed) DropJoint(j);
    }

    internal void JointFilterChanged() => _jointFilterDirty = true;

    internal void AddConstantForce(ConstantForce f)
    {
        if (!_constantForces.Contains(f)) _constantForces.Add(f);
    }

    internal void RemoveConstantForce(ConstantForce f) => _constantForces.Remove(f);

    /// <summary>Brings bodies and colliders added since the last step into the world.</summary>
    private void Flush()
    {
        if (!_pending) return;
        _pending = false;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (rb.IsRunning && rb.Body == null) CreateBody(rb);
        }
        if (_pendingBodies.Count > 0) _ownersDirty = _orderDirty = true;
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (!c.IsRunning || c.Registered) continue;
            c.Registered = true;
            _colliders.Add(c);
        }
        _pendingColliders.Clear();
        bool all = _ownersDirty;
        _ownersDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape != null && !all) continue;
            var owner = Collider.FindBody(c);
            if (owner?.Body == null) owner = null;
            if (c.Shape != null && owner == c.Owner) continue;
            Detach(c);
            Attach(c, owner);
        }
    }

    private void CreateBody(RigidBody rb)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = rb;
        var t = rb.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.Friction = Settings.Friction;
        jb.Restitution = Settings.Restitution;
        jb.AffectedByGravity = false;
        rb.Body = jb;
        rb.MassDirty = rb.ConfigDirty = true;
        rb.SyncedVersion = t.Version;
        rb.Depth = DepthOf(t);
        rb.LastPos = t.Position;
        rb.LastRot = t.Rotation;
        _bodies.Add(rb);
    }

    /// <summary>Half-sizes and offsets (metres) beyond which a collider is left out of the world.</summary>
    public const float MaxShapeExtent = 1e5f;

    private void Attach(Collider c, RigidBody? owner)
    {
        c.SimLayer = c.SceneObject.Layer;
        c.SimTrigger = c.IsTrigger;
        c.FlagsDirty = c.GeometryDirty = false;
        c.PairId = ++_nextPairId;
        c.Owner = owner;
        var key = ComputeKey(c);
        if (!InWorld(c, key))
        {
            LeaveOut(c, key);
            c.Owner = null;
            return;
        }
        c.OutOfRange = false;
        var shape = BuildShape(c, key);
        if (owner != null)
        {
            c.Host = owner.Body!;
            c.Host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
        }
        else
        {
            var host = _world.CreateRigidBody();
            host.Tag = c;
            var t = c.Transform;
            host.Position = t.Position;
            host.Orientation = t.Rotation;
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            host.MotionType = MotionType.Static;
            host.Friction = Settings.Friction;
            host.Restitution = Settings.Restitution;
            c.Host = host;
        }
        c.Key = key;
        c.Shape = shape;
        c.SyncedVersion = c.Transform.Version;
        _byShape[shape.ShapeId] = c;
    }

    private static bool InWorld(Collider c, in ShapeKey key)
    {
        var p = (c.Owner?.Transform ?? c.Transform).Position;
        return key.Fits(MaxShapeExtent) && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    // Reported once; the collider is tried again when its transform or shape changes.
    private void LeaveOut(Collider c, in ShapeKey key)
    {
        c.SyncedVersion = c.Transform.Version;
        if (c.OutOfRange) return;
        c.OutOfRange = true;
        _runtime?.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' is too large, too far from its body or too far out for the physics world "
            + $"(size {key.Dims}, offset {key.Offset}; at most {MaxShapeExtent} m each); it takes no part in physics until it changes.");
    }

    private void Detach(Collider c)
    {
        if (c.Shape == null) return;
        _byShape.Remove(c.Shape.ShapeId);
        if (c.Owner != null)
        {
            if (c.Owner.Body != null && c.Host == c.Owner.Body)
            {
                c.Owner.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Owner.Body.SetActivationState(true);
            }
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
        }
        else if (c.Host != null && c.Host.IsValid)
        {
            _world.Remove(c.Host);
        }
        c.Shape = null;
        c.Host = null;
        c.Owner = null;
    }

    /// <summary>Drops a body's contacts (a filter input changed) and wakes it and what touches it so the change shows.</summary>
    private static void Touch(JBody b)
    {
        // A static body belongs to no island: waking it would not wake what sleeps on it.
        foreach (var a in b.Contacts)
        {
            var other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        b.ClearContactCache();
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>The collider's dimensions and its pose relative to the frame of the Jitter body it sits on.</summary>
    /// <remarks>
    /// Composed from the local poses between the collider and the body, so it keeps its bits wherever the
    /// body goes: taken through world values it rounded anew with every move or turn of the body, and each
    /// time the shape was rebuilt (and allocated).
    /// </remarks>
    private static ShapeKey ComputeKey(Collider c)
    {
        var t = c.Transform;
        var frame = c.Owner != null ? c.Owner.Transform : t;
        var dims = c.ScaledDimensions(Collider.Abs(t.LossyScale));
        var point = c.Center;
        var rotation = c.LocalAxisRotation;
        var node = t;
        while (node != frame && node != null)
        {
            point = Vec3.Transform(point * node.LocalScale, node.LocalRotation) + node.LocalPosition;
            rotation = node.LocalRotation * rotation;
            node = node.Parent;
        }
        if (node != null)
            return new ShapeKey { Dims = dims, Offset = point * frame.LossyScale, Rotation = Quat.Normalize(rotation) };

        // The body is not above the collider (it should be): measure through world values.
        var inv = Quat.Conjugate(frame.Rotation);
        return new ShapeKey
        {
            Dims = dims,
            Offset = Vec3.Transform(t.TransformPoint(c.Center) - frame.Position, inv),
            Rotation = Quat.Normalize(inv * (t.Rotation * c.LocalAxisRotation)),
        };
    }

    private static RigidBodyShape BuildShape(Collider c, in ShapeKey key)
    {
        bool plain = key.Offset.LengthSquared() < 1e-14f && MathF.Abs(key.Rotation.W) > 1f - 1e-7f;
        if (plain) return c.CreateShape(key.Dims, tagged: true);
        var inner = c.CreateShape(key.Dims, tagged: false);
        return new ColliderTransformedShape(c, inner, key.Offset, JMatrix.CreateFromQuaternion(key.Rotation));
    }

    private void RebuildShape(Collider c, in ShapeKey key)
    {
        var host = c.Host!;
        var old = c.Shape!;
        _byShape.Remove(old.ShapeId);
        host.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        var shape = BuildShape(c, key);
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Key = key;
        _byShape[shape.ShapeId] = c;
        if (c.Owner != null) c.Owner.MassDirty = true;
        if (host.MotionType != MotionType.Static) host.SetActivationState(true);
    }

    /// <summary>Mass from the body's setting, inertia from its solid shapes (triggers add nothing).</summary>
    private static void UpdateMass(RigidBody rb)
    {
        rb.MassDirty = false;
        var jb = rb.Body!;
        float mass = rb.Mass;
        float total = 0;
        var sum = JSymmetricMatrix.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.SimTrigger || c.Shape == null) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            total += m;
            sum = JSymmetricMatrix.Add(sum, inertia);
        }
        JSymmetricMatrix tensor;
        if (total > 0)
        {
            tensor = JSymmetricMatrix.Multiply(sum, mass / total);
        }
        else
        {
            float i = 0.1f * mass;   // a solid ball of 0.5 m radius
            tensor = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        float eps = 1e-6f * mass;
        tensor.M11 += eps; tensor.M22 += eps; tensor.M33 += eps;
        jb.SetMassInertia(tensor, mass, false);
    }

    // ------------------------------------------------------------------ the step

    public void Simulate(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        long t0 = Stopwatch.GetTimestamp();
        _dt = dt;
        _stamp++;
        Flush();
        SyncColliders();
        Flush();                 // colliders that changed owner
        ApplyConstantForces();
        SyncBodies(dt);
        SyncJoints(dt);

        _triggerCandidates.Clear();
        long s0 = Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: false);
        long s1 = Stopwatch.GetTimestamp();

        WriteBack();
        CollectTriggers();
        int contacts = CollectContacts();
        Dispatch();
        long t1 = Stopwatch.GetTimestamp();
        LastStep = new PhysicsStepStats(Ms(t1 - t0), Ms(s1 - s0), _bodies.Count, _colliders.Count, contacts, _triggerPrev.Count);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape == null)
            {
                if (c.OutOfRange && (c.GeometryDirty || c.Transform.Version != c.SyncedVersion)) _pending = true;
                continue;
            }
            int layer = c.SceneObject.Layer;
            if (layer != c.SimLayer)
            {
                c.SimLayer = layer;
                Touch(c.Host!);
            }
            if (c.FlagsDirty)
            {
                c.FlagsDirty = false;
                if (c.SimTrigger != c.IsTrigger)
                {
                    c.SimTrigger = c.IsTrigger;
                    Touch(c.Host!);
                    if (c.Owner != null) c.Owner.MassDirty = true;
                }
            }
            var t = c.Transform;
            long v = t.Version;
            if (v == c.SyncedVersion && !c.GeometryDirty) continue;
            c.SyncedVersion = v;
            bool ownBody = c.Owner != null && c.Owner.SceneObject == c.SceneObject;
            if (!ownBody)
            {
                var owner = Collider.FindBody(c);
                if (owner?.Body == null) owner = null;
                if (owner != c.Owner)
                {
                    Detach(c);
                    _pending = true;     // re-attached by the flush that follows
                    continue;
                }
            }
            var key = ComputeKey(c);
            if (!InWorld(c, key))
            {
                Detach(c);
                LeaveOut(c, key);
                c.GeometryDirty = false;
                continue;
            }
            if (c.GeometryDirty || !key.Matches(c.Key)) RebuildShape(c, key);
            c.GeometryDirty = false;
            if (c.Owner == null)
            {
                var host = c.Host!;
                Vec3 p = t.Position;
                Quat q = t.Rotation;
                if ((Vec3)host.Position != p || (Quat)host.Orientation != q)
                {
                    host.Position = p;
                    host.Orientation = q;
                }
            }
        }
    }

    private void ApplyConstantForces()
    {
        for (int i = 0; i < _constantForces.Count; i++)
        {
            var f = _constantForces[i];
            if (!f.IsRunning || f.IsZero) continue;
            var rb = f.CachedBody;
            if (rb == null || !rb.IsRunning || rb.SceneObject != f.SceneObject)
                rb = f.CachedBody = f.SceneObject.GetComponent<RigidBody>();
            if (rb?.Body == null || rb.IsKinematic) continue;
            var q = rb.Transform.Rotation;
            rb.Force += f.Force + Vec3.Transform(f.RelativeForce, q);
            rb.Torque += f.Torque + Vec3.Transform(f.RelativeTorque, q);
            rb.HasForces = true;
        }
    }

    private void SyncBodies(float dt)
    {
        var gravityStep = Settings.Gravity * dt;
        float teleport2 = Settings.KinematicTeleportDistance * Settings.KinematicTeleportDistance;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.Body!;
            if (rb.MassDirty) UpdateMass(rb);
            if (rb.ConfigDirty) ApplyConfig(rb);
            if (rb.DampingDt != dt)
            {
                rb.DampingDt = dt;
                jb.Damping = (1f - 1f / (1f + rb.Drag * dt), 1f - 1f / (1f + rb.AngularDrag * dt));
            }
            if (rb.ContactsDirty)
            {
                rb.ContactsDirty = false;
                Touch(jb);
            }
            var t = rb.Transform;
            long v = t.Version;
            bool moved = v != rb.SyncedVersion;
            if (moved)
            {
                rb.SyncedVersion = v;
                int d = DepthOf(t);
                if (d != rb.Depth) { rb.Depth = d; _orderDirty = true; }
            }
            if (rb.IsKinematic)
            {
                // Follows its transform by velocity, so what it meets is pushed, not overlapped.
                Vec3 target = t.Position;
                Quat targetRot = t.Rotation;
                Vec3 delta = target - (Vec3)jb.Position;
                if (delta.LengthSquared() > teleport2)
                {
                    jb.Position = target;
                    jb.Orientation = targetRot;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                else
                {
                    Vec3 w = AngularVelocityBetween(jb.Orientation, targetRot, dt);
                    Vec3 vel = delta / dt;
                    if (vel != Vec3.Zero || w != Vec3.Zero || jb.Velocity != JVector.Zero || jb.AngularVelocity != JVector.Zero)
                    {
                        jb.Velocity = vel;
                        jb.AngularVelocity = w;
                        if (!jb.IsActive && (vel != Vec3.Zero || w != Vec3.Zero)) jb.SetActivationState(true);
                    }
                }
                if (rb.HasForces) rb.ClearForces();
                continue;
            }
            if (moved)
            {
                Vec3 p = t.Position;
                Quat q = t.Rotation;
                Vec3 cur = jb.Position;
                Quat curRot = jb.Orientation;
                if (cur != p || curRot != q)
                {
                    if (Vec3.DistanceSquared(cur, p) < SmallMove * SmallMove && MathF.Abs(Quat.Dot(curRot, q)) > SmallTurnCos)
                    {
                        // A script's small step (a figure running): move the body as its own motion would,
                        // keeping its contacts; the setters would rebuild them from scratch every step.
                        ref var data = ref jb.Data;
                        data.Position = p;
                        data.Orientation = q;
                        // Moved by its script, so not at rest: waking restarts the sleep timer, else a body
                        // moved without velocity would doze off every second and its contacts begin again.
                        jb.SetActivationState(true);
                    }
                    else
                    {
                        jb.Position = p;     // a placement: keeps the velocity, drops contacts, wakes the body
                        jb.Orientation = q;
                    }
                }
            }
            if (rb.HasForces) ApplyForces(rb, jb, dt);
            if (rb.UseGravity && jb.IsActive)
            {
                // Written straight into the body: the velocity setter would reset its sleep timer.
                var g = gravityStep;
                var frozen = rb.Constraints;
                if ((frozen & RigidBodyConstraints.FreezePositionX) != 0) g.X = 0;
                if ((frozen & RigidBodyConstraints.FreezePositionY) != 0) g.Y = 0;
                if ((frozen & RigidBodyConstraints.FreezePositionZ) != 0) g.Z = 0;
                jb.Data.Velocity += g;
            }
            rb.WasActive = jb.IsActive;
        }
    }

    private const float SmallMove = 0.5f;
    private static readonly float SmallTurnCos = MathF.Cos(5f * MathF.PI / 360f);   // a 5 degree turn

    private static void ApplyConfig(RigidBody rb)
    {
        rb.ConfigDirty = false;
        var jb = rb.Body!;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != type) jb.MotionType = type;
        var allowed = rb.IsKinematic ? MotionAxes.All : ToMotionAxes(rb.Constraints);
        if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
        rb.DampingDt = 0;   // recomputed for the current step length
        rb.InputGiven = true;
        if (rb.HasPendingVelocity)
        {
            rb.HasPendingVelocity = false;
            if (!rb.IsKinematic) jb.Velocity = rb.PendingVelocity;
        }
        if (rb.HasPendingAngularVelocity)
        {
            rb.HasPendingAngularVelocity = false;
            if (!rb.IsKinematic) jb.AngularVelocity = rb.PendingAngularVelocity;
        }
        jb.SetActivationState(true);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static void ApplyForces(RigidBody rb, JBody jb, float dt)
    {
        float invMass = 1f / rb.Mass;
        Vec3 dv = (rb.Force * dt + rb.Impulse) * invMass + rb.Acceleration * dt + rb.VelocityChange;
        Vec3 angular = rb.Torque * dt + rb.AngularImpulse;
        Vec3 dw = rb.AngularAcceleration * dt + rb.AngularVelocityChange;
        if (angular != Vec3.Zero) dw += ApplyInverseInertia(jb, angular);
        rb.ClearForces();
        if (dv == Vec3.Zero && dw == Vec3.Zero) return;
        jb.SetActivationState(true);
        rb.InputGiven = true;
        if (dv != Vec3.Zero) jb.Velocity = (Vec3)jb.Velocity + dv;
        if (dw != Vec3.Zero) jb.AngularVelocity = (Vec3)jb.AngularVelocity + dw;
    }

    /// <summary>I⁻¹·L in world axes, from the body-frame inverse inertia.</summary>
    private static Vec3 ApplyInverseInertia(JBody jb, Vec3 worldVector)
    {
        Quat q = jb.Orientation;
        var local = Vec3.Transform(worldVector, Quat.Conjugate(q));
        var m = jb.InverseInertia;
        var r = new Vec3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vec3.Transform(r, q);
    }

    private static float AxisInverseInertia(JBody jb, Vec3 worldAxis)
    {
        var r = ApplyInverseInertia(jb, worldAxis);
        return MathF.Max(0f, Vec3.Dot(r, worldAxis));
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        var d = to * Quat.Conjugate(from);
        if (d.W < 0) d = -d;
        var xyz = new Vec3(d.X, d.Y, d.Z);
        float s = xyz.Length();
        if (s < 1e-9f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return xyz * (angle / (s * dt));
    }

    private void WriteBack()
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            _writeOrder.Clear();
            _writeOrder.AddRange(_bodies);
            // Parents before children, so a child's world pose is set under its parent's new one.
            for (int i = 1; i < _writeOrder.Count; i++)
            {
                var x = _writeOrder[i];
                int j = i - 1;
                while (j >= 0 && _writeOrder[j].Depth > x.Depth) { _writeOrder[j + 1] = _writeOrder[j]; j--; }
                _writeOrder[j + 1] = x;
            }
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            var jb = rb.Body;
            if (jb == null || rb.IsKinematic) continue;
            if (!jb.IsActive)
            {
                // An island falls asleep before it is solved: input given in that step would stay stored
                // unused, so such a body is woken again; one that merely came to rest is left at rest.
                if (rb.InputGiven && jb.Velocity != JVector.Zero) jb.SetActivationState(true);
                else if (rb.WasActive)
                {
                    jb.Data.Velocity = JVector.Zero;
                    jb.Data.AngularVelocity = JVector.Zero;
                }
            }
            rb.InputGiven = false;
            rb.WasActive = false;
            Vec3 p = jb.Position;
            Quat q = jb.Orientation;
            var t = rb.Transform;
            if (p == rb.LastPos && q == rb.LastRot && t.Version == rb.SyncedVersion) continue;
            t.SetPositionAndRotation(p, q);
            rb.LastPos = p;
            rb.LastRot = q;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SyncedVersion = rb.Transform.Version;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape != null && !c.GeometryDirty) c.SyncedVersion = c.Transform.Version;
        }
    }

    // ------------------------------------------------------------------ joints

    private void DropJoint(HingeJoint j)
    {
        if (j.Joint != null)
        {
            if (j.Joint.HingeAngle.IsValid) j.Joint.Remove();
            WakeJointBodies(j);
            j.Joint = null;
            _jointFilterDirty = true;
        }
        j.BuiltOwner = j.BuiltConnected = null;
        j.BuiltBody1 = j.BuiltBody2 = null;
    }

    private static void WakeJointBodies(HingeJoint j)
    {
        if (j.BuiltBody1 is { IsValid: true } b1 && b1.MotionType != MotionType.Static) b1.SetActivationState(true);
        if (j.BuiltBody2 is { IsValid: true } b2 && b2.MotionType != MotionType.Static) b2.SetActivationState(true);
    }

    private void SyncJoints(float dt)
    {
        float f = Settings.JointSoftness;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var owner = j.Body;
            var conn = j.ConnectedBody;
            bool ready = owner is { IsRunning: true, Body: not null } && (conn == null || conn is { IsRunning: true, Body: not null }) && conn != owner;
            if (!ready)
            {
                if (j.Joint != null) DropJoint(j);
                continue;
            }
            var b2 = owner!.Body!;
            var b1 = conn?.Body ?? _world.NullBody;
            if (j.Dirty || j.Joint == null || !j.Joint.HingeAngle.IsValid || j.BuiltBody1 != b1 || j.BuiltBody2 != b2)
            {
                DropJoint(j);
                var t = owner.Transform;
                Vec3 centre = t.TransformPoint(j.Anchor);
                Vec3 axis = j.Axis.LengthSquared() > 1e-12f ? Vec3.Normalize(t.TransformDirection(j.Axis)) : t.Right;
                var limit = j.UseLimits ? AngularLimit.FromDegree(j.Limits.Min, j.Limits.Max) : AngularLimit.Full;
                j.Joint = new JHinge(_world, b1, b2, centre, axis, limit, JointDrive.Servo);
                j.Dirty = false;
                j.BuiltOwner = owner;
                j.BuiltConnected = conn;
                j.BuiltBody1 = b1;
                j.BuiltBody2 = b2;
                j.ServoOn = false;
                j.Joint.Servo!.IsEnabled = false;
                _jointFilterDirty = true;
                WakeJointBodies(j);
            }
            var joint = j.Joint!;

            // Softness relative to the joined masses: Jitter's default is absolute, so heavy chains would stretch.
            float im = InverseMass(conn) + InverseMass(owner);
            Vec3 worldAxis = Vec3.Transform(j.LocalAxis(), (Quat)b2.Orientation);
            float ii = (conn != null && !conn.IsKinematic ? AxisInverseInertia(b1, worldAxis) : 0f)
                       + (!owner.IsKinematic ? AxisInverseInertia(b2, worldAxis) : 0f);
            joint.BallSocket.Softness = f * dt * im;
            joint.HingeAngle.Softness = f * dt * ii;
            joint.HingeAngle.LimitSoftness = f * dt * ii;

            var servo = joint.Servo!;
            if (j.UseSpring)
            {
                var s = j.Spring;
                float damper = MathF.Max(s.Damper, 1e-3f);
                servo.MaximumTorque = float.PositiveInfinity;
                servo.Softness = 1f / damper;
                servo.Bias = MathF.Max(0f, s.Spring) * servo.Softness * dt;
                servo.TargetAngle = (JAngle)WrapRadians(s.TargetPosition * (MathF.PI / 180f));
                if (!j.ServoOn) { servo.IsEnabled = true; j.ServoOn = true; WakeJointBodies(j); }
            }
            else if (j.ServoOn)
            {
                servo.IsEnabled = false;
                j.ServoOn = false;
                WakeJointBodies(j);
            }
        }
        if (_jointFilterDirty) RebuildJointFilter();
    }

    private static float InverseMass(RigidBody? rb) => rb == null || rb.IsKinematic ? 0f : 1f / rb.Mass;

    private static float WrapRadians(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private void RebuildJointFilter()
    {
        _jointFilterDirty = false;
        foreach (var rb in _bodies) rb.NoCollideJoints = 0;
        _noCollide.Clear();
        foreach (var j in _joints)
        {
            if (j.Joint == null || j.EnableCollision || j.BuiltConnected == null || j.BuiltOwner == null) continue;
            var a = j.BuiltOwner;
            var b = j.BuiltConnected;
            if (_noCollide.Add(Key(a.Id, b.Id)))
            {
                a.NoCollideJoints++;
                b.NoCollideJoints++;
                a.Body?.ClearContactCache();
                b.Body?.ClearContactCache();
            }
        }
    }

    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // ------------------------------------------------------------------ pair filter

    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => w.FilterPair(proxyA, proxyB);
    }

    private bool FilterPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not IColliderShape sa || pb is not IColliderShape sb) return true;
        var a = sa.Collider;
        var b = sb.Collider;
        if (!PairAllowed(a, b)) return false;
        if (a.SimTrigger || b.SimTrigger)
        {
            // Jitter never responds to triggers; their overlaps are tested after the step.
            _triggerCandidates.Add((a, b));
            return false;
        }
        return true;
    }

    private bool PairAllowed(Collider a, Collider b)
    {
        if (a.Host == b.Host) return false;
        var oa = a.Owner;
        var ob = b.Owner;
        if (oa == null && ob == null) return false;     // a pair needs a body that is not static
        if ((Settings.Matrix[a.SimLayer] & (1u << b.SimLayer)) == 0) return false;
        if (oa != null && !oa.DetectCollisions) return false;
        if (ob != null && !ob.DetectCollisions) return false;
        if (oa != null && ob != null && oa.NoCollideJoints > 0 && ob.NoCollideJoints > 0 && _noCollide.Contains(Key(oa.Id, ob.Id))) return false;
        return true;
    }

    // ------------------------------------------------------------------ events

    private struct Pair
    {
        public Collider A, B;
        public int IdA, IdB;
        public ulong Key;
    }

    private struct PhysEvent
    {
        public int Kind;            // 0 trigger enter, 1 contact begin, 2 contact stay
        public Collider A, B;
        public int IdA, IdB;
        public int PointStart, PointCount;
    }

    private static bool Valid(Collider c, int id) => c.PairId == id && c.Shape != null && !Leaving(c);

    /// <summary>Destroyed or about to be (destruction waits for the frame's end, which may be several steps away).</summary>
    private static bool Leaving(Collider c)
    {
        if (c.DestroyRequested || c.Destroyed) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.DestroyRequested) return true;
        return false;
    }

    private HookMask ListenMask(Collider c)
    {
        if (c.ListenStamp == _stamp) return c.ListenMask;
        c.ListenStamp = _stamp;
        var m = ObjectMask(c.SceneObject);
        if (c.Owner != null && c.Owner.SceneObject != c.SceneObject) m |= ObjectMask(c.Owner.SceneObject);
        c.ListenMask = m;
        return m;
    }

    private static HookMask ObjectMask(SceneObject o)
    {
        var m = HookMask.None;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRunning) m |= c.Hooks;
        }
        return m & (HookMask.Contacts | HookMask.Trigger);
    }

    private static bool Inactive(JBody b) => b.MotionType == MotionType.Static || !b.IsActive;

    private void CollectTriggers()
    {
        _events.Clear();
        _pointCount = 0;
        _triggerNow.Clear();
        _triggerNowSet.Clear();
        for (int i = 0; i < _triggerCandidates.Count; i++)
        {
            var (a, b) = _triggerCandidates[i];
            if (a.Shape == null || b.Shape == null) continue;
            ulong key = Key(a.PairId, b.PairId);
            if (_triggerNowSet.Contains(key)) continue;
            if (!Overlaps(a, b)) continue;
            AddTriggerPair(a, b, key);
        }
        // Jitter skips pairs whose bodies are both asleep; such a pair still overlaps.
        for (int i = 0; i < _triggerPrev.Count; i++)
        {
            var p = _triggerPrev[i];
            if (_triggerNowSet.Contains(p.Key) || !Valid(p.A, p.IdA) || !Valid(p.B, p.IdB)) continue;
            if (!(p.A.SimTrigger || p.B.SimTrigger) || !PairAllowed(p.A, p.B)) continue;
            if (!Inactive(p.A.Host!) || !Inactive(p.B.Host!)) continue;
            AddTriggerPair(p.A, p.B, p.Key);
        }
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        (_triggerPrevSet, _triggerNowSet) = (_triggerNowSet, _triggerPrevSet);
    }

    private void AddTriggerPair(Collider a, Collider b, ulong key)
    {
        _triggerNowSet.Add(key);
        _triggerNow.Add(new Pair { A = a, B = b, IdA = a.PairId, IdB = b.PairId, Key = key });
        if (_triggerPrevSet.Contains(key)) return;
        if (((ListenMask(a) | ListenMask(b)) & HookMask.Trigger) == 0) return;
        _events.Add(new PhysEvent { Kind = 0, A = a, B = b, IdA = a.PairId, IdB = b.PairId });
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        var ha = a.Host!;
        var hb = b.Host!;
        JVector pa = ha.Position, pb = hb.Position;
        JQuaternion oa = ha.Orientation, ob = hb.Orientation;
        sa.CalculateBoundingBox(oa, pa, out var ba);
        sb.CalculateBoundingBox(ob, pb, out var bb);
        if (JBoundingBox.Disjoint(ba, bb)) return false;
        // Two boxes in world axes: the boxes' overlap is the answer.
        if (sa is ColliderBoxShape && sb is ColliderBoxShape && Unturned(oa) && Unturned(ob)) return true;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private static bool Unturned(in JQuaternion q) => MathF.Abs(q.W) > 1f - 1e-6f;

    private int CollectContacts()
    {
        _contactNow.Clear();
        int count = 0;
        var raw = _world.RawData;
        foreach (ref var cd in raw.Contacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            ulong key = Key(a.PairId, b.PairId);
            if (!_contactNow.Add(key)) continue;
            count++;
            if (((ListenMask(a) | ListenMask(b)) & HookMask.Contacts) == 0) continue;
            int start = _pointCount;
            JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) AddPoint(cd.Contact0, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) AddPoint(cd.Contact1, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) AddPoint(cd.Contact2, p1, p2);
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) AddPoint(cd.Contact3, p1, p2);
            _events.Add(new PhysEvent
            {
                Kind = _contactPrev.Contains(key) ? 2 : 1,
                A = a, B = b, IdA = a.PairId, IdB = b.PairId,
                PointStart = start, PointCount = _pointCount - start,
            });
        }
        (_contactPrev, _contactNow) = (_contactNow, _contactPrev);
        return count;
    }

    private void AddPoint(in ContactData.Contact c, JVector body1, JVector body2)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        Vec3 w1 = body1 + c.RelativePosition1;
        Vec3 w2 = body2 + c.RelativePosition2;
        Vec3 n = c.Normal;                     // from the first shape toward the second
        _points[_pointCount++] = new ContactPoint((w1 + w2) * 0.5f, n, Vec3.Dot(w2 - w1, n));
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!Valid(e.A, e.IdA) || !Valid(e.B, e.IdB)) continue;
            if (e.Kind == 0)
            {
                SendTrigger(e.A, e.B);
                if (Valid(e.A, e.IdA) && Valid(e.B, e.IdB)) SendTrigger(e.B, e.A);
            }
            else
            {
                var points = new ReadOnlySpan<ContactPoint>(_points, e.PointStart, e.PointCount);
                bool begin = e.Kind == 1;
                SendContact(e.A, e.B, points, flip: true, begin);
                if (Valid(e.A, e.IdA) && Valid(e.B, e.IdB)) SendContact(e.B, e.A, points, flip: false, begin);
            }
        }
        _events.Clear();
    }

    private void SendTrigger(Collider self, Collider other)
    {
        SendTrigger(self.SceneObject, other);
        var owner = self.Owner;
        if (owner != null && owner.SceneObject != self.SceneObject) SendTrigger(owner.SceneObject, other);
    }

    private void SendTrigger(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Trigger) == 0 || !c.IsRunning || c.Destroyed || c.DestroyRequested) continue;
            try { c.RunTriggerEnter(other); }
            catch (Exception ex) when (_runtime != null) { _runtime.ReportException(ex, c, "OnTriggerEnter"); }
        }
    }

    private void SendContact(Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip, bool begin)
    {
        SendContact(self.SceneObject, self, other, points, flip, begin);
        var owner = self.Owner;
        if (owner != null && owner.SceneObject != self.SceneObject) SendContact(owner.SceneObject, self, other, points, flip, begin);
    }

    private void SendContact(SceneObject target, Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip, bool begin)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.Contacts) == 0 || !c.IsRunning || c.Destroyed || c.DestroyRequested) continue;
            _contact.Set(self, other, points, flip);
            try
            {
                if (begin) c.RunContactBegin(_contact);
                else c.RunContactStay(_contact);
            }
            catch (Exception ex) when (_runtime != null)
            {
                _runtime.ReportException(ex, c, begin ? "OnContactBegin" : "OnContactStay");
            }
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The nearest enabled collider on a masked layer along a ray. Triggers are hit unless
    /// <paramref name="includeTriggers"/> is false. A ray starting inside a collider hits it at distance 0
    /// with the normal against the ray. Poses are those of the last step (plus colliders added since).
    /// </summary>
    public bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        Vec3 n = normal;
        if (n == Vec3.Zero) n = -dir;
        hit = new RayHit(origin + dir * lambda, n, lambda, s.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s) return false;
        var c = s.Collider;
        if (!_rayTriggers && c.IsTrigger) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) rb.Body = null;
        foreach (var c in _colliders) { c.Shape = null; c.Host = null; c.Owner = null; c.Registered = false; }
        foreach (var j in _joints) j.Joint = null;
        _world.Dispose();
    }
}

/// <summary>The nearest thing a ray met.</summary>
public readonly record struct RayHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    public RigidBody? RigidBody => Collider?.Owner;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Queries against the current runtime's physics world.</summary>
public static class Physics
{
    public static bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask layerMask, out RayHit hit, bool includeTriggers = true)
    {
        var w = PhysicsWorld.Current;
        if (w == null) { hit = default; return false; }
        return w.RayCast(origin, direction, maxDistance, layerMask.Value, out hit, includeTriggers);
    }

    public static bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = true)
        => RayCast(origin, direction, maxDistance, layerMask, out _, includeTriggers);

    public static bool RayCast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
        => RayCast(origin, direction, maxDistance, LayerMask.All, out hit);
}
