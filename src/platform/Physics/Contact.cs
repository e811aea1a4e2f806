using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

/// <summary>One point of a solid contact. The normal points from the other collider toward this one.</summary>
public readonly struct ContactPoint(Vec3 point, Vec3 normal, float separation)
{
    /// <summary>Where the shapes touch, in world space (midway between their surfaces).</summary>
    public Vec3 Point { get; } = point;
    /// <summary>Unit normal from the other collider toward this one.</summary>
    public Vec3 Normal { get; } = normal;
    /// <summary>Negative while the shapes interpenetrate, in metres.</summary>
    public float Separation { get; } = separation;
}

/// <summary>
/// One solid contact between two colliders, as a component on one side sees it. The engine reuses
/// this object: read what you need inside the callback and do not keep it.
/// </summary>
public sealed class Contact
{
    private ContactPoint[] _points = new ContactPoint[4];

    internal Contact() { }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>This side's body (null when the collider is static).</summary>
    public RigidBody? Body { get; private set; }
    /// <summary>The other side's collider.</summary>
    public Collider OtherCollider { get; private set; } = null!;
    /// <summary>The other side's body (null when its collider is static).</summary>
    public RigidBody? OtherBody { get; private set; }
    /// <summary>The scene object of the other collider.</summary>
    public SceneObject OtherObject => OtherCollider.SceneObject;
    /// <summary>The other body's object, or the other collider's when it is static.</summary>
    public SceneObject OtherBodyObject => OtherBody?.SceneObject ?? OtherCollider.SceneObject;
    /// <summary>How many contact points there are (up to four).</summary>
    public int PointCount { get; private set; }
    /// <summary>The contact points, normals toward this side.</summary>
    public ReadOnlySpan<ContactPoint> Points => _points.AsSpan(0, PointCount);
    /// <summary>Contact point <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="PointCount"/>.</exception>
    public ContactPoint GetPoint(int index) => (uint)index < (uint)PointCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The first point's normal (toward this side), or zero without points.</summary>
    public Vec3 Normal => PointCount > 0 ? _points[0].Normal : Vec3.Zero;

    internal void Set(Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip)
    {
        Collider = self;
        Body = self.Owner;
        OtherCollider = other;
        OtherBody = other.Owner;
        if (_points.Length < points.Length) _points = new ContactPoint[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            _points[i] = flip ? new ContactPoint(p.Point, -p.Normal, p.Separation) : p;
        }
        PointCount = points.Length;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Contact {Collider?.Name} with {OtherCollider?.Name} ({PointCount} points)";
}
