using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

/// <summary>The nearest thing a ray met.</summary>
public readonly record struct RayHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    /// <summary>The body the hit collider moves with; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider?.Owner;
    /// <summary>The hit collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => Collider.Transform;
}

/// <summary>Queries against the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> along the ray from <paramref
    /// name="origin"/> within <paramref name="maxDistance"/> metres in the current runtime's world (see <see
    /// cref="PhysicsWorld.RayCast"/>); false without a world.
    /// </summary>
    public static bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask layerMask, out RayHit hit, bool includeTriggers = true)
    {
        var w = PhysicsWorld.Current;
        if (w == null) { hit = default; return false; }
        return w.RayCast(origin, direction, maxDistance, layerMask.Value, out hit, includeTriggers);
    }

    /// <summary>
    /// Whether anything on the masked layers lies along the ray within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = true)
        => RayCast(origin, direction, maxDistance, layerMask, out _, includeTriggers);

    /// <summary>The nearest collider on any layer along the ray, triggers included.</summary>
    public static bool RayCast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
        => RayCast(origin, direction, maxDistance, LayerMask.All, out hit);
}
