/*
 * Tests transforms where parents are turned and unevenly scaled: world poses, kept matrices and
 * inverses, reparenting and version numbers. Most tests start from Chain, a root, middle and leaf
 * whose world positions are worked out by hand, and then change one level and look at another.
 * Results are compared through the Near helpers, with a freshly built chain, or with a matrix
 * multiplied up from the local poses. Since stale kept values are the main concern, the order of
 * reads and writes inside a test is part of what it checks.
 */
using System.Numerics;

namespace Polechain.Tests.Platform.Scene;

public class TransformEdgeTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the dot product is taken without its
    /// sign; a value near 1 means equal.
    /// </summary>
    private static void Near(Quat expected, Quat actual)
        => Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>A chain: root turned and scaled unevenly, a middle child turned and scaled, a leaf.</summary>
    private static (SceneObject Root, SceneObject Mid, SceneObject Leaf) Chain(SimHost host)
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vec3(1, 2, 3);
        root.Transform.Rotation = Rotations.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vec3(2, 1, 3);
        var mid = host.Create("Mid", root.Transform);
        mid.Transform.LocalPosition = new Vec3(1, 0, 1);
        mid.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        mid.Transform.LocalScale = new Vec3(1, 2, 1);
        var leaf = host.Create("Leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vec3(0, 1, 0);
        return (root, mid, leaf);
    }

    [Fact]
    public void WorldPoseUnderTurnedUnevenScale()
    {
        using var host = new SimHost();
        var (_, mid, leaf) = Chain(host);
        // Mid: local (1,0,1) scaled by (2,1,3) = (2,0,3), turned 90° about y: (3,0,-2), plus (1,2,3).
        Near(new Vec3(4, 2, 1), mid.Transform.Position);
        // Leaf: (0,1,0) scaled by mid (0,2,0), pitched 90° about x: (0,0,2), root scale (0,0,6), turned: (6,0,0).
        Near(new Vec3(10, 2, 1), leaf.Transform.Position);
        // Moving the local origin through the matrix must land on the position, which ties the
        // matrix to the separately read pose.
        Near(leaf.Transform.Position, Vector3.Transform(Vec3.Zero, leaf.Transform.LocalToWorld));
    }

    /// <summary>
    /// The world matrix and its inverse are kept apart from the pose: after pose-only reads, moves above and
    /// below, and each kind of write, they equal to the bit those of a chain built fresh with the same poses.
    /// </summary>
    [Fact]
    public void KeptMatrixAndInverseFollowEveryChange()
    {
        using var host = new SimHost();
        var (root, mid, leaf) = Chain(host);
        var point = new Vec3(0.3f, -1.7f, 2.9f);
        // Builds a second chain, copies the current local poses onto it and compares the two. Only
        // the parts that this test changes are copied: the root's scale, the middle's rotation and
        // the leaf's scale stay as Chain set them. A new write to one of those needs a matching
        // copy here.
        void Same()
        {
            var (r2, m2, l2) = Chain(host);
            r2.Transform.LocalPosition = root.Transform.LocalPosition;
            r2.Transform.LocalRotation = root.Transform.LocalRotation;
            m2.Transform.LocalPosition = mid.Transform.LocalPosition;
            m2.Transform.LocalScale = mid.Transform.LocalScale;
            l2.Transform.LocalPosition = leaf.Transform.LocalPosition;
            l2.Transform.LocalRotation = leaf.Transform.LocalRotation;
            // Compared exactly and not through Near, so a kept matrix has to come from the same
            // arithmetic as a fresh one.
            Assert.Equal(l2.Transform.LocalToWorld, leaf.Transform.LocalToWorld);
            Assert.Equal(m2.Transform.InverseTransformPoint(point), mid.Transform.InverseTransformPoint(point));
            Assert.Equal(l2.Transform.Position, leaf.Transform.Position);
        }
        Same();
        _ = leaf.Transform.Position;                                  // a pose read, no matrix
        root.Transform.Position = new Vec3(-4, 1, 7);
        _ = leaf.Transform.Position;
        Same();
        _ = mid.Transform.InverseTransformPoint(point);              // the inverse kept, then its matrix moves
        mid.Transform.LocalScale = new Vec3(3, 1, 0.5f);
        Same();
        leaf.Transform.SetPositionAndRotation(new Vec3(1, 1, 1), Rotations.Euler(10, 20, 30));
        // Reads the inverse again just before the root turns, so that a kept inverse exists which
        // the turn has to invalidate from above.
        _ = mid.Transform.InverseTransformPoint(point);
        root.Transform.Rotate(Vec3.UnitX, 15f, Space.World);
        Same();
    }

    [Fact]
    public void InverseTransformPointUndoesTheChain()
    {
        using var host = new SimHost();
        var (root, _, leaf) = Chain(host);
        var p = new Vec3(0.3f, -2, 5);
        Near(p, leaf.Transform.InverseTransformPoint(leaf.Transform.TransformPoint(p)));
        // Seen from its parent, the leaf's world position is its local position again, (0,1,0).
        Near(new Vec3(0, 1, 0), root.Transform.Find("Mid")!.InverseTransformPoint(leaf.Transform.Position));
        // Relative to the root the point is (0,0,-1). Undoing the 90° turn gives (1,0,0), and
        // dividing by the x scale of 2 gives 0.5.
        Near(new Vec3(0.5f, 0, 0), root.Transform.InverseTransformPoint(new Vec3(1, 2, 2)));
    }

    [Fact]
    public void SetParentKeepWorldUnderScaledParents()
    {
        using var host = new SimHost();
        var (_, mid, _) = Chain(host);
        var o = new SceneObject("O");
        o.Transform.Position = new Vec3(-1, 4, 2);
        o.Transform.Rotation = Rotations.Euler(10, 20, 30);
        // keepWorld has to derive a new local pose that cancels the parents' turn and scale.
        // Position and rotation are checked, both here and after detaching; the scale is not.
        o.Transform.SetParent(mid.Transform, keepWorld: true);
        Near(new Vec3(-1, 4, 2), o.Transform.Position);
        Near(Rotations.Euler(10, 20, 30), o.Transform.Rotation);
        o.Transform.SetParent(null, keepWorld: true);
        Near(new Vec3(-1, 4, 2), o.Transform.Position);
        Near(Rotations.Euler(10, 20, 30), o.Transform.Rotation);
    }

    [Fact]
    public void RotateInWorldSpaceOnATurnedChild()
    {
        using var host = new SimHost();
        var parent = new SceneObject("P");
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var child = host.Create("C", parent.Transform);
        // The child's own x axis points along world −z here, so a turn in its own space would have
        // moved forward away from +x.
        child.Transform.Rotate(Vec3.UnitX, 90, Space.World);    // world x: forward (+x) stays, up turns toward +z
        Near(new Vec3(1, 0, 0), child.Transform.Forward);
        Near(new Vec3(0, 0, 1), child.Transform.Up);
    }

    [Fact]
    public void EveryDescendantVersionMovesOnAnyAncestorChange()
    {
        using var host = new SimHost();
        var (root, mid, leaf) = Chain(host);
        var other = new SceneObject("Other");
        // The changes build on one another, so their order matters. The fifth hangs the root under
        // other, which lets the sixth move the chain from one level higher, and the last cuts the
        // middle loose with the leaf still below it.
        var changes = new Action[]
        {
            () => root.Transform.LocalScale = new Vec3(1, 1, 1),
            () => root.Transform.Position += Vec3.UnitX,
            () => root.Transform.Rotate(Vec3.UnitY, 5, Space.World),
            () => root.Transform.SetPositionAndRotation(Vec3.One, Quat.Identity),
            () => root.Transform.SetParent(other.Transform, keepWorld: false),
            () => other.Transform.Translate(Vec3.UnitZ),
            () => mid.Transform.SetParent(null, keepWorld: true),
        };
        foreach (var change in changes)
        {
            long m = mid.Transform.Version, l = leaf.Transform.Version;
            // Brings the leaf's kept pose up to date, so the change starts from a clean state. The
            // versions above stay valid, as a read does not move them.
            _ = leaf.Transform.Position;
            change();
            Assert.NotEqual(l, leaf.Transform.Version);
            Assert.NotEqual(m, mid.Transform.Version);
        }
    }

    /// <summary>The world matrix from the local poses, computed afresh.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and the parent's matrix goes on the right.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Fresh(t.Parent);
    }

    [Fact]
    public void AWorldPoseIsNeverStaleWhateverChangedAboveItAndAWriteLeavesTheSubtreeAlone()
    {
        using var host = new SimHost();
        var (root, mid, leaf) = Chain(host);
        // The fixed seed repeats the same run of changes, so that a failure can be reproduced.
        var rng = new Random(5);
        var chain = new[] { root.Transform, mid.Transform, leaf.Transform };
        for (int i = 0; i < 200; i++)
        {
            var t = chain[rng.Next(3)];
            long leafOwn = leaf.Transform.LocalVersion, leafBefore = leaf.Transform.Version;
            switch (rng.Next(4))
            {
                case 0: t.LocalPosition += new Vec3(rng.NextSingle(), 0, rng.NextSingle()); break;
                case 1: t.Rotate(Vec3.UnitY, rng.NextSingle() * 40f); break;
                case 2: t.Position = new Vec3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()); break;
                // The continue skips the checks below, since a read gives no reason for Version to
                // rise.
                default: _ = chain[rng.Next(3)].Position; continue;   // a read between writes
            }
            // LocalVersion counts writes to the leaf itself, so a change higher up must leave it
            // alone. When the leaf is the one written, the check does not apply.
            if (t != leaf.Transform) Assert.Equal(leafOwn, leaf.Transform.LocalVersion);   // nothing written below
            // Version must go up and not merely differ, whichever of the three levels was written.
            Assert.True(leaf.Transform.Version > leafBefore);
            foreach (var c in chain) Near(Fresh(c).Translation, c.Position);
        }
        mid.Transform.SetParent(null, keepWorld: true);
        // The leaf is compared with its new, shorter chain and not with its former place.
        Near(Fresh(leaf.Transform).Translation, leaf.Transform.Position);
    }
}
