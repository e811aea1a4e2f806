/*
 * Pins down the helpers in Utils: box union and containment, bounds and materials gathered from a
 * subtree, tagged-parent lookup, cached camera bounds, number formatting and log lines. The pure
 * functions are fed literal values, while those that walk the scene get small hierarchies built in
 * a SimHost. Expected results are written out as numbers, so the rounding and edge rules are fixed
 * here. The camera bounds are static state in Utils: they have to be set before they are read, and
 * they do not follow the camera by themselves.
 */
using Polechain.Game.Util;
using Polechain.Platform.Physics;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Game.Util;

public class BoundsTests
{
    private static readonly Aabb Big = Aabb.FromMinMax(Vec3.Zero, new Vec3(10));

    [Fact]
    public void UnionIgnoresEmptyBoxesAndOtherwiseHoldsBoth()
    {
        var b = Aabb.FromMinMax(new Vec3(1, 2, 3), new Vec3(4, 5, 6));
        // A box of zero size counts as empty wherever it lies, so its centre at 50 must not
        // stretch the union.
        var emptyElsewhere = new Aabb(new Vec3(50), Vec3.Zero);
        Assert.Equal(b, Utils.BoundsUnion(Aabb.Empty, b));
        Assert.Equal(b, Utils.BoundsUnion(b, emptyElsewhere));
        Assert.Equal(emptyElsewhere, Utils.BoundsUnion(emptyElsewhere, Aabb.Empty));   // two empties: the first
        var u = Utils.BoundsUnion(b, Aabb.FromMinMax(new Vec3(-1, 0, 0), new Vec3(2, 9, 4)));
        Assert.Equal(new Vec3(-1, 0, 0), u.Min);
        Assert.Equal(new Vec3(4, 9, 6), u.Max);
    }

    /// <summary>
    /// The result is positive past the upper side of Big, negative below the lower side and 0 on an
    /// axis that passes. center measures the box's middle. onScreen measures how far any part
    /// sticks out: 8 to 11 against 10 gives 1. offScreen measures the gap to a box wholly outside:
    /// -5 to -3 gives -3, while 8 to 11 still touches and gives 0.
    /// </summary>
    [Theory]
    [InlineData(BoundsTest.center, 11, 4, -2, 13, 6, 0, 2, 0, -1)]        // centre (12, 5, −1)
    [InlineData(BoundsTest.center, 4, 4, 4, 6, 6, 6, 0, 0, 0)]
    [InlineData(BoundsTest.onScreen, 8, 2, 2, 11, 4, 4, 1, 0, 0)]
    [InlineData(BoundsTest.onScreen, -3, 2, 2, -1, 4, 12, -3, 0, 2)]
    [InlineData(BoundsTest.offScreen, 8, 2, 2, 11, 4, 4, 0, 0, 0)]        // its min corner is inside
    [InlineData(BoundsTest.offScreen, 11, 2, 2, 12, 4, 4, 1, 0, 0)]
    [InlineData(BoundsTest.offScreen, -5, 2, 2, -3, 4, 4, -3, 0, 0)]
    [InlineData((BoundsTest)7, 20, 20, 20, 30, 30, 30, 0, 0, 0)]           // unknown test: always holds
    public void BoundsInBoundsGivesTheSignedOvershootPerAxis(BoundsTest test, float x0, float y0, float z0, float x1, float y1, float z1, float ex, float ey, float ez)
    {
        var lil = Aabb.FromMinMax(new Vec3(x0, y0, z0), new Vec3(x1, y1, z1));
        Assert.Equal(new Vec3(ex, ey, ez), Utils.BoundsInBoundsCheck(Big, lil, test));
    }

    [Fact]
    public void CombinedBoundsCoverRenderersInTheSubtreeOnly()
    {
        using var host = new SimHost();
        var root = host.Create("Root");
        // Objects without renderer or collider add nothing themselves, but the search has to pass
        // through them: the box added below hangs under this one.
        var bare = host.Create("Bare", root.Transform);
        host.Create("Deeper", bare.Transform);
        Assert.Equal(Aabb.Empty, Utils.CombineBoundsOfChildren(root));

        var box = host.Create("Box", bare.Transform);
        box.Transform.Position = new Vec3(5, 0, 0);
        box.AddComponent<ShapeRenderer>();
        var ball = host.Create("Ball", root.Transform);
        ball.Transform.Position = new Vec3(-2, 1, 0);
        ball.Transform.LocalScale = new Vec3(2);
        ball.AddComponent<ShapeRenderer>().shape = ShapeKind.Sphere;
        // The unit box at x = 5 spans 4.5 to 5.5 and reaches down to y = -0.5. The sphere of scale
        // 2 at (-2, 1, 0) spans x -3 to -1, y 0 to 2 and z -1 to 1. Together they give the corners
        // below.
        var b = Utils.CombineBoundsOfChildren(root);
        Assert.Equal(new Vec3(-3, -0.5f, -1), b.Min);
        Assert.Equal(new Vec3(5.5f, 2, 1), b.Max);

        var wall = host.Create("Wall", root.Transform);
        wall.Transform.Position = new Vec3(0, 0, 10);
        // A collider counts without any renderer. At z = 10 with size (2, 8, 2) it covers y -4 to
        // 4 and z 9 to 11, which widens the box on those axes.
        wall.AddComponent<BoxCollider>().Size = new Vec3(2, 8, 2);
        b = Utils.CombineBoundsOfChildren(root);
        Assert.Equal(new Vec3(-3, -4, -1), b.Min);
        Assert.Equal(new Vec3(5.5f, 4, 11), b.Max);
    }

    [Fact]
    public void TaggedParentIsTheObjectItselfOrTheNearestTaggedAncestor()
    {
        using var host = new SimHost();
        var top = host.Create("Top");
        top.Tag = "Player";
        var mid = host.Create("Mid", top.Transform);
        var leaf = host.Create("Leaf", mid.Transform);
        Assert.Same(top, Utils.FindTaggedParent(leaf));
        Assert.Same(top, Utils.FindTaggedParent(leaf.Transform));
        // Once tagged, the leaf itself is the nearest match and hides the tagged ancestor. Before
        // that, the search passed the untagged Mid on its way up.
        leaf.Tag = "Respawn";
        Assert.Same(leaf, Utils.FindTaggedParent(leaf));
        Assert.Null(Utils.FindTaggedParent(host.Create("Loose")));
        // The cast picks the SceneObject overload, since a bare null would fit the Transform one
        // as well.
        Assert.Null(Utils.FindTaggedParent((SceneObject?)null));
    }

    [Fact]
    public void MaterialsComeDepthFirstParentBeforeChildrenAndAreEachRenderersOwn()
    {
        using var host = new SimHost();
        var a = host.Create("A");
        a.AddComponent<ShapeRenderer>().materialName = "a";
        var b = host.Create("B", a.Transform);
        var c = host.Create("C", b.Transform);
        c.AddComponent<FigureRenderer>().materialName = "c";
        var d = host.Create("D", a.Transform);
        d.AddComponent<WaterRenderer>().materialName = "d";
        // Added last on purpose of order: B must still come before C and D, so the result follows
        // the hierarchy and not the order in which components were added.
        b.AddComponent<ShapeRenderer>().materialName = "b";
        var names = Utils.GetAllMaterials(a).Select(m => m.name);
        Assert.Equal(["a", "b", "c", "d"], names);

        var copy = SceneObject.Instantiate(a);
        // Recolours the copy's first material; the source's renderer must keep white, so
        // instantiated objects may not share a material with it.
        Utils.GetAllMaterials(copy)[0].color = Color.Red;
        Assert.Equal(Color.White, a.GetComponent<ShapeRenderer>()!.Material.color);
    }

    [Fact]
    public void CameraBoundsSpanNearToFarAndAreCachedUntilSetAgain()
    {
        using var host = new SimHost();
        host.SetScreenSize(new Vec2(720, 1280));
        var cam = host.Create("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(1, 2, 3);
        var c = cam.AddComponent<Camera>();
        c.nearClip = 0.5f; c.farClip = 100f;
        host.Frame();
        // Without an argument the main camera is used, which is why the camera carries the main
        // camera tag.
        Utils.SetCameraBounds();
        var b = Utils.camBounds;
        // At depth 0 every pixel is the camera's own position, so the box is a line from near to far.
        Assert.Equal(new Vec3(1, 2, 3.5f), b.Min);
        Assert.Equal(new Vec3(1, 2, 103f), b.Max);
        // The box's centre is x = 1.75 against bounds that have no width at x = 1, hence 0.75. Its
        // y of 2 and z of 10.5 lie within the bounds.
        Assert.Equal(new Vec3(0.75f, 0, 0), Utils.ScreenBoundsCheck(Aabb.FromMinMax(new Vec3(1.5f, 2, 10), new Vec3(2, 2, 11)), BoundsTest.center));

        cam.Transform.Position = new Vec3(50, 0, 0);
        // Moving the camera alone leaves the old box in place; code that moves it has to call
        // SetCameraBounds again.
        Assert.Equal(b, Utils.camBounds);
        Utils.SetCameraBounds(c);
        Assert.Equal(50, Utils.camBounds.Center.X);
    }

    /// <summary>
    /// Ties go to the even digit: 2.5 becomes 2 and 3.5 becomes 4. Negative places round left of
    /// the decimal point, so -2 takes 1234 to the nearest hundred, 1200.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(1.35f, 1, 1.4f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(1234f, -2, 1200f)]
    [InlineData(-1.25f, 1, -1.2f)]
    public void RoundToPlacesRoundsTiesToEven(float f, int places, float expected)
        => Assert.Equal(expected, Utils.RoundToPlaces(f, places));

    /// <summary>
    /// Inner groups keep their zeros, as in 1,005, and a negative number reads 0 in this overload,
    /// unlike the one with places.
    /// </summary>
    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(1000, "1,000")]
    [InlineData(1005, "1,005")]
    [InlineData(5, "5")]
    [InlineData(0, "0")]
    [InlineData(-3, "0")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    public void CommasGroupThreeDigits(int n, string expected) => Assert.Equal(expected, Utils.AddCommasToNumber(n));

    /// <summary>
    /// Whole part and fraction are handled apart. 2.999 at two places rounds its fraction up to
    /// 1.00, which carries and gives 3.00. 13.5 at none keeps 13, since .5 ties to 0, while 9.6
    /// carries to 10. A negative number of places acts like 0 here, and 3e9 shows that the whole
    /// part may exceed an int.
    /// </summary>
    [Theory]
    [InlineData(12.25f, 2, "12.25")]
    [InlineData(3.75f, 2, "3.75")]
    [InlineData(1234.5f, 2, "1,234.50")]
    [InlineData(7.05f, 2, "7.05")]          // fraction digits keep their leading zero
    [InlineData(2.999f, 2, "3.00")]         // rounds up into the whole part
    [InlineData(-3.25f, 2, "-3.25")]
    [InlineData(9.6f, 0, "10.0")]           // no places: the fraction reads 0 once carried
    [InlineData(13.5f, 0, "13.0")]          // the whole part is rounded down, the fraction ties to even
    [InlineData(12.25f, -1, "12.0")]
    [InlineData(3e9f, 2, "3,000,000,000.00")]
    public void CommasWithPlaces(float f, int places, string expected) => Assert.Equal(expected, Utils.AddCommasToNumber(f, places));

    /// <summary>
    /// A carriage return and line feed pair goes as a whole, as do the Unicode line and paragraph
    /// separators and the form feed. Null comes back as null, not as an empty string.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\nc\rd", "abcd")]
    [InlineData("one\u2028two\u2029three\u000Cfour", "onetwothreefour")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void RemoveLineEndingsStripsEveryKind(string? input, string? expected) => Assert.Equal(expected, Utils.RemoveLineEndings(input));

    [Fact]
    public void TrWritesOneTabSeparatedLogLine()
    {
        using var host = new SimHost();
        Utils.tr("x", 3, null, new Vec2(1, 2));
        // Arguments are joined with tabs and a null is written out as a word, so the columns stay
        // aligned. A call with no arguments throws instead of logging an empty line.
        Assert.Equal($"x\t3\tnull\t{new Vec2(1, 2)}", host.Log.Lines[^1].Text);
        Assert.Throws<ArgumentException>(() => Utils.tr());
    }
}
