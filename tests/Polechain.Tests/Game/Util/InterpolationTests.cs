/*
 * Checks linear and Bézier interpolation for floats, 2D and 3D vectors and rotations. Bezier takes
 * its control points either as an argument array or as a list with a first and last index, both
 * inclusive, where -1 as the last index means the end of the list. Results are compared with Lerp
 * for two points, with the written-out polynomial for three and four, and between the array and
 * list forms. The parameter is not clamped, so several cases lie outside 0 to 1 and expect
 * extrapolation.
 */
using Polechain.Game.Util;

namespace Polechain.Tests.Game.Util;

public class InterpolationTests
{
    /// <summary>
    /// The curve starts at the first point and ends at the last, while the middle two pull it
    /// without lying on it in general. Other element types derive their points from these.
    /// </summary>
    private static readonly Vec3[] Cubic = { new(0, 0, 0), new(1, 3, 0), new(4, 3, -2), new(5, 0, 1) };

    /// <summary>
    /// Allows for rounding where the two sides reach the value by different arithmetic.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
        => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The result is a + (b - a) * u for any u: 2 + 2 * 1.5 = 5, and 2 + 2 * -0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 1.5f, 5)]
    [InlineData(2, 4, -0.5f, 1)]
    [InlineData(2, 4, 0.25f, 2.5f)]
    public void LerpExtrapolates(float a, float b, float u, float expected)
    {
        Assert.Equal(expected, Utils.Lerp(a, b, u), 5);
        Assert.Equal(new Vec2(expected, -expected), Utils.Lerp(new Vec2(a, -a), new Vec2(b, -b), u));
        Assert.Equal(new Vec3(expected, 0, 1), Utils.Lerp(new Vec3(a, 0, 1), new Vec3(b, 0, 1), u));
    }

    /// <summary>
    /// With a single point there is nothing to blend, so u must have no influence, even outside 0
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void SinglePointIsConstant(float u)
    {
        Assert.Equal(new Vec3(1, 2, 3), Utils.Bezier(u, new List<Vec3> { new(1, 2, 3) }, 0, -1));
        Assert.Equal(new Vec2(1, 2), Utils.Bezier(u, new Vec2(1, 2)));
        Assert.Equal(7f, Utils.Bezier(u, 7f));
        Quat q = Rotations.Euler(10, 20, 30);
        Assert.Equal(q, Utils.Bezier(u, new List<Quat> { q }, 0, -1));
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void TwoPointsAreLinearWithoutClamping(float u)
    {
        Vec3 a = new(1, -2, 3), b = new(-3, 4, 0.5f);
        Near(Utils.Lerp(a, b, u), Utils.Bezier(u, a, b));
        Vec2 a2 = new(1, -2), b2 = new(-3, 4);
        Assert.True(Vec2.Distance(Utils.Lerp(a2, b2, u), Utils.Bezier(u, a2, b2)) < 1e-5f);
        Assert.Equal(Utils.Lerp(2f, 6f, u), Utils.Bezier(u, 2f, 6f), 5);
    }

    [Fact]
    public void ThreePointsMeetTheQuadratic()
    {
        var pts = new List<Vec3> { new(0, 0, 0), new(0, 2, 0), new(2, 2, 0) };
        // Repeated halving gives the value: the midpoints of the two legs are (0, 1, 0) and (1, 2,
        // 0), and their midpoint is (0.5, 1.5, 0). Halves are exact in binary, so no tolerance is
        // needed.
        Assert.Equal(new Vec3(0.5f, 1.5f, 0), Utils.Bezier(0.5f, pts, 0, -1));
        foreach (float u in new[] { -1f, 0.1f, 0.7f, 1.3f })
        {
            float v = 1 - u;
            Near(v * v * pts[0] + 2 * u * v * pts[1] + u * u * pts[2], Utils.Bezier(u, pts, 0, -1));
            Assert.Equal(v * v * 1 + 2 * u * v * 5 + u * u * -2, Utils.Bezier(u, 1f, 5f, -2f), 4);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(1.2f)]
    public void CubicMatchesBernsteinAndArrayMatchesList(float u)
    {
        float v = 1 - u;
        Vec3 expected = v * v * v * Cubic[0] + 3 * v * v * u * Cubic[1] + 3 * v * u * u * Cubic[2] + u * u * u * Cubic[3];
        Near(expected, Utils.Bezier(u, Cubic));
        // Compared without a tolerance: the array and list forms must agree on the result itself,
        // not just come close. The same holds for the other element types below.
        Assert.Equal(Utils.Bezier(u, Cubic), Utils.Bezier(u, new List<Vec3>(Cubic), 0, -1));

        var v2 = Cubic.Select(p => new Vec2(p.X, p.Y)).ToArray();
        Assert.Equal(Utils.Bezier(u, v2), Utils.Bezier(u, v2.ToList(), 0, -1));
        var f = Cubic.Select(p => p.Y).ToArray();
        Assert.Equal(Utils.Bezier(u, f), Utils.Bezier(u, f.ToList(), 0, -1));
        var q = Cubic.Select(p => Rotations.Euler(p * 10)).ToArray();
        Assert.Equal(Utils.Bezier(u, q), Utils.Bezier(u, q.ToList(), 0, -1));
    }

    [Fact]
    public void SubRangeUsesOnlyItsPoints()
    {
        // The cubic sits at indices 1 to 4 between two far-off points, so a range that took in a
        // neighbour by mistake would show at once.
        var pts = new List<Vec3> { new(100, 0, 0) };
        pts.AddRange(Cubic);
        pts.Add(new Vec3(-100, 0, 0));
        Assert.Equal(Utils.Bezier(0.3f, Cubic), Utils.Bezier(0.3f, pts, 1, 4));
        // First and last are both 3, which leaves the single point pts[3], that is Cubic[2].
        Assert.Equal(Cubic[2], Utils.Bezier(0.3f, pts, 3, 3));
        Assert.Equal(new Vec3(-100, 0, 0), Utils.Bezier(0.3f, pts, 5, -1));
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void EqualRotationsStayPut(float u)
    {
        Quat q = Rotations.Euler(30, 200, 10);
        // Equal rotations have no angle between them, the case where a plain slerp divides by
        // zero. A NaN result would fail the comparison below too.
        Quat r = Utils.Bezier(u, q, q, q, q);
        Assert.True(Rotations.Angle(q, r) < 1e-2f, $"{r}");
    }

    [Fact]
    public void RotationsFollowSlerpBetweenEnds()
    {
        Quat a = Quat.Identity, b = Rotations.Euler(0, 90, 0);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), Utils.Bezier(0.5f, a, b)) < 1e-3f);
        // Beyond the end the turn continues at the same rate: 1.5 * 90 = 135.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 135, 0), Utils.Bezier(1.5f, a, b)) < 1e-3f);
        Assert.True(Rotations.Angle(a, Utils.Bezier(0f, a, b, a)) < 1e-3f);
    }

    [Fact]
    public void BadRangesAreRefused()
    {
        // Assert.Throws checks the exact type, which separates two refusals: a range without
        // points gives ArgumentException, including a last index before the first, while an index
        // outside the list gives ArgumentOutOfRangeException. Four points end at index 3, so 4 is
        // one too far.
        Assert.Throws<ArgumentException>(() => Utils.Bezier(0.5f, new List<Vec3>(), 0, -1));
        Assert.Throws<ArgumentException>(() => Utils.Bezier(0.5f, Array.Empty<float>()));
        Assert.Throws<ArgumentException>(() => Utils.Bezier(0.5f, Array.Empty<Quat>()));
        Assert.Throws<ArgumentException>(() => Utils.Bezier(0.5f, new List<Vec2> { Vec2.Zero, Vec2.One }, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.Bezier(0.5f, new List<Vec3>(Cubic), 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.Bezier(0.5f, new List<float> { 1f }, 2, 2));
    }
}
