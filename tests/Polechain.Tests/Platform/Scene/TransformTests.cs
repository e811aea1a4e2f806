/*
 * Covers the everyday use of transforms: following a parent, reparenting, moving and turning in
 * own or world space, version numbers, and lookup by path. Tests build a few objects under a live
 * host and compare world or local vectors within a small distance. A positive turn about y takes
 * +z toward +x, and the expected numbers depend on that.
 */
namespace Polechain.Tests.Platform.Scene;

public class TransformTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentMoveTurnAndScale()
    {
        using var host = new SimHost();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.Rotate(Vec3.UnitY, 90);            // +z turns toward +x
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        // The local (0,0,1) is scaled to (0,0,2), turned to (2,0,0) and then moved by the parent's
        // (10,0,0).
        Near(new Vec3(12, 0, 0), child.Transform.Position);
        Near(new Vec3(1, 0, 0), child.Transform.Forward);
        // The way back divides by the scale again, so the result is the child's local position and
        // not (0,0,2).
        Near(new Vec3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void SetParentKeepsOrDropsTheWorldPose()
    {
        using var host = new SimHost();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vec3(5, 1, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var a = new SceneObject("A");
        a.Transform.Position = new Vec3(1, 2, 3);
        a.Transform.SetParent(parent.Transform, keepWorld: true);
        // The world position survives because SetParent rewrites the local one to fit the moved
        // and turned parent.
        Near(new Vec3(1, 2, 3), a.Transform.Position);
        var b = new SceneObject("B");
        b.Transform.Position = new Vec3(1, 2, 3);
        b.Transform.SetParent(parent.Transform, keepWorld: false);
        // Without keepWorld the same three numbers are now read relative to the parent, so in the
        // world B jumps to (8,3,-1).
        Near(new Vec3(1, 2, 3), b.Transform.LocalPosition);
        // A is already a child of this parent, so the call would close a loop in the hierarchy,
        // and SetParent refuses it with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void TranslateAndRotateInOwnAndWorldSpace()
    {
        using var host = new SimHost();
        var o = new SceneObject("O");
        o.Transform.Rotation = Rotations.Euler(0, 90, 0);
        o.Transform.Translate(new Vec3(0, 0, 1));            // own forward = world +x
        Near(new Vec3(1, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vec3(0, 0, 1), Space.World);
        Near(new Vec3(1, 0, 1), o.Transform.Position);
        o.Transform.Rotate(Vec3.UnitX, 90, Space.Self);       // pitch about its own right (= world −z)
        // Forward was world +x; a positive pitch of 90° tips it straight down.
        Near(new Vec3(0, -1, 0), o.Transform.Forward);
    }

    [Fact]
    public void VersionMovesWhenAnAncestorMoves()
    {
        using var host = new SimHost();
        var root = new SceneObject("R");
        var mid = new SceneObject("M"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("L"); leaf.Transform.SetParent(mid.Transform);
        long v = leaf.Transform.Version;
        _ = leaf.Transform.Position;                          // reading changes nothing
        Assert.Equal(v, leaf.Transform.Version);
        // The root is two levels above the leaf, so the change has to show through the middle
        // object, which is not touched itself.
        root.Transform.Rotate(Vec3.UnitY, 10);
        Assert.NotEqual(v, leaf.Transform.Version);
        v = leaf.Transform.Version;
        root.Transform.Rotate(Vec3.UnitY, 10);                // still dirty: must still move on
        Assert.NotEqual(v, leaf.Transform.Version);
    }

    [Fact]
    public void FindAndChildOrder()
    {
        using var host = new SimHost();
        var root = new SceneObject("Root");
        foreach (var n in new[] { "A", "B", "C" }) host.Create(n, root.Transform);
        // Children are indexed from zero in the order they were added, so this places Deep under
        // B.
        host.Create("Deep", root.Transform.GetChild(1));
        Assert.Equal(["A", "B", "C"], root.Transform.Children.Select(c => c.SceneObject.Name));
        // Find takes a path relative to the transform and leaves out its own name, whereas Path
        // starts with the root's name.
        Assert.Equal("Root/B/Deep", root.Transform.Find("B/Deep")!.SceneObject.Path);
        // A missing name gives null and no exception, even when the first part of the path exists.
        Assert.Null(root.Transform.Find("B/Nope"));
    }
}
