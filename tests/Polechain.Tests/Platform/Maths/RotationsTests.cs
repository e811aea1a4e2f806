/*
 * Pins the rotation conventions: left-handed turns, degrees, and Euler angles applied z, then x,
 * then y. The vector tests fix what a rotation does, and the later tests build on that by
 * comparing rotations made in different ways. Reading angles back is checked through round trips,
 * because several angle triples can describe one turn. Three helpers compare vectors, rotations
 * and angles within small tolerances.
 */
namespace Polechain.Tests.Platform.Maths;

public class RotationsTests
{
    private const float Eps = 1e-5f;

    private static void Near(Vec3 expected, Vec3 actual, float eps = Eps)
        => Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the turn, not the four components: Angle gives zero for q against -q, which rotate
    /// alike. The tolerance is in degrees.
    /// </summary>
    private static void SameRotation(Quat expected, Quat actual, float degrees = 1e-3f)
        => Assert.True(Rotations.Angle(expected, actual) < degrees,
            $"rotations differ by {Rotations.Angle(expected, actual)}°: {expected} vs {actual}");

    /// <summary>
    /// Goes through DeltaAngle so that readings on either side of the wrap agree: 359.9999 counts
    /// as close to 0.
    /// </summary>
    private static void SameAngle(float expected, float actual, float degrees = 1e-3f)
        => Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected, actual)) < degrees, $"expected {expected}°, got {actual}°");

    [Fact]
    public void AxisAngleAboutYCarriesAheadToRight()
    {
        // The left-handed reading of System.Numerics: +90° about +y turns +z into +x.
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2)));
    }

    /// <summary>
    /// The two-axis rows tell the orders apart. For (90, 90, 0), x first carries +y to +z and y
    /// then carries that to +x; with y first, +y would stay put and end at +z.
    /// </summary>
    [Theory]
    // Single axes.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    // Order: z first, then x, then y.
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void EulerTurnsVectors(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(new Vec3(rx, ry, rz), Rotations.Rotate(Rotations.Euler(ex, ey, ez), new Vec3(vx, vy, vz)));
        Near(new Vec3(rx, ry, rz), Rotations.Rotate(Rotations.Euler(new Vec3(ex, ey, ez)), new Vec3(vx, vy, vz)));
    }

    /// <summary>
    /// The reading keeps x within 90 degrees of level and wraps all three angles into 0 to 360.
    /// Folding replaces x by 180 - x and adds 180 to y and z, so (-100, 10, 20) becomes (280, 190,
    /// 200).
    /// </summary>
    [Theory]
    [InlineData(30, 200, 10, 30, 200, 10)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(-30, -10, -350, 330, 350, 10)]
    [InlineData(89, 45, 300, 89, 45, 300)]
    [InlineData(271, 0, 1, 271, 0, 1)]
    [InlineData(720, 405, 0, 0, 45, 0)]
    // x beyond ±90 folds back: (100, 0, 0) is the same turn as (80, 180, 180).
    [InlineData(100, 0, 0, 80, 180, 180)]
    [InlineData(-100, 10, 20, 280, 190, 200)]
    public void ToEulerReadsCanonicalAngles(float x, float y, float z, float ex, float ey, float ez)
    {
        Vec3 e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        SameAngle(ex, e.X);
        SameAngle(ey, e.Y);
        SameAngle(ez, e.Z);
    }

    /// <summary>
    /// Past 90 degrees a plain x turn has to be read in folded form: 116 comes back as (64, 180,
    /// 180). Both ways of building the turn must give the same reading.
    /// </summary>
    [Theory]
    [InlineData(116)]
    [InlineData(120)]
    [InlineData(150)]
    [InlineData(179)]
    [InlineData(180)]
    public void PureTurnAboutWorldXPastUprightReadsAsFlipped(float theta)
    {
        foreach (Quat q in new[] { Rotations.AngleAxis(theta, Vec3.UnitX), Rotations.Euler(theta, 0, 0) })
        {
            Vec3 e = Rotations.ToEuler(q);
            SameAngle(180 - theta, e.X);
            SameAngle(180, e.Y);
            SameAngle(180, e.Z);
            Assert.InRange(e.X, 0f, 360f - float.Epsilon);
        }
    }

    /// <summary>
    /// At x = 90 the z turn acts about the vertical axis, so y and z can no longer be told apart.
    /// There (90, 30, 20) is the same rotation as (90, 10, 0), and at -90 the two add up instead,
    /// giving y = 50. The round trip is therefore compared as a rotation, and the row at 89.9 gets
    /// that check alone.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(270, 200, 300)]
    [InlineData(89.9999f, 10, 40)]
    [InlineData(-89.99995f, 300, 40)]
    [InlineData(89.9f, 10, 40)]
    public void GimbalLockPutsEverythingInY(float x, float y, float z)
    {
        Quat q = Rotations.Euler(x, y, z);
        Vec3 e = Rotations.ToEuler(q);
        Assert.False(float.IsNaN(e.X) || float.IsNaN(e.Y) || float.IsNaN(e.Z));
        SameRotation(q, Rotations.Euler(e));
        // Within a ten-thousandth of a degree of ±90 the reading settles on z = 0.
        if (MathF.Abs(MathF.Abs(MathUtil.DeltaAngle(0, x)) - 90) <= 1e-4f)
        {
            Assert.Equal(0f, e.Z);
            SameAngle(x, e.X);
        }
    }

    [Fact]
    public void ToEulerRoundTripsOverAGrid()
    {
        float[] xs = { -90, -89.999f, -89, -45, -1, 0, 0.5f, 30, 89, 89.999f, 90 };
        float[] ys = { 0, 45, 179.5f, 181, 270, 359.9f };
        float[] zs = { 0, 10, 90, 180, 333 };
        foreach (float x in xs)
            foreach (float y in ys)
                foreach (float z in zs)
                {
                    Quat q = Rotations.Euler(x, y, z);
                    Vec3 e = Rotations.ToEuler(q);
                    string at = $"at ({x}, {y}, {z}) read {e}";
                    Assert.True(e.X is >= 0 and < 360 && e.Y is >= 0 and < 360 && e.Z is >= 0 and < 360, at);
                    // Canonical x lies in the upper or lower quarter turn, which makes the reading
                    // unique away from the poles.
                    Assert.True(e.X <= 90 || e.X >= 270, at);
                    Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 1e-3f, at);
                    // Nearer the poles y and z trade off against each other, so tiny rounding can
                    // shift both while the rotation stays the same. Angles are compared one by one
                    // up to 89 degrees.
                    if (MathF.Abs(x) <= 89)
                        Assert.True(MathF.Abs(MathUtil.DeltaAngle(x, e.X)) < 1e-3f
                            && MathF.Abs(MathUtil.DeltaAngle(y, e.Y)) < 1e-3f
                            && MathF.Abs(MathUtil.DeltaAngle(z, e.Z)) < 1e-3f, at);
                }
    }

    [Fact]
    public void ToEulerRoundTripsRandomRotations()
    {
        // The fixed seed repeats the same 500 rotations on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            // Subtracting 0.5 centres the components on zero, which lets both signs occur;
            // normalizing then makes a valid rotation.
            var q = Quat.Normalize(new Quat(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            SameRotation(q, Rotations.Euler(Rotations.ToEuler(q)));
        }
    }

    /// <summary>
    /// Forward need not be unit length, nor up perpendicular to it. Forward wins, and up is bent to
    /// fit: right is up × forward, and the final up is forward × right. Rows with the two parallel
    /// are left out because that cross product would be zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(1, 1, 1, 0, 1, 0)]
    [InlineData(0, -1, 2, 0, 1, 0)]
    [InlineData(0, 0, 3, 1, 1, 0)]
    [InlineData(-1, 0, 0, 0, 0, 1)]
    public void LookRotationPointsZAlongForwardAndYTowardUp(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vec3 f = new(fx, fy, fz), up = new(ux, uy, uz);
        Quat q = Rotations.LookRotation(f, up);
        Vec3 right = Vec3.Normalize(Vec3.Cross(up, f));
        Near(Vec3.Normalize(f), Rotations.Rotate(q, Vec3.UnitZ));
        Near(right, Rotations.Rotate(q, Vec3.UnitX));
        Near(Vec3.Cross(Vec3.Normalize(f), right), Rotations.Rotate(q, Vec3.UnitY));
    }

    [Fact]
    public void LookRotationSpecialCases()
    {
        SameRotation(Rotations.Euler(0, 90, 0), Rotations.LookRotation(Vec3.UnitX, Vec3.UnitY));
        // No direction to look in yields exactly the identity, not NaN.
        Assert.Equal(Quat.Identity, Rotations.LookRotation(Vec3.Zero, Vec3.UnitY));

        // Forward along up: the shortest turn from +z, so +x stays +x.
        foreach (Vec3 f in new[] { Vec3.UnitY, -Vec3.UnitY })
        {
            Quat q = Rotations.LookRotation(f * 2, Vec3.UnitY);
            Near(f, Rotations.Rotate(q, Vec3.UnitZ));
            Near(Vec3.UnitX, Rotations.Rotate(q, Vec3.UnitX));
        }
        // Here forward is opposite to up and half a turn from +z. The axis of such a turn is not
        // unique, so the test fixes where +z goes and leaves the roll open.
        Near(-Vec3.UnitZ, Rotations.Rotate(Rotations.LookRotation(-Vec3.UnitZ, Vec3.UnitZ), Vec3.UnitZ));
        Near(Vec3.UnitX, Rotations.Rotate(Rotations.LookRotation(Vec3.UnitX, Vec3.Zero), Vec3.UnitZ));
    }

    [Fact]
    public void InterpolationTakesTheShorterArcAndClampsT()
    {
        // With opposite signs, blending the raw components would travel the 270 degree way round.
        // Both methods must notice this and still pass through 45 degrees.
        Quat a = Quat.Identity, b = -Rotations.Euler(0, 90, 0); // the same turn, opposite hemisphere
        foreach (Func<Quat, Quat, float, Quat> lerp in new Func<Quat, Quat, float, Quat>[] { Rotations.Nlerp, Rotations.Slerp })
        {
            SameRotation(Rotations.Euler(0, 45, 0), lerp(a, b, 0.5f));
            SameRotation(a, lerp(a, b, -1f));
            SameRotation(b, lerp(a, b, 2f));
            // A straight blend of two unit quaternions is shorter than one, so the result has to
            // be normalized again.
            Assert.Equal(1f, lerp(a, b, 0.3f).Length(), 5);
        }
        // Slerp is uniform in angle; nlerp is not.
        Assert.Equal(22.5f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.25f)), 3);
        // Nlerp follows the chord: a quarter of the way to 90 degrees it has turned about 21.6.
        Assert.NotEqual(22.5f, Rotations.Angle(a, Rotations.Nlerp(a, b, 0.25f)), 2);
    }

    /// <summary>
    /// The step is limited at both ends: 500 stops at the target 90 degrees away, and -10 stays
    /// where it is instead of backing off.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(90, 90)]
    [InlineData(500, 90)]
    [InlineData(0, 0)]
    [InlineData(-10, 0)]
    public void RotateTowardsStepsAtMostMaxDegrees(float maxDegrees, float turned)
    {
        Quat from = Rotations.Euler(0, 0, 0), to = Rotations.Euler(0, 90, 0);
        Quat q = Rotations.RotateTowards(from, to, maxDegrees);
        Assert.Equal(turned, Rotations.Angle(from, q), 3);
        // The remainder is checked too, since a turn of the right size about a wrong axis would
        // satisfy the first assertion.
        Assert.Equal(90 - turned, Rotations.Angle(q, to), 3);
    }

    [Theory]
    [InlineData(0, 90, 0, 90)]
    [InlineData(0, 270, 0, 90)]
    [InlineData(10, 0, 0, 10)]
    [InlineData(0, 180, 0, 180)]
    [InlineData(0, 0, 0, 0)]
    public void AngleIsTheShortestTurnInDegrees(float x, float y, float z, float expected)
    {
        Quat q = Rotations.Euler(x, y, z);
        Assert.Equal(expected, Rotations.Angle(Quat.Identity, q), 3);
        // Negating q and swapping the arguments must change nothing; 270 still reads as 90.
        Assert.Equal(expected, Rotations.Angle(-q, Quat.Identity), 3);
    }

    [Fact]
    public void AngleAxisAndInverse()
    {
        // The axis has length 5, so it must be normalized before use.
        SameRotation(Rotations.Euler(0, 90, 0), Rotations.AngleAxis(90, new Vec3(0, 5, 0)));
        Assert.Equal(Quat.Identity, Rotations.AngleAxis(45, Vec3.Zero));
        Quat q = Rotations.Euler(30, 200, 10);
        Vec3 v = new(1, 2, 3);
        // Two rotations of a vector about 3.7 long gather more rounding than one, hence the looser
        // tolerance.
        Near(v, Rotations.Rotate(Rotations.Inverse(q), Rotations.Rotate(q, v)), 1e-4f);
    }
}
