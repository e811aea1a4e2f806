using Jitter2.Collision;
using Jitter2.LinearMath;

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

    /// <summary>
    /// Whether any enabled collider on a masked layer lies along a ray, triggers left out unless
    /// <paramref name="includeTriggers"/>: what <see cref="RayCast"/> answers when the hit itself is not needed,
    /// to the bit, but tried against the colliders of those layers only instead of every shape in the tree, and
    /// stopping at the first hit. The game's ground tests ask this twice a figure a step.
    /// </summary>
    public bool RayHitsAny(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, bool includeTriggers = true)
    {
        int hint = -1;
        return RayHitsAny(origin, direction, maxDistance, layerMask, ref hint, includeTriggers);
    }

    /// <summary>
    /// <see cref="RayHitsAny(Vec3, Vec3, float, int, bool)"/> trying first the collider the same caller's last
    /// ray hit (<paramref name="hint"/>, kept by the caller): a figure running on a piece of track hits it step
    /// after step. The answer is the same either way; only the order of the tries changes.
    /// </summary>
    public bool RayHitsAny(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, ref int hint, bool includeTriggers = true)
    {
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        JVector o = origin, d = direction / len;
        var list = LayerList(layerMask);
        var nodes = _world.DynamicTree.Nodes;
        if ((uint)hint < (uint)list.Count && Hits(list[hint], o, d, maxDistance, includeTriggers, nodes)) return true;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == hint || !Hits(list[i], o, d, maxDistance, includeTriggers, nodes)) continue;
            hint = i;
            return true;
        }
        return false;
    }

    private static bool Hits(Collider c, in JVector o, in JVector d, float maxDistance, bool includeTriggers, ReadOnlySpan<DynamicTree.Node> nodes)
    {
        var shape = c.Shape;
        if (shape == null || (!includeTriggers && c.IsTrigger)) return false;
        // The box test the tree makes for the shape's leaf: a shape the ray hits within reach passes it.
        var proxy = (IDynamicTreeProxy)shape;
        if (proxy.NodePtr >= 0 && (!nodes[proxy.NodePtr].ExpandedBox.RayIntersect(o, d, out float enter) || enter > maxDistance)) return false;
        return shape.RayCast(o, d, out _, out float lambda) && lambda < maxDistance;
    }

    // Colliders in the world by layer mask, kept while no collider comes or goes and no layer changes.
    private readonly LayerListCache[] _layerLists = new LayerListCache[4];
    private int _layerListNext;
    private long _colliderChanges;

    private sealed class LayerListCache
    {
        public int Mask;
        public long Colliders = -1, Layers = -1;
        public readonly List<Collider> List = new();
    }

    private List<Collider> LayerList(int mask)
    {
        long layers = _runtime?.Scene.LayerChanges ?? -1;
        LayerListCache? cache = null;
        for (int i = 0; i < _layerLists.Length; i++)
            if (_layerLists[i] is { } l && l.Mask == mask) { cache = l; break; }
        if (cache == null)
        {
            cache = _layerLists[_layerListNext] ??= new LayerListCache();
            _layerListNext = (_layerListNext + 1) % _layerLists.Length;
            cache.Mask = mask;
            cache.Colliders = -1;
        }
        if (cache.Colliders == _colliderChanges && cache.Layers == layers && layers >= 0) return cache.List;
        cache.List.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if ((mask & (1 << _colliders[i].SceneObject.Layer)) != 0) cache.List.Add(_colliders[i]);
        cache.Colliders = _colliderChanges;
        cache.Layers = layers;
        return cache.List;
    }

    private bool RayPre(IDynamicTreeProxy p)
    {
        var c = ColliderShapes.Of(p);
        if (c == null) return false;
        if (!_rayTriggers && c.IsTrigger) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }
}
