using System.Numerics;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Desktop;

/// <summary>Which level of detail a figure or a round shape is drawn at, and what the coarser meshes look like.</summary>
public class DetailLevelTests
{
    // A 60° view on a window 720 pixels tall: 623.5 pixels a metre at unit depth.
    private static readonly float Landscape = FigureDetail.PixelsPerMetre(720, 60);
    private static readonly float Portrait = FigureDetail.PixelsPerMetre(1280, 60);

    [Theory]
    [InlineData(1.87f, 10f, 720, 0)]     // 117 pixels tall
    [InlineData(1.87f, 30f, 720, 1)]     // 39
    [InlineData(1.87f, 30f, 1280, 0)]    // the same figure on a taller window: 69
    [InlineData(3.74f, 60f, 720, 1)]     // twice the size at twice the depth: as tall as at 30
    [InlineData(1.87f, 70f, 720, 2)]     // 17
    [InlineData(1.87f, 0f, 720, 0)]      // at the camera
    [InlineData(1.87f, -2f, 720, 0)]     // just behind it (a pop drawn over the camera)
    public void AFigureIsDrawnMoreCoarselyTheSmallerItIsOnTheScreen(float height, float depth, int screenHeight, int expected)
    {
        float ppm = screenHeight == 720 ? Landscape : Portrait;
        Assert.Equal(expected, FigureDetail.Level(height, depth, ppm));
    }

    [Fact]
    public void EveryCoarserFigureHasFewerTrianglesAndTheNearOnesSize()
    {
        Func<int, Meshes.Builder>[] parts = [FigureDetail.Torso, FigureDetail.Head, FigureDetail.Limb];
        foreach (var part in parts)
        {
            var near = part(0);
            var (nearHeight, nearRadius) = Extent(near);
            int finer = near.TriangleCount;
            for (int level = 1; level < FigureDetail.Levels; level++)
            {
                var coarse = part(level);
                Assert.True(coarse.TriangleCount < finer, $"level {level}: {coarse.TriangleCount} triangles, not fewer than {finer}");
                var (height, radius) = Extent(coarse);
                Assert.Equal(nearHeight, height, 4);
                // Widened to the near ring's mean width: never thinner than the near mesh, never much wider.
                Assert.InRange(radius / nearRadius, 1f, 1.25f);
                finer = coarse.TriangleCount;
            }
        }
    }

    [Theory]
    [InlineData(FigureClip.Run, 0.3f)]
    [InlineData(FigureClip.Win1, 0.5f)]     // arms straight up
    [InlineData(FigureClip.Idle1, 0f)]      // limbs hanging
    public void AFarLimbIsOneSegmentFromItsJointToItsEnd(FigureClip clip, float time)
    {
        var parts = new Matrix4x4[FigurePoses.PartCount];
        FigurePoses.Build(FigurePoses.Evaluate(clip, time), parts);
        var place = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 0, 40);
        for (int limb = 0; limb < 4; limb++)
        {
            var upper = parts[FigurePoses.FirstLimbPart + 2 * limb] * place;
            var lower = parts[FigurePoses.FirstLimbPart + 2 * limb + 1] * place;
            var stick = FigureDetail.Stick(upper, lower);
            AssertNear(upper.Translation, Vector3.Transform(Vector3.Zero, stick));
            AssertNear(Vector3.Transform(new Vector3(0, -1, 0), lower), Vector3.Transform(new Vector3(0, -1, 0), stick));
            Assert.Equal(new Vector3(upper.M11, upper.M12, upper.M13).Length(), new Vector3(stick.M11, stick.M12, stick.M13).Length(), 4);
            Assert.Equal(new Vector3(upper.M11, upper.M12, upper.M13).Length(), new Vector3(stick.M31, stick.M32, stick.M33).Length(), 4);
            // Turned the same way as the segments it stands for, so its faces are not drawn inside out.
            Assert.True(stick.GetDeterminant() > 0);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");

    // A pole as the figures carry it: 0.17 across, 1.12 long, lying along z (turned 90° about x).
    private static Matrix4x4 Pole(float z) =>
        Matrix4x4.CreateScale(0.17f, 0.56f, 0.17f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, z);

    [Theory]
    [InlineData(ShapeKind.Cylinder, 5f, 0)]     // 21 pixels across
    [InlineData(ShapeKind.Cylinder, 10f, 1)]    // 11: its length (70 pixels) does not count, only the round section
    [InlineData(ShapeKind.Cylinder, 30f, 2)]    // 3.5
    [InlineData(ShapeKind.Capsule, 30f, 2)]
    [InlineData(ShapeKind.Sphere, 10f, 0)]      // a sphere as wide as the pole is long: 35 pixels
    [InlineData(ShapeKind.Box, 30f, 0)]         // boxes have one level
    [InlineData(ShapeKind.Cylinder, 0.1f, 0)]   // at the camera
    public void ARoundShapeIsDrawnByTheWidthOfItsRoundSection(ShapeKind kind, float depth, int expected)
    {
        Assert.Equal(expected, ShapeDetail.Level(kind, Pole(depth), Vector3.Zero, Vector3.UnitZ, Landscape));
    }

    [Theory]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.Cylinder)]
    public void ACoarserRoundShapeKeepsItsSize(ShapeKind kind)
    {
        var (nearHeight, nearRadius) = Extent(ShapeDetail.Mesh(kind, 0));
        for (int level = 1; level < ShapeDetail.Levels; level++)
        {
            var coarse = ShapeDetail.Mesh(kind, level);
            Assert.True(coarse.TriangleCount < ShapeDetail.Mesh(kind, level - 1).TriangleCount);
            var (height, radius) = Extent(coarse);
            Assert.Equal(nearHeight, height, 4);
            Assert.InRange(radius / nearRadius, 1f, 1.25f);
        }
    }

    [Theory]
    [InlineData(0f, 9f, -40f)]      // behind and above, as the camera follows the crowd
    [InlineData(40f, 0f, 30f)]      // square to it, from the side
    [InlineData(0.5f, 0.5f, -60f)]  // nearly end-on along the track
    [InlineData(-20f, 30f, 60f)]    // ahead, above, to the other side
    public void AFarPoleIsACardThatCoversItsOutlineSeenFromTheEye(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var pole = Pole(30f) * Matrix4x4.CreateRotationY(0.3f);
        var card = ShapeDetail.Card(pole, eye);
        // Front toward the eye (the card's +z), not turned inside out.
        Assert.True(card.GetDeterminant() > 0);
        Assert.True(Vector3.Dot(Vector3.Cross(Row(card, 1), Row(card, 2)), eye - card.Translation) > 0);
        Assert.True(Matrix4x4.Invert(card, out var toCard));
        // The rims of both ends, seen from the eye on the card's plane: within it, touching its sides and ends.
        float across = 0, along = 0;
        for (int end = -1; end <= 1; end += 2)
            for (int i = 0; i < 64; i++)
            {
                float a = MathF.Tau * i / 64;
                var rim = Vector3.Transform(new Vector3(0.5f * MathF.Cos(a), end, 0.5f * MathF.Sin(a)), pole);
                var p = Vector3.Transform(OnPlane(eye, rim, card), toCard);
                across = MathF.Max(across, MathF.Abs(p.X));
                along = MathF.Max(along, MathF.Abs(p.Y));
            }
        Assert.InRange(across, 0.48f, 0.52f);
        Assert.InRange(along, 0.97f, 1.03f);
        // The axis runs down the card's middle.
        var mid = Vector3.Transform(OnPlane(eye, Vector3.Transform(new Vector3(0, 1, 0), pole), card), toCard);
        Assert.True(MathF.Abs(mid.X) < 0.02f, $"{mid}");
    }

    private static Vector3 Row(in Matrix4x4 m, int row) => row == 1 ? new(m.M11, m.M12, m.M13) : new(m.M21, m.M22, m.M23);

    // Where the line of sight from the eye to a point crosses the card's plane.
    private static Vector3 OnPlane(Vector3 eye, Vector3 point, in Matrix4x4 card)
    {
        var n = Vector3.Cross(Row(card, 1), Row(card, 2));
        var ray = point - eye;
        return eye + ray * (Vector3.Dot(card.Translation - eye, n) / Vector3.Dot(ray, n));
    }

    private static (float Height, float Radius) Extent(Meshes.Builder b)
    {
        float lo = float.MaxValue, hi = float.MinValue, r = 0;
        foreach (var p in b.Positions)
        {
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
            r = MathF.Max(r, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        }
        return (hi - lo, r);
    }
}
