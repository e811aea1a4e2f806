using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Polechain.Platform.Physics;

/// <summary>A Jitter shape that knows its collider, so the pair filters need no look-up.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider of one of our shapes, else null. Asked for every pair of every step, from Jitter's
    /// threads too: exact type tests are cheaper than an interface test.
    /// </summary>
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderCapsuleShape c => c.Collider,
        ColliderBoxShape b => b.Collider,
        ColliderTransformedShape t => t.Collider,
        _ => null,
    };
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>An offset or turned collider (compound children, centres, capsules along x or z).</summary>
internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
