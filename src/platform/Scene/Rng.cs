using System.Numerics;

namespace Polechain.Platform.Scene;

/// <summary>The runtime's one seeded generator (xoshiro128**), identical on every machine for a seed.</summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>A generator seeded with <paramref name="seed"/>.</summary>
    public Rng(ulong seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reseed(ulong seed)
    {
        ulong x = seed;
        ulong Next() { x += 0x9E3779B97F4A7C15UL; ulong z = x; z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL; z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL; return z ^ (z >> 31); }
        ulong a = Next(), b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Where the sequence stands, to carry on from there elsewhere.</summary>
    internal UInt128 State
    {
        get => new(((ulong)_s0 << 32) | _s1, ((ulong)_s2 << 32) | _s3);
        set
        {
            ulong hi = (ulong)(value >> 64), lo = (ulong)value;
            _s0 = (uint)(hi >> 32); _s1 = (uint)hi; _s2 = (uint)(lo >> 32); _s3 = (uint)lo;
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer from min (inclusive) to max (exclusive); min when the span is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection: unbiased.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold) { m = (ulong)NextUInt() * span; low = (uint)m; }
        }
        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>A float from min to max, both inclusive.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends inclusive.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A point spread evenly over the sphere of radius 1.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Value * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A point spread evenly through the ball of radius 1.</summary>
    public Vec3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
