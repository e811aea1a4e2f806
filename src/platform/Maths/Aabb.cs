namespace Polechain.Platform.Maths;

/// <summary>An axis-aligned box held as centre and extents (half sizes).</summary>
public struct Aabb : IEquatable<Aabb>
{
    /// <summary>The box's centre.</summary>
    public Vec3 Center;
    /// <summary>Half the box's size along each axis.</summary>
    public Vec3 Extents;

    /// <summary>A box from its centre and half sizes.</summary>
    public Aabb(Vec3 center, Vec3 extents)
    {
        Center = center;
        Extents = extents;
    }

    /// <summary>A zero-size box at the origin.</summary>
    public static Aabb Empty => default;

    /// <summary>The box between two corners.</summary>
    public static Aabb FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vec3 Min => Center - Extents;
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vec3 Max => Center + Extents;
    /// <summary>The box's full size along each axis.</summary>
    public readonly Vec3 Size => Extents * 2f;

    /// <summary>True when the size is (practically) the zero vector.</summary>
    public readonly bool IsEmpty => Size.LengthSquared() < 1e-10f;

    /// <summary>Points on a face count as inside.</summary>
    public readonly bool Contains(Vec3 point)
    {
        Vec3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>Grows the box to the smallest one holding both it and the point.</summary>
    public void Encapsulate(Vec3 point)
    {
        // A point already inside leaves the box bit-for-bit unchanged.
        if (Contains(point)) return;
        this = FromMinMax(Vec3.Min(Min, point), Vec3.Max(Max, point));
    }

    /// <summary>Grows the box to include both corners of another box (even an empty one).</summary>
    public void Encapsulate(Aabb other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>Exact equality of centre and extents.</summary>
    public readonly bool Equals(Aabb other) => Center == other.Center && Extents == other.Extents;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Aabb other && Equals(other);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    /// <summary>Exact equality of centre and extents.</summary>
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    /// <summary>Any difference of centre or extents.</summary>
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    /// <inheritdoc/>
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
