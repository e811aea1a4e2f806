using Jitter2.Collision.Shapes;
using Polechain.Platform.Content;

namespace Polechain.Platform.Physics;

/// <summary>The object axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    /// <summary>Along the object's x axis.</summary>
    X = 0,
    /// <summary>Along the object's y axis (upright).</summary>
    Y = 1,
    /// <summary>Along the object's z axis.</summary>
    Z = 2,
}

/// <summary>A capsule: centre, radius, total height (caps included) and the object axis it runs along.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float radius = 0.5f;
    [Authored] private float height = 2f;
    [Authored] private CapsuleDirection direction = CapsuleDirection.Y;

    /// <summary>The caps' radius (scaled with the object's largest cross-axis scale).</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; MarkGeometryDirty(); }
    }

    /// <summary>End to end, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkGeometryDirty(); }
    }

    /// <summary>The object axis the capsule runs along.</summary>
    public CapsuleDirection Direction
    {
        get => direction;
        set { direction = value; MarkGeometryDirty(); }
    }

    private static readonly Quat ToX = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);   // +y onto +x
    private static readonly Quat ToZ = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);    // +y onto +z

    internal override Quat LocalAxisRotation => direction switch
    {
        CapsuleDirection.X => ToX,
        CapsuleDirection.Z => ToZ,
        _ => Quat.Identity,
    };

    // (radius, cylinder length, 0)
    internal override Vec3 ScaledDimensions(Vec3 scale)
    {
        float along, across;
        switch (direction)
        {
            case CapsuleDirection.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(radius) * across;
        float h = MathF.Abs(height) * along;
        return new Vec3(r, MathF.Max(0f, h - 2f * r), 0f);
    }

    internal override RigidBodyShape CreateShape(Vec3 dims, bool tagged)
    {
        var (r, len) = CapsuleDims(dims);
        return tagged ? new ColliderCapsuleShape(Pair!, r, len) : new CapsuleShape(r, len);
    }

    internal override bool Resize(RigidBodyShape shape, Vec3 dims)
    {
        if (shape is not CapsuleShape capsule) return false;
        var (r, len) = CapsuleDims(dims);
        capsule.Radius = r;
        capsule.Length = len;
        return true;
    }

    private static (float Radius, float Length) CapsuleDims(Vec3 dims) => (MathF.Max(dims.X, 1e-4f), MathF.Max(dims.Y, 1e-5f));

    internal override Aabb ComputeBounds(Vec3 worldCenter, Quat worldRotation, Vec3 scale)
    {
        var d = ScaledDimensions(scale);
        var axis = Vec3.Transform(Vec3.UnitY, worldRotation) * (d.Y * 0.5f);
        return new Aabb(worldCenter, Abs(axis) + new Vec3(d.X));
    }
}
