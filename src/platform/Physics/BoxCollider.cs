/*
 * Turns an authored size into a Jitter box and world bounds. CreateShape and Resize both floor
 * their dimensions through BoxDims, so new and resized shapes agree, while ComputeBounds uses the
 * unfloored scaled size.
 */
using Jitter2.Collision.Shapes;
using Polechain.Platform.Content;

namespace Polechain.Platform.Physics;

/// <summary>A box: centre and full size in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vec3 size = Vec3.One;

    /// <summary>Full size along the object's axes (scaled with the object).</summary>
    public Vec3 Size
    {
        get => size;
        set { size = value; MarkGeometryDirty(); }
    }

    internal override Vec3 ScaledDimensions(Vec3 scale) => Abs(size * scale);

    internal override RigidBodyShape CreateShape(Vec3 dims, bool tagged)
    {
        var d = BoxDims(dims);
        // Pair must be set before a tagged shape is requested.
        return tagged ? new ColliderBoxShape(Pair!, d) : new BoxShape(d);
    }

    internal override bool Resize(RigidBodyShape shape, Vec3 dims)
    {
        // Accepts tagged shapes too, since ColliderBoxShape derives from BoxShape.
        if (shape is not BoxShape box) return false;
        box.Size = BoxDims(dims);
        return true;
    }

    /// <summary>
    /// Keeps flat boxes from reaching zero thickness: (2, 0, 2) becomes (2, 0.0001, 2).
    /// </summary>
    private static Vec3 BoxDims(Vec3 dims) => Vec3.Max(dims, new Vec3(1e-4f));

    internal override Aabb ComputeBounds(Vec3 worldCenter, Quat worldRotation, Vec3 scale)
    {
        var half = ScaledDimensions(scale) * 0.5f;
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(worldRotation);
        // Rows of m are the box's axes in world space; summing their absolute shares gives half
        // extents. A size-2 cube turned 45° about y reaches 0.707 + 0.707 = 1.414 along x.
        var ext = new Vec3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(worldCenter, ext);
    }
}
