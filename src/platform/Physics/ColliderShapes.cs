using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Polechain.Platform.Physics;

/// <summary>A Jitter shape that holds its collider's pair record, so the pair filters need no look-up.</summary>
internal interface IColliderShape
{
    PairInfo Info { get; }
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider of one of our shapes, else null.
    /// </summary>
    public static Collider? Of(object? proxy) => InfoOf(proxy)?.Collider;

    /// <summary>
    /// The pair record of one of our shapes, else null. Asked for every pair of every step, from Jitter's
    /// threads too: exact type tests are cheaper than an interface test.
    /// </summary>
    public static PairInfo? InfoOf(object? proxy) => proxy switch
    {
        ColliderCapsuleShape c => c.Info,
        ColliderBoxShape b => b.Info,
        ColliderTransformedShape t => t.Info,
        _ => null,
    };

    /// <summary>
    /// The velocity Jitter's tree widens a shape's box by: the body's own, plus twice the move its script gave
    /// it this step. A figure run forward by its script has no velocity of its own, so its box was outrun and
    /// the shape taken out of the tree and put back every step; a scripted run is steady, so a box that reaches
    /// further ahead lasts longer (twice measured best from 100 to 1,000 figures, with or without threads).
    /// </summary>
    public static JVector TreeVelocity(JVector own, Collider c) => c.Owner is { } rb ? own + (JVector)(rb.MoveVelocity * 2f) : own;
}

internal sealed class ColliderBoxShape(PairInfo info, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public PairInfo Info { get; } = info;
    public Collider Collider => Info.Collider;

    JVector IDynamicTreeProxy.Velocity => ColliderShapes.TreeVelocity(Velocity, Collider);
}

internal sealed class ColliderCapsuleShape(PairInfo info, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public PairInfo Info { get; } = info;
    public Collider Collider => Info.Collider;

    JVector IDynamicTreeProxy.Velocity => ColliderShapes.TreeVelocity(Velocity, Collider);
}

/// <summary>An offset or turned collider (compound children, centres, capsules along x or z).</summary>
internal sealed class ColliderTransformedShape(PairInfo info, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape, IDynamicTreeProxy
{
    public PairInfo Info { get; } = info;
    public Collider Collider => Info.Collider;

    JVector IDynamicTreeProxy.Velocity => ColliderShapes.TreeVelocity(Velocity, Collider);
}
