/*
 * Keeps the lists of bodies, colliders, joints and constant forces, and builds or tears down what
 * stands for them in the Jitter world. Flush turns pending bodies into Jitter bodies first, then
 * finds each shapeless collider's owner and attaches it, either to that owner's body or to a
 * static body of its own. A null Shape marks a collider as unattached, so Detach followed by a
 * later Flush is how one changes owner. The dirty flags and change counters set here tell the sync
 * code which cached frames, orders and pairs are stale.
 */
using Jitter2.Dynamics;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

// Components join and leave here; bodies and colliders wait in the pending lists until the flush at
// the start of the next step (or a ray cast) builds their Jitter bodies and shapes.
public sealed partial class PhysicsWorld
{
    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Body != null || _pendingBodies.Contains(rb)) return;
        rb.Id = ++_nextBodyId;
        _pairsDirty = true;
        _bodyChanges++;
        _pendingBodies.Add(rb);
        _pending = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        // Done before the early return, so a body that was never built also leaves the pending
        // list.
        _pendingBodies.Remove(rb);
        _bodyChanges++;
        if (_disposed || rb.Body == null) return;
        // Runs backwards because Detach removes the collider from this list, and before rb.Body is
        // cleared because Detach needs that body to take the shape off. The colliders stay
        // registered without a shape, so the next flush gives them another owner or makes them
        // static.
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
        _colliderChanges++;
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
        // A force listed twice would be added twice by ApplyConstantForces.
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
            // A body that is not running by now is still cleared from the list below, so it has to
            // be added again to be built.
            if (rb.IsRunning && rb.Body == null) CreateBody(rb);
        }
        // A new body may sit above colliders that already have shapes, so each owner is looked up
        // again.
        if (_pendingBodies.Count > 0) _ownersDirty = _orderDirty = true;
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (!c.IsRunning || c.Registered) continue;
            c.Registered = true;
            _colliders.Add(c);
            _colliderChanges++;
        }
        _pendingColliders.Clear();
        bool all = _ownersDirty;
        _ownersDirty = false;
        _attaching.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape != null && !all) continue;
            var owner = Collider.FindBody(c);
            // A body without a Jitter body cannot hold shapes, so its colliders count as static
            // for now.
            if (owner?.Body == null) owner = null;
            if (c.Shape != null && owner == c.Owner) continue;
            Detach(c);
            // Numbered in the order they came, which orders each pair's events, whatever order the shapes are built in.
            c.PairId = ++_nextPairId;
            _attaching.Add((c, owner));
        }
        // Shapes on bodies first, static ones after: Jitter makes the shape built first the first of
        // every pair, and a contact whose first body is static solves at about half the speed.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _attaching.Count; i++)
            {
                var (c, owner) = _attaching[i];
                // Pass 0 takes colliders with an owner (false == false), pass 1 those without
                // (true == true), so each is attached exactly once.
                if ((owner == null) == (pass == 1)) Attach(c, owner);
            }
        }
        _attaching.Clear();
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
        // SyncBodies adds gravity to the velocity itself, so Jitter's own gravity would count it
        // twice.
        jb.AffectedByGravity = false;
        rb.Body = jb;
        // Left to SyncBodies, since the colliders that decide the inertia are attached only later
        // in the flush.
        rb.MassDirty = rb.ConfigDirty = true;
        // Matches the pose just copied, so the next sync does not take the new body for one moved
        // by a script.
        rb.SyncedVersion = t.Version;
        rb.Depth = DepthOf(t);
        rb.DepthParents = _runtime?.Scene.ParentChanges ?? -1;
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
        // Set before the key is computed, because ComputeKey and InWorld measure against the
        // owner.
        c.Owner = owner;
        c.OnOwnObject = owner != null && owner.SceneObject == c.SceneObject;
        c.ListenStamp = -1;
        var key = ComputeKey(c);
        if (!InWorld(c, key))
        {
            LeaveOut(c, key);
            // The collider never joined the owner's list, so it must not keep pointing at it.
            c.Owner = null;
            return;
        }
        c.OutOfRange = false;
        c.Pair ??= new PairInfo(c);
        c.Pair.Refresh();       // the tree asks for the layers as soon as the shape is in
        var shape = BuildShape(c, key);
        if (owner != null)
        {
            c.Host = owner.Body!;
            // Preserve leaves the mass alone; MassDirty has UpdateMass work it out once from all
            // the shapes.
            c.Host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
        }
        else
        {
            var host = _world.CreateRigidBody();
            // The tag is the collider here, but the RigidBody on bodies made by CreateBody.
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
        c.Pair.Refresh();
        _pairsDirty = true;
        c.SyncedVersion = c.Transform.Version;
        if (owner != null) RememberFrame(c);
        _byShape[shape.ShapeId] = c;
    }

    private static bool InWorld(Collider c, in ShapeKey key)
    {
        // Tests the body's position when there is one; the collider's distance from it is covered
        // by the key's offset. NaN and infinity fail too.
        var p = (c.Owner?.Transform ?? c.Transform).Position;
        return key.Fits(MaxShapeExtent) && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    // Reported once; the collider is tried again when its transform or shape changes.
    private void LeaveOut(Collider c, in ShapeKey key)
    {
        // SyncColliders compares this version to notice a later move and ask for another flush.
        c.SyncedVersion = c.Transform.Version;
        if (c.OutOfRange) return;
        c.OutOfRange = true;
        _runtime?.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' is too large, too far from its body or too far out for the physics world "
            + $"(size {key.Dims}, offset {key.Offset}; at most {MaxShapeExtent} m each); it takes no part in physics until it changes.");
    }

    private void Detach(Collider c)
    {
        // Makes a second call harmless, and lets Flush call this for colliders not yet attached.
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
        // Does not set _pending: a caller that wants the collider attached again must do so, as
        // RemoveBody does.
        c.Shape = null;
        c.Host = null;
        c.Owner = null;
        _pairsDirty = true;
    }

    /// <summary>
    /// Counts the ancestors: a root gives 0, its grandchild 2. WriteBack sorts by this to write
    /// parents first.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
