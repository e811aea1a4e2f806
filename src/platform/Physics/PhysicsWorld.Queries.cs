using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        if (SurelyHitsBox(shape, o, d, maxDistance)) return true;
        return shape.RayCast(o, d, out _, out float lambda) && lambda < maxDistance;
    }

    /// <summary>
    /// Whether the ray certainly meets a box shape within reach: it crosses the box shrunk by a margin well over
    /// Jitter's ray tolerance and the rounding of a frame change, before the reach less that margin. Jitter's ray
    /// test (the answer kept) advances towards the box from outside and never past its face, so it finds such a
    /// hit too; only rays near an edge or the end of their reach, and other shapes, need it. False means unsure.
    /// </summary>
    internal static bool SurelyHitsBox(RigidBodyShape shape, in JVector origin, in JVector direction, float maxDistance)
    {
        BoxShape box;
        Vec3 o, d;
        var body = shape.RigidBody;
        if (body == null) return false;
        Quat inv = Quat.Conjugate(body.Orientation);
        o = Vec3.Transform((Vec3)origin - (Vec3)body.Position, inv);
        d = Vec3.Transform((Vec3)direction, inv);
        // Our own shape classes are sealed, so testing for them first is a plain type compare.
        TransformedShape? moved = shape as ColliderTransformedShape;
        if (shape is ColliderBoxShape ours) box = ours;
        else if (moved == null && shape is BoxShape plain) box = plain;
        else if ((moved ?? shape as TransformedShape) is { OriginalShape: BoxShape inner } turned)
        {
            moved = turned;
            // A turn only (no scale): the transpose undoes it.
            box = inner;
            var m = moved.Transformation;
            var r = o - (Vec3)moved.Translation;
            o = new Vec3(m.M11 * r.X + m.M21 * r.Y + m.M31 * r.Z, m.M12 * r.X + m.M22 * r.Y + m.M32 * r.Z, m.M13 * r.X + m.M23 * r.Y + m.M33 * r.Z);
            d = new Vec3(m.M11 * d.X + m.M21 * d.Y + m.M31 * d.Z, m.M12 * d.X + m.M22 * d.Y + m.M32 * d.Z, m.M13 * d.X + m.M23 * d.Y + m.M33 * d.Z);
            // Ours are made from a unit quaternion; another's matrix is checked.
            if (moved is not ColliderTransformedShape && !OrthonormalEnough(m)) return false;
        }
        else return false;
        Vec3 half = (Vec3)box.Size * 0.5f;
        float scale = MathF.Max(MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)), MathF.Max(MathF.Abs(o.Z), MathF.Max(MathF.Max(half.X, half.Y), half.Z)));
        float margin = 0.01f + 1e-5f * scale;
        float tMin = 0f, tMax = maxDistance - margin;
        if (!(tMax > 0f)) return false;
        return Slab(o.X, d.X, half.X - margin, ref tMin, ref tMax) && Slab(o.Y, d.Y, half.Y - margin, ref tMin, ref tMax)
            && Slab(o.Z, d.Z, half.Z - margin, ref tMin, ref tMax) && tMin < tMax;
    }

    private static bool Slab(float o, float d, float half, ref float tMin, ref float tMax)
    {
        if (!(half > 0f)) return false;
        if (MathF.Abs(d) < 1e-6f) return MathF.Abs(o) < half;
        float inv = 1f / d;
        float a = (-half - o) * inv, b = (half - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > tMin) tMin = a;
        if (b < tMax) tMax = b;
        return tMin < tMax;
    }

    private static bool OrthonormalEnough(in JMatrix m)
    {
        const float eps = 1e-4f;
        static bool Unit(float x, float y, float z) => MathF.Abs(x * x + y * y + z * z - 1f) < eps;
        return Unit(m.M11, m.M21, m.M31) && Unit(m.M12, m.M22, m.M32) && Unit(m.M13, m.M23, m.M33)
            && MathF.Abs(m.M11 * m.M12 + m.M21 * m.M22 + m.M31 * m.M32) < eps
            && MathF.Abs(m.M11 * m.M13 + m.M21 * m.M23 + m.M31 * m.M33) < eps
            && MathF.Abs(m.M12 * m.M13 + m.M22 * m.M23 + m.M32 * m.M33) < eps;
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
