using System.Numerics;

namespace Polechain.Platform.Scene;

/// <summary>The frame a direction or axis is given in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,
    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. A change stamps only the
/// transform changed: a world value is cached with the <see cref="Version"/> it was computed at, the
/// newest stamp along the chain to the root, so a read finds it stale after any change above it and a
/// write costs the same whatever the subtree below. The physics sync compares <see cref="Version"/>
/// against what it last wrote.
/// </summary>
public sealed class Transform
{
    private readonly PoseVersions _versions;

    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;    // the inverse of _localToWorld while _inverseValid
    private bool _matrixValid, _inverseValid;
    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private long _localVersion;         // stamp of the last change of this transform's own pose, scale or parent
    private long _worldVersion = -1;    // Version the cached world values were computed at

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _versions = owner.Runtime.Scene.Versions;
        _localVersion = Interlocked.Increment(ref _versions.Last);
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }
    /// <summary>The parent transform; null at the root.</summary>
    public Transform? Parent => _parent;
    /// <summary>How many children it has.</summary>
    public int ChildCount => _children.Count;
    /// <summary>Child <paramref name="index"/>, in order.</summary>
    public Transform GetChild(int index) => _children[index];
    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The topmost ancestor (itself at the root).</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Bumped whenever this transform's world pose may have changed.</summary>
    public long Version
    {
        get
        {
            long v = _localVersion;
            for (var p = _parent; p != null; p = p._parent)
                if (p._localVersion > v) v = p._localVersion;
            return v;
        }
    }


    /// <summary>Bumped when this transform's own pose, scale or parent changes (not when an ancestor moves).</summary>
    internal long LocalVersion => _localVersion;


    /// <summary>Position relative to the parent.</summary>
    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); Invalidate(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Interlocked.Increment(ref _versions.ScaleChanges); Invalidate(); }
    }

    /// <summary><see cref="LocalRotation"/> as Euler degrees (z, then x, then y).</summary>
    public Vec3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vec3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => _localPosition = SetLocalPositionFromWorld(value);
    }

    /// <summary>Rotation in the world.</summary>
    public Quat Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = _parent == null ? Quat.Normalize(value) : Quat.Normalize(Quat.Inverse(_parent.Rotation) * value);
            Invalidate();
        }
    }

    /// <summary><see cref="Rotation"/> as Euler degrees (z, then x, then y).</summary>
    public Vec3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Sets the world position and rotation at once (one invalidation).</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quat.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quat.Normalize(Quat.Inverse(_parent.Rotation) * rotation);
        }
        Invalidate();
    }

    /// <summary>The product of the local scales up to the root (exact without turned uneven scales).</summary>
    public Vec3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The matrix from this object's frame to the world's (row vectors).</summary>
    public Matrix4x4 LocalToWorld { get { RefreshMatrix(); return _localToWorld; } }

    /// <summary>The object's +z axis in the world.</summary>
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    /// <summary>The object's +x axis in the world.</summary>
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    /// <summary>The object's +y axis in the world.</summary>
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    /// <summary>A point in this object's frame (scaled) as a world point.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);

    /// <summary>A world point in this object's frame.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        // Kept with the matrix it inverts: a parent's children each set their world pose through it every step.
        RefreshMatrix();
        if (!_inverseValid)
        {
            Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseValid = true;
        }
        return Vec3.Transform(world, _worldToLocal);
    }

    /// <summary>A direction in this object's axes (not scaled) in the world's.</summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    /// <summary>A world direction in this object's axes (not scaled).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>
    /// Puts the transform under <paramref name="parent"/> (null: at the root), keeping its world pose when
    /// <paramref name="keepWorld"/>, else its local one. Activation hooks that the move causes run after the
    /// new pose is in place.
    /// </summary>
    /// <exception cref="InvalidOperationException">The parent is this transform or one of its descendants.</exception>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        Vec3 worldPos = default; Quat worldRot = default; Vec3 worldScale = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Interlocked.Increment(ref _versions.ParentChanges);

        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        Invalidate();
        // Activation hooks run last, so they see (and may change) the final pose.
        SceneObject.Runtime.Scene.OnParentChanged(SceneObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Moves by <paramref name="delta"/>, given in the object's axes (Self) or the world's.</summary>
    public void Translate(Vec3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Turns about an axis given in the object's own frame (Self) or the world's.</summary>
    public void Rotate(Vec3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Its place among its parent's children; −1 at the root.</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    /// <summary>Whether <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        // A pose read while it goes (its OnDestroy, say) gives the world pose it had, not its local one.
        bool current = _worldVersion == Version;
        if (current) RefreshMatrix();
        _parent?._children.Remove(this);
        _parent = null;
        Interlocked.Increment(ref _versions.ParentChanges);
        if (current) _worldVersion = Version;
    }

    private Vec3 SetLocalPositionFromWorld(Vec3 world)
    {
        var local = _parent == null ? world : _parent.InverseTransformPoint(world);
        _localPosition = local;
        Invalidate();
        return local;
    }

    // Stamps are increasing within the scene, so the new one outranks every stamp below this transform.
    private void Invalidate() => _localVersion = Interlocked.Increment(ref _versions.Last);

    // The world position and rotation; the matrix only when asked for (RefreshMatrix): most reads want a
    // pose, and a moved figure's pose is read several times a step. Both come from the same values either way.
    private void Refresh()
    {
        long version = Version;
        if (version == _worldVersion) return;
        _matrixValid = false;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            _worldPosition = Vec3.Transform(_localPosition, _parent.LocalToWorld);
            _worldRotation = Quat.Normalize(_parent.Rotation * _localRotation);
        }
        _worldVersion = version;
    }

    private void RefreshMatrix()
    {
        Refresh();
        if (_matrixValid) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
        _matrixValid = true;
        _inverseValid = false;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Transform of {SceneObject.Name}";
}

/// <summary>The pose counters of one game's scene: versions are unique and increasing within it.</summary>
internal sealed class PoseVersions
{
    /// <summary>The version handed out last.</summary>
    public long Last;
    /// <summary>How many parent changes there have been.</summary>
    public long ParentChanges;
    /// <summary>How many times a local scale was set (a parent change may change one too, counted above).</summary>
    public long ScaleChanges;
}
