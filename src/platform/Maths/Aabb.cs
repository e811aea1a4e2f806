namespace Polechain.Platform.Maths;

/// <summary>An axis-aligned box held as centre and extents (half sizes).</summary>
public struct Aabb : IEquatable<Aabb>
{
    public Vec3 Center;
    public Vec3 Extents;

    public Aabb(Vec3 center, Vec3 extents)
    {
        Center = center;
        Extents = extents;
    }

    /// <summary>A zero-size box at the origin.</summary>
    public static Aabb Empty => default;

    public static Aabb FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;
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

    public readonly bool Equals(Aabb other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Aabb other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
