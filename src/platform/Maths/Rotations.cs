namespace Polechain.Platform.Maths;

/// <summary>
/// Rotation helpers over <see cref="Quat"/>, angles in degrees. The world is left-handed
/// (+x right, +y up, +z ahead): a positive turn about +x carries +y toward +z, about +y carries
/// +z toward +x, about +z carries +x toward +y.
/// </summary>
public static class Rotations
{
    private const double DegPerRad = 180.0 / System.Math.PI;

    // Below this cos(x) the z and y axes coincide and z is fixed at 0; the rotation it drops
    // is of the same order in radians (a few ten-thousandths of a degree).
    private const double GimbalCos = 1e-5;

    /// <summary>Applies z, then x, then y (all degrees).</summary>
    public static Quat Euler(float x, float y, float z)
        => Quat.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);

    /// <summary><see cref="Euler(float, float, float)"/> from a vector of degrees.</summary>
    public static Quat Euler(Vec3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Turns a vector by a rotation.</summary>
    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);

    /// <summary>
    /// The inverse of <see cref="Euler(float, float, float)"/>: each angle in [0, 360), x within ±90.
    /// At x = ±90 only y ± z is defined; z is then 0 and the whole turn goes into y.
    /// </summary>
    public static Vec3 ToEuler(Quat q)
    {
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double n = qx * qx + qy * qy + qz * qz + qw * qw;
        if (n < 1e-20) return Vec3.Zero;
        double s = 2.0 / n;

        // Rotation matrix entries (column-vector convention, m{row}{col}).
        double m00 = 1 - s * (qy * qy + qz * qz), m01 = s * (qx * qy - qw * qz);
        double m10 = s * (qx * qy + qw * qz), m11 = 1 - s * (qx * qx + qz * qz), m12 = s * (qy * qz - qw * qx);
        double m20 = s * (qx * qz - qw * qy), m21 = s * (qy * qz + qw * qx);

        // M = Ry * Rx * Rz, so row 1 is (cx sz, cx cz, -sx).
        double cx = System.Math.Sqrt(m10 * m10 + m11 * m11);
        double x = System.Math.Atan2(-m12, cx);
        double z = cx > GimbalCos ? System.Math.Atan2(m10, m11) : 0.0;

        // y from M * Rz(-z), whose first column is (cy, 0, -sy); well conditioned for any z,
        // so y stays consistent with the z chosen above.
        double cz = System.Math.Cos(z), sz = System.Math.Sin(z);
        double y = System.Math.Atan2(sz * m21 - cz * m20, cz * m00 - sz * m01);

        return new Vec3(Wrap360(x * DegPerRad), Wrap360(y * DegPerRad), Wrap360(z * DegPerRad));
    }

    private static float Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        // Values a hair below 360 round up to it in single precision.
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// A turn of <paramref name="degrees"/> about <paramref name="axis"/> (any length); identity for a zero
    /// axis.
    /// </summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        float len = axis.Length();
        if (len < 1e-12f) return Quat.Identity;
        return Quat.CreateFromAxisAngle(axis / len, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>The opposite turn.</summary>
    public static Quat Inverse(Quat q) => Quat.Inverse(q);

    /// <summary>The angle in degrees (0..180) of the turn that carries a onto b.</summary>
    public static float Angle(Quat a, Quat b)
    {
        Quat d = Quat.Normalize(b) * Quat.Conjugate(Quat.Normalize(a));
        double v = System.Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return (float)(2.0 * System.Math.Atan2(v, System.Math.Abs((double)d.W)) * DegPerRad);
    }

    /// <summary>The shortest turn carrying direction a onto direction b; identity for a zero vector.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f) return Quat.Identity;
        Vec3 a = from / lf, b = to / lt;
        float d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to a.
            Vec3 axis = Vec3.Cross(a, Vec3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(a, Vec3.UnitY);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c, 1f + d));
    }

    /// <summary>
    /// The rotation whose +z is forward and whose +y is as close to up as possible; identity for a
    /// zero forward. When forward is parallel to up, the shortest turn from +z to forward.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        float lf = forward.Length();
        if (lf < 1e-12f) return Quat.Identity;
        Vec3 f = forward / lf;
        // A zero up, or one parallel to forward, leaves the roll open.
        float lu = up.Length();
        Vec3 r = Vec3.Cross(up, f);
        float lr = r.Length();
        if (lr <= 1e-6f * lu || lu < 1e-12f)
            return FromToRotation(Vec3.UnitZ, f);
        r /= lr;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary><see cref="LookRotation(Vec3, Vec3)"/> with +y as up.</summary>
    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    // Quaternion of the rotation carrying x, y, z onto the orthonormal columns r, u, f.
    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quat.Normalize(q);
    }

    /// <summary>Normalised linear interpolation along the shorter arc; t clamped to [0, 1].</summary>
    public static Quat Nlerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Quat.Dot(a, b) < 0f) b = -b;
        Quat q = new(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float len = q.Length();
        return len < 1e-12f ? Quat.Identity : q * (1f / len);
    }

    /// <summary>Spherical interpolation along the shorter arc; t clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => Quat.Slerp(a, b, MathUtil.Clamp01(t));

    /// <summary>Turns from toward to by at most maxDegrees (a negative step is treated as none).</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f) return to;
        if (maxDegrees <= 0f) return from;
        if (maxDegrees >= angle) return to;
        return Quat.Slerp(from, to, maxDegrees / angle);
    }
}
