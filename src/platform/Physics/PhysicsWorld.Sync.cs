using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

// The pose sync around the solver: before it, scripts' transform changes, forces and gravity go into
// the bodies; after it, dynamic bodies write their poses back, parents before children.
public sealed partial class PhysicsWorld
{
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

    private void SyncColliders()
    {
        if (_matrixVersion != Settings.MatrixVersion)
        {
            _matrixVersion = Settings.MatrixVersion;
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Shape is { } shape) _world.DynamicTree.Update(shape);
        }
        // Most colliders ride on their bodies and nothing about them changes from step to step: with one game's
        // scene, the scene's counters tell that without walking each collider's transforms.
        var scene = _runtime?.Scene;
        long layerChanges = scene?.LayerChanges ?? -1;
        bool layersHeld = scene != null && layerChanges == _syncedLayerChanges;
        long parents = scene?.ParentChanges ?? -1, scales = scene?.ScaleChanges ?? -1;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape == null)
            {
                if (c.OutOfRange && (c.GeometryDirty || c.Transform.Version != c.SyncedVersion)) _pending = true;
                continue;
            }
            int layer = layersHeld ? c.SimLayer : c.SceneObject.Layer;
            if (layer != c.SimLayer)
            {
                c.SimLayer = layer;
                c.Pair!.Refresh();
                _pairsDirty = true;
                Touch(c.Host!);
                _world.DynamicTree.Update(c.Shape);
            }
            if (c.FlagsDirty)
            {
                c.FlagsDirty = false;
                if (c.SimTrigger != c.IsTrigger)
                {
                    c.SimTrigger = c.IsTrigger;
                    _pairsDirty = true;
                    Touch(c.Host!);
                    if (c.Owner != null) c.Owner.MassDirty = true;
                }
            }
            // Sits on its body as when its frame was taken (what SameFrame tells, known from the counters alone).
            if (!c.GeometryDirty && c.Owner != null && scene != null && c.FrameParents == parents && c.FrameBodies == _bodyChanges
                && c.FrameScales == scales && (c.OnOwnObject || c.FrameChain == ChainVersion(c))) continue;
            var t = c.Transform;
            long v = t.Version;
            if (v == c.SyncedVersion && !c.GeometryDirty) continue;
            c.SyncedVersion = v;
            if (!c.GeometryDirty && c.Owner != null && SameFrame(c))
            {
                c.FrameScales = scales;     // its frame holds under today's scales too, so the counters can tell next time
                continue;                   // it only moved with its body
            }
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
            if (c.Owner != null) RememberFrame(c);
            else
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
        _syncedLayerChanges = layerChanges;
    }

    /// <summary>
    /// Whether the collider sits on its body as when its key was last computed: no parent changed anywhere,
    /// no body came or went, nothing between it and its body moved or scaled, and the body's scale held.
    /// </summary>
    private bool SameFrame(Collider c)
    {
        return c.FrameParents == c.SceneObject.Runtime.Scene.ParentChanges && c.FrameBodies == _bodyChanges
            && c.FrameChain == ChainVersion(c) && c.FrameScale == c.Owner!.Transform.LossyScale;
    }

    private void RememberFrame(Collider c)
    {
        c.FrameScales = c.SceneObject.Runtime.Scene.ScaleChanges;
        c.FrameParents = c.SceneObject.Runtime.Scene.ParentChanges;
        c.FrameBodies = _bodyChanges;
        c.FrameChain = ChainVersion(c);
        c.FrameScale = c.Owner!.Transform.LossyScale;
    }

    /// <summary>The latest own change of the transforms from the collider's up to its body's (excluded); −1 if the body is not above it.</summary>
    private static long ChainVersion(Collider c)
    {
        var frame = c.Owner!.Transform;
        long latest = 0;
        for (var t = c.Transform; t != frame; t = t.Parent)
        {
            if (t == null) return -1;
            latest = Math.Max(latest, t.LocalVersion);
        }
        return latest;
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
        var scene = _runtime?.Scene;
        long parents = scene?.ParentChanges ?? -1;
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
                _pairsDirty = true;
                Touch(jb);
            }
            var t = rb.Transform;
            long v = t.Version;
            bool moved = v != rb.SyncedVersion;
            rb.MoveVelocity = Vec3.Zero;
            if (moved)
            {
                rb.SyncedVersion = v;
                // Only a parent change anywhere can change a depth.
                if (scene == null || rb.DepthParents != parents)
                {
                    rb.DepthParents = parents;
                    int d = DepthOf(t);
                    if (d != rb.Depth) { rb.Depth = d; _orderDirty = true; }
                }
            }
            if (rb.IsKinematic)
            {
                // Follows its transform by velocity, so what it meets is pushed, not overlapped.
                Vec3 target = t.Position;
                Quat targetRot = t.Rotation;
                Vec3 delta = target - (Vec3)jb.Position;
                if (rb.PlacedKinematic || delta.LengthSquared() > teleport2)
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
                        rb.MoveVelocity = (p - cur) / dt;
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

    /// <summary>
    /// The longest move a script can give a body in one step and have it run (its contacts kept, its tree box
    /// stretched ahead); a longer one places the body anew, which costs a tree re-insertion every step.
    /// </summary>
    public const float LongestRunStep = SmallMove;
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
            if ((!Finite(p) || !Finite(q) || !Finite(jb.Velocity) || !Finite(jb.AngularVelocity))
                && Finite(t.Position) && Finite(t.Rotation))
            {
                Recover(rb, jb);
                continue;
            }
            if (p == rb.LastPos && q == rb.LastRot && t.Version == rb.SyncedVersion) continue;
            t.SetPositionAndRotation(p, q);
            rb.LastPos = p;
            rb.LastRot = q;
        }
        // A collider's version is left as its sync last saw it: one that moved only with its body is told by its
        // frame, and one whose frame is stale just has its key computed again (the same key).
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// The solver can break down on a nearly singular joint (heavy bodies hinged twice, axes locked):
    /// a body that had a finite pose before the step goes back to it, at rest, with fresh contacts and
    /// joints, so the breakdown never reaches a transform.
    /// </summary>
    private void Recover(RigidBody rb, JBody jb)
    {
        var t = rb.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        // The velocity change queued for the next step is as broken as the rest.
        ref var data = ref jb.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero;
        jb.Torque = JVector.Zero;
        jb.ClearContactCache();
        foreach (var j in _joints)
            if (j.BuiltOwner == rb || j.BuiltConnected == rb) j.Dirty = true;
        if (!rb.ReportedBreakdown)
        {
            rb.ReportedBreakdown = true;
            _runtime?.Log.Error($"Physics: the solver lost '{rb.SceneObject.Path}' (non-finite state); it was put back where it was, at rest.");
        }
    }
}
