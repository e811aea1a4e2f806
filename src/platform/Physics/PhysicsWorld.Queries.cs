using Jitter2.Collision;

namespace Polechain.Platform.Physics;

// Queries against the world's current poses.
public sealed partial class PhysicsWorld
{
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
        var c = ColliderShapes.Of(p);
        if (c == null) return false;
        if (!_rayTriggers && c.IsTrigger) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }
}
