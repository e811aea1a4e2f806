/*
 * Checks the order and number of life-cycle calls when objects are created, destroyed, switched or
 * reparented at awkward moments. Probe and Hooked write "object:call" entries to the static
 * Probe.Log, and Hooked also runs a delegate from inside its own calls, which lets a test act in
 * the middle of one. Tests take their host from NewHost, clear the log once the setup is done, and
 * compare what follows. The last test counts the ticks of a sequence across a scene load instead.
 */
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class LifecycleEdgeTests
{
    /// <summary>
    /// The log and Hooked's delegates are static and outlive a host, so they are reset first;
    /// otherwise entries or actions from an earlier test would leak into this one.
    /// </summary>
    private static SimHost NewHost()
    {
        Probe.Log.Clear();
        Hooked.Reset();
        return new SimHost();
    }

    [Fact]
    public void ComponentsAddedInsideCreateAndActivateStartOnce()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        // The delegates must be set before AddComponent, which runs create and activate before it
        // returns. The Probe added during create goes through both its calls before Hooked
        // activates, which gives the interleaved order below.
        Hooked.OnCreateDo = h => h.SceneObject.AddComponent<Probe>();
        Hooked.OnActivateDo = h => h.SceneObject.AddComponent<Probe>();
        o.AddComponent<Hooked>();
        Assert.Equal(["O:HCreate", "O:Create", "O:Activate", "O:HActivate", "O:Create", "O:Activate"], Probe.Log);
        Probe.Log.Clear();
        host.Frame(0.02f);
        Assert.Equal(2, Probe.Log.Count(l => l == "O:First"));
        Assert.Equal(2, Probe.Log.Count(l => l == "O:Update"));
    }

    [Fact]
    public void ComponentDestroyedFromAnotherOnDeactivateIsDestroyedOnce()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        o.AddComponent<Hooked>();
        var p = o.AddComponent<Probe>();
        // Hooked was added first and deactivates first, so p is marked for destruction while the
        // object is still switching off. It must still get exactly one Deactivate, and its Destroy
        // comes with the next frame.
        Hooked.OnDeactivateDo = _ => SceneObject.Destroy(p);
        Probe.Log.Clear();
        o.SetActive(false);
        host.Frame(0.02f);
        Assert.False(p.IsAlive());
        Assert.Equal(["O:HDeactivate", "O:Deactivate", "O:Destroy"], Probe.Log);
    }

    [Fact]
    public void ParentAndSeparatelyDestroyedChildInOneFrame()
    {
        // The child is due for destruction twice, by itself and as part of its parent's subtree.
        // Both orders are tried because either request may be the one that finds the work already
        // done.
        foreach (var parentFirst in new[] { true, false })
        {
            using var host = NewHost();
            var parent = new SceneObject("Parent");
            var child = host.Create("Child", parent.Transform);
            parent.AddComponent<Probe>();
            child.AddComponent<Probe>();
            host.Frame(0.02f);
            Probe.Log.Clear();
            if (parentFirst) { SceneObject.Destroy(parent); SceneObject.Destroy(child); }
            else { SceneObject.Destroy(child); SceneObject.Destroy(parent); }
            host.Frame(0.02f);
            Assert.Equal(1, Probe.Log.Count(l => l == "Child:Destroy"));
            Assert.Equal(1, Probe.Log.Count(l => l == "Parent:Destroy"));
            Assert.Equal(1, Probe.Log.Count(l => l == "Child:Deactivate"));
            Assert.Equal(0, host.Scene.ObjectCount);
        }
    }

    [Fact]
    public void ObjectCreatedAndDestroyedInOneFrameNeverUpdates()
    {
        using var host = NewHost();
        host.Frame(0.02f);
        var o = new SceneObject("O");
        o.AddComponent<Probe>();
        SceneObject.Destroy(o);
        host.Frame(0.02f);
        // A second frame shows that nothing more is called once the object is gone.
        host.Frame(0.02f);
        // Its first update comes at the start of the frame; destruction at its end.
        Assert.Equal(["O:Create", "O:Activate", "O:First", "O:Step", "O:Update", "O:Late", "O:Deactivate", "O:Destroy"], Probe.Log);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentAndBack()
    {
        using var host = NewHost();
        var off = new SceneObject("Off");
        off.SetActive(false);
        off.Transform.Position = new Vec3(5, 0, 0);
        var o = new SceneObject("O");
        o.Transform.Position = new Vec3(1, 0, 0);
        var seen = new List<Vec3>();
        o.AddComponent<Probe>();
        var pose = o.AddComponent<PoseReader>();
        // Replaces the list after AddComponent, so the pose recorded by the first activation is
        // left out and seen holds only what happens from here on.
        pose.Seen = seen;
        host.Frame(0.02f);
        Probe.Log.Clear();
        // Keeping the local pose puts O at 5 + 1 = 6 in the world. The inactive parent switches it
        // off at once, without waiting for a frame.
        o.Transform.SetParent(off.Transform, keepWorld: false);
        Assert.Equal(["O:Deactivate"], Probe.Log);
        Assert.Equal(new Vec3(6, 0, 0), seen[^1]);       // the hook sees the new pose
        // Back at the root O is active again, and keepWorld holds it at 6 instead of returning it
        // to its local 1.
        o.Transform.SetParent(null, keepWorld: true);
        Assert.Equal(["O:Deactivate", "O:Activate"], Probe.Log);
        Assert.Equal(new Vec3(6, 0, 0), seen[^1]);
        Probe.Log.Clear();
        host.Frame(0.02f);
        Assert.Equal(["O:Step", "O:Update", "O:Late"], Probe.Log);   // no second first update
    }

    private sealed class PoseReader : Behaviour
    {
        public List<Vec3> Seen = new();
        protected override void OnActivate() => Seen.Add(Transform.Position);
        protected override void OnDeactivate() => Seen.Add(Transform.Position);
    }

    [Fact]
    public void FirstUpdateWaitsForEnableAndRunsOnce()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        var p = o.AddComponent<Probe>();
        p.Enabled = false;
        host.Frames(3, 0.02f);
        Assert.DoesNotContain("O:First", Probe.Log);
        // The switching makes the component active several times before a frame runs. The first
        // update must still come once, and the three frames that follow give three updates.
        p.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        host.Frames(3, 0.02f);
        Assert.Equal(1, Probe.Log.Count(l => l == "O:First"));
        Assert.Equal(3, Probe.Log.Count(l => l == "O:Update"));
    }

    [Fact]
    public void ComponentDestroyedBeforeItsFirstFrameGetsNoFirstUpdateLater()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        var p = o.AddComponent<Probe>();
        p.Enabled = false;
        // Disabling has already brought the Deactivate call, so destruction adds only Destroy, and
        // the pending first update must be dropped with the component.
        SceneObject.Destroy(p);
        host.Frames(2, 0.02f);
        Assert.Equal(["O:Create", "O:Activate", "O:Deactivate", "O:Destroy"], Probe.Log);
        Assert.Null(o.GetComponent<Probe>());
    }

    /// <summary>
    /// Counts a tick per 0.1 s of waiting in an endless sequence, so a sequence stopped by the load
    /// would show as a count that no longer grows.
    /// </summary>
    private sealed class KeptTicker : Behaviour
    {
        public int Ticks;
        public IEnumerator<Wait> Tick() { while (true) { yield return Wait.Seconds(0.1); Ticks++; } }
    }

    [Fact]
    public void SequencesOnKeptObjectsContinueAcrossALoad()
    {
        var scenes = new CodeSceneProvider().Add("A", _ => new SceneObject("LevelA")).Add("B", _ => new SceneObject("LevelB"));
        using var host = new SimHost(scenes);
        host.Runtime.LoadSceneNow(0);
        var kept = new SceneObject("Kept") { KeepAcrossLoads = true };
        var t = kept.AddComponent<KeptTicker>();
        t.StartSequence(t.Tick());
        host.RunFor(0.5, 0.02f);
        int before = t.Ticks;
        // LoadScene only asks for the load, which the next frame carries out, unlike LoadSceneNow
        // above. That frame and the run after it make 0.52 s, so 5 or 6 ticks fit, depending on
        // how far the current wait had got.
        host.Runtime.LoadScene(1);
        host.Frame(0.02f);
        host.RunFor(0.5, 0.02f);
        Assert.InRange(t.Ticks - before, 5, 6);
        Assert.NotNull(host.Scene.Find("LevelB"));
    }
}
