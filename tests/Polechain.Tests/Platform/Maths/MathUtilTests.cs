/*
 * Pins the scalar helpers that other maths code leans on: signed angle differences, wrapping,
 * stepping and tolerant comparison. The rows concentrate on range ends, where a wrong sign or a
 * rounding error shows first.
 */
namespace Polechain.Tests.Platform.Maths;

public class MathUtilTests
{
    /// <summary>
    /// Results lie above -180 and up to +180, so a half turn reads as +180 from either side, and
    /// 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(30, 30 + 720, 0)]
    [InlineData(0, 181, -179)]
    public void DeltaAngleIsShortestSigned(float from, float to, float expected)
        => Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 4);

    /// <summary>
    /// Adding 360 to -1e-7 rounds to 360 in float, yet the result must still be 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(360, 360, 0)]
    [InlineData(-1e-7f, 360, 0)]
    [InlineData(2.5f, 1, 0.5f)]
    public void RepeatWrapsIntoRange(float t, float length, float expected)
        => Assert.Equal(expected, MathUtil.Repeat(t, length), 4);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(10, 0, 3, 7)]
    [InlineData(5, 5, 1, 5)]
    public void MoveTowardsNeverOvershoots(float current, float target, float step, float expected)
        => Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));

    [Fact]
    public void ClampLerpApproximately()
    {
        Assert.Equal(0f, MathUtil.Clamp01(-2));
        Assert.Equal(1f, MathUtil.Clamp01(3));
        Assert.Equal(4f, MathUtil.Lerp(2, 4, 1.5f));
        Assert.Equal(3f, MathUtil.Lerp(2, 4, 0.5f));
        Assert.True(MathUtil.Approximately(0.1f + 0.2f, 0.3f));
        // Neighbouring floats near one million are 0.0625 apart, so this pair differs by a single
        // rounding step.
        Assert.True(MathUtil.Approximately(1e6f, 1e6f + 0.0625f));
        Assert.False(MathUtil.Approximately(1f, 1.001f));
    }
}
