using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

// A collider's Jitter shape, rebuilt when its size or its pose on the host body changes, and the
// body's mass and inertia from its solid shapes.
public sealed partial class PhysicsWorld
{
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

    private static bool IsPlain(in ShapeKey key) => key.Offset.LengthSquared() < 1e-14f && MathF.Abs(key.Rotation.W) > 1f - 1e-7f;

    private static RigidBodyShape BuildShape(Collider c, in ShapeKey key)
    {
        if (IsPlain(key)) return c.CreateShape(key.Dims, tagged: true);
        var inner = c.CreateShape(key.Dims, tagged: false);
        return new ColliderTransformedShape(c.Pair!, inner, key.Offset, JMatrix.CreateFromQuaternion(key.Rotation));
    }

    private void RebuildShape(Collider c, in ShapeKey key)
    {
        var host = c.Host!;
        var old = c.Shape!;
        if (Reshape(c, old, key))
        {
            // The same shape, so the same place in every pair: only its box and its contacts are stale.
            old.UpdateWorldBoundingBox();
            _world.DynamicTree.Update(old);
            DropContacts(host, old.ShapeId);
        }
        else
        {
            _byShape.Remove(old.ShapeId);
            host.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            var shape = BuildShape(c, key);
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _byShape[shape.ShapeId] = c;
        }
        c.Key = key;
        if (c.Owner != null) c.Owner.MassDirty = true;
        if (host.MotionType != MotionType.Static) host.SetActivationState(true);
    }

    /// <summary>
    /// Changes a shape in place when it stays of its kind (plain or moved on its body), so a collider that
    /// changes size every step (an obstacle's stretching bar) builds nothing.
    /// </summary>
    private static bool Reshape(Collider c, RigidBodyShape shape, in ShapeKey key)
    {
        if (IsPlain(key)) return shape is not ColliderTransformedShape && c.Resize(shape, key.Dims);
        if (shape is not ColliderTransformedShape moved || !c.Resize(moved.OriginalShape, key.Dims)) return false;
        moved.Translation = key.Offset;
        moved.Transformation = JMatrix.CreateFromQuaternion(key.Rotation);
        return true;
    }

    /// <summary>Removes the contacts of one shape of a body; the next step finds them again from the shape as it is now.</summary>
    private void DropContacts(JBody host, ulong shapeId)
    {
        _dropped.Clear();
        foreach (var a in host.Contacts)
        {
            ref var key = ref a.Handle.Data.Key;
            if (key.Key1 == shapeId || key.Key2 == shapeId) _dropped.Add(a);
        }
        for (int i = 0; i < _dropped.Count; i++) _world.Remove(_dropped[i]);
        _dropped.Clear();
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
}
