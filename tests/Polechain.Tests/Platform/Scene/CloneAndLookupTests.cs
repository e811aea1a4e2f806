/*
 * Checks what Instantiate copies from an object tree, which objects the scene lookups return, and
 * how layer names map to numbers. The clone test wires two Linked components to each other, to a
 * child and to an object outside the tree, then checks where the copy's references point. The
 * lookup test mixes an inactive object and a disabled component among objects with one tag.
 */
using Polechain.Platform.Content;

namespace Polechain.Tests.Platform.Scene;

public class CloneAndLookupTests
{
    /// <summary>
    /// Has one member for each way a field can be treated by cloning: public fields and private
    /// ones marked Authored are carried over, while NotAuthored and plain private fields start from
    /// their defaults in the copy.
    /// </summary>
    public sealed class Linked : Behaviour
    {
        public float speed = 1;
        public SceneObject? target;
        public Linked? peer;
        public List<Transform> points = new();
        [Authored] private int _secret = 3;
        public int runtimeCounter;                 // authored too: public
        [NotAuthored] public int hidden;
        private int _state;
        public int Secret => _secret;
        public int State { get => _state; set => _state = value; }
    }

    [Fact]
    public void CloneCopiesTheSubtreeAndRemapsInnerReferences()
    {
        using var host = new SimHost();
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root") { Tag = "Respawn" };
        root.Layer = 11;
        var body = host.Create("Body", root.Transform);
        body.Transform.LocalPosition = new Vec3(0, 1, 0);
        var hidden = host.Create("Hidden", root.Transform);
        hidden.SetActive(false);
        var a = root.AddComponent<Linked>();
        var b = body.AddComponent<Linked>();
        // The list holds one transform inside the cloned tree and one outside it. In the copy the
        // first must point to the cloned child and the second must stay as it is, in the same
        // order.
        a.speed = 7; a.target = body; a.peer = b; a.points.Add(body.Transform); a.points.Add(outside.Transform);
        a.hidden = 5; a.State = 9;
        b.target = outside;

        var clone = SceneObject.Instantiate(root);
        var ca = clone.GetComponent<Linked>()!;
        var cbody = clone.Transform.Find("Body")!.SceneObject;
        Assert.Equal("Respawn", clone.Tag);
        Assert.Equal(11, clone.Layer);
        Assert.False(clone.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vec3(0, 1, 0), cbody.Transform.LocalPosition);
        Assert.Equal(7, ca.speed);
        Assert.Same(cbody, ca.target);
        Assert.Same(cbody.GetComponent<Linked>(), ca.peer);
        Assert.Equal([cbody.Transform, outside.Transform], ca.points);
        // A shared list would let a change to the clone's points alter the source object.
        Assert.NotSame(a.points, ca.points);
        Assert.Same(outside, cbody.GetComponent<Linked>()!.target);
        Assert.Equal(3, ca.Secret);
        Assert.Equal(0, ca.hidden);                       // run-time state starts fresh
        Assert.Equal(0, ca.State);
    }

    [Fact]
    public void LookupsSeeOnlyActiveObjects()
    {
        using var host = new SimHost();
        var a = new SceneObject("A") { Tag = "Player" };
        var b = new SceneObject("B") { Tag = "Player" };
        var c = new SceneObject("C") { Tag = "Player" };
        b.SetActive(false);
        // Disabling the component leaves its object active: the tag lookups still return A, but
        // FindFirst passes over its Linked and gives C's.
        a.AddComponent<Linked>().Enabled = false;
        c.AddComponent<Linked>();
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Equal([a, c], SceneObject.FindAllWithTag("Player"));
        Assert.Same(c.GetComponent<Linked>(), SceneObject.FindFirst<Linked>());
        Assert.Null(SceneObject.FindWithTag("Nobody"));
        Assert.Null(b.GetComponentInChildren<Linked>());
        // Layers run from 0 to 31, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }
}

/// <summary>
/// Unknown input gives a sentinel instead of an exception: -1 for a name without a layer, and an
/// empty string for a number outside the table.
/// </summary>
public class LayerNameTests
{
    [Fact]
    public void NamesMapBothWays()
    {
        var layers = new Layers();
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(4, layers.NameToLayer("Water"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        layers.SetName(11, "GroupedActor");
        Assert.Equal("GroupedActor", layers[11]);
        Assert.Equal(11, layers.NameToLayer("GroupedActor"));
        Assert.Equal("", layers.LayerToName(40));
    }
}
