/*
 * Checks the Aabb box type: how corners, centre and half-sizes relate, what counts as inside, how
 * a box grows to take in points and other boxes, and when it is empty. Most growth tests start
 * from a shared cube running from 0 to 10 on each axis.
 */
namespace Polechain.Tests.Platform.Maths;

public class AabbTests
{
    private static readonly Aabb Box = Aabb.FromMinMax(Vec3.Zero, new Vec3(10, 10, 10));

    [Fact]
    public void CornersSizeAndCentre()
    {
        var b = Aabb.FromMinMax(new Vec3(8, 2, 2), new Vec3(11, 4, 4));
        Assert.Equal(new Vec3(9.5f, 3, 3), b.Center);
        // Extents are half the size: from 8 to 11 is 3 wide, so 1.5 either side of 9.5.
        Assert.Equal(new Vec3(1.5f, 1, 1), b.Extents);
        Assert.Equal(new Vec3(8, 2, 2), b.Min);
        Assert.Equal(new Vec3(11, 4, 4), b.Max);
        Assert.Equal(new Vec3(3, 2, 2), b.Size);
        Assert.Equal(b, new Aabb(new Vec3(9.5f, 3, 3), new Vec3(1.5f, 1, 1)));
    }

    [Theory]
    [InlineData(5, 5, 5, true)]
    [InlineData(0, 0, 0, true)]      // corner
    [InlineData(10, 10, 10, true)]   // corner
    [InlineData(10, 5, 0, true)]     // on faces
    [InlineData(10.001f, 5, 5, false)]
    [InlineData(5, -0.001f, 5, false)]
    [InlineData(5, 5, 11, false)]
    public void ContainsCountsFacesAsInside(float x, float y, float z, bool inside)
        => Assert.Equal(inside, Box.Contains(new Vec3(x, y, z)));

    [Theory]
    [InlineData(12, 5, -1, 0, 0, -1, 12, 10, 10)]
    [InlineData(-3, 20, 5, -3, 0, 0, 10, 20, 10)]
    [InlineData(5, 5, 5, 0, 0, 0, 10, 10, 10)]
    [InlineData(10, 0, 10, 0, 0, 0, 10, 10, 10)]
    public void EncapsulatePointGrowsToTheSmallestBox(float px, float py, float pz,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        // A box is a value type, so this is a copy and growing it leaves the shared one alone.
        Aabb b = Box;
        b.Encapsulate(new Vec3(px, py, pz));
        // Each axis grows by itself. For (12, 5, -1), x raises the maximum to 12, z lowers the
        // minimum to -1, and y is already inside.
        Assert.Equal(new Vec3(minX, minY, minZ), b.Min);
        Assert.Equal(new Vec3(maxX, maxY, maxZ), b.Max);
        Assert.True(b.Contains(new Vec3(px, py, pz)));
    }

    [Fact]
    public void EncapsulateInsidePointKeepsTheBoxExactly()
    {
        // Fractions that floats cannot hold exactly, so needlessly rebuilding the box from its
        // corners could change it by rounding. The comparison below allows no tolerance.
        var b = new Aabb(new Vec3(0.1f, 0.2f, 0.3f), new Vec3(0.7f, 0.11f, 1.3f));
        Aabb before = b;
        b.Encapsulate(b.Min);
        b.Encapsulate(b.Max);
        b.Encapsulate(b.Center);
        Assert.Equal(before, b);
    }

    [Fact]
    public void EncapsulateBoxHoldsBoth()
    {
        Aabb b = Box;
        b.Encapsulate(Aabb.FromMinMax(new Vec3(-2, 4, 4), new Vec3(1, 12, 5)));
        Assert.Equal(new Vec3(-2, 0, 0), b.Min);
        Assert.Equal(new Vec3(10, 12, 10), b.Max);

        // A zero-size box still adds its centre.
        Aabb e = Aabb.Empty;
        e.Encapsulate(new Aabb(new Vec3(3, 0, 0), Vec3.Zero));
        Assert.Equal(new Vec3(3, 0, 0), e.Max);
        // The origin stays inside: the empty box counts as a point there, so growing from it gives
        // 0 to 3 and not just the point at 3.
        Assert.Equal(Vec3.Zero, e.Min);
    }

    /// <summary>
    /// Sizes up to 1e-6 on each axis count as zero, while 1e-5 on a single axis does not. The
    /// centre is away from the origin, so position plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1e-6f, 1e-6f, 1e-6f, true)]
    [InlineData(1e-5f, 0, 0, false)]
    [InlineData(1, 0, 0, false)]  // a flat box has a size
    public void IsEmptyOnlyForZeroSize(float ex, float ey, float ez, bool empty)
        => Assert.Equal(empty, new Aabb(new Vec3(4, 5, 6), new Vec3(ex, ey, ez)).IsEmpty);

    [Fact]
    public void EmptyIsZeroSizedAtOrigin()
    {
        Assert.True(Aabb.Empty.IsEmpty);
        Assert.Equal(Vec3.Zero, Aabb.Empty.Center);
        // An unset box, such as a fresh array element, therefore equals the empty one.
        Assert.Equal(default, Aabb.Empty);
    }
}
