using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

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
