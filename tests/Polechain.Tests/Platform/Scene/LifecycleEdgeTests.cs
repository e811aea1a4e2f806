using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class LifecycleEdgeTests
{
    /// <summary>Runs an action from one of its hooks, once.</summary>
    private sealed class Hooked : Behaviour
    {
        public static Action<Hooked>? OnCreateDo, OnActivateDo, OnDeactivateDo, OnDestroyDo;
        protected override void OnCreate() { Probe.Log.Add($"{SceneObject.Name}:HCreate"); Take(ref OnCreateDo)?.Invoke(this); }
        protected override void OnActivate() { Probe.Log.Add($"{SceneObject.Name}:HActivate"); Take(ref OnActivateDo)?.Invoke(this); }
        protected override void OnDeactivate() { Probe.Log.Add($"{SceneObject.Name}:HDeactivate"); Take(ref OnDeactivateDo)?.Invoke(this); }
        protected override void OnDestroy() { Probe.Log.Add($"{SceneObject.Name}:HDestroy"); Take(ref OnDestroyDo)?.Invoke(this); }
        private static Action<Hooked>? Take(ref Action<Hooked>? a) { var x = a; a = null; return x; }
        public static void Reset() => OnCreateDo = OnActivateDo = OnDeactivateDo = OnDestroyDo = null;
    }

    private static TestHost NewHost()
    {
        Probe.Log.Clear();
        Hooked.Reset();
        return new TestHost();
    }

    [Fact]
    public void SetActiveToggledInsideActivateLeavesChildrenConsistent()
    {
        using var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = host.Create("Child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        parent.SetActive(false);
        parent.AddComponent<Hooked>();
        Hooked.OnActivateDo = h => h.SceneObject.SetActive(false);
        parent.SetActive(true);
        Assert.False(parent.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        host.Frame(0.02f);
        Assert.DoesNotContain("Child:Update", Probe.Log);
    }

    [Fact]
    public void SetActiveToggledInsideDeactivateLeavesChildrenConsistent()
    {
        using var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = host.Create("Child", parent.Transform);
        child.AddComponent<Probe>();
        parent.AddComponent<Hooked>();
        Hooked.OnDeactivateDo = h => h.SceneObject.SetActive(true);
        parent.SetActive(false);
        Assert.True(parent.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
        Probe.Log.Clear();
        host.Frame(0.02f);
        Assert.Contains("Child:Update", Probe.Log);
    }

    [Fact]
    public void ChildDeactivatingItsParentFromActivateStopsTheSiblingsToo()
    {
        using var host = NewHost();
        var parent = new SceneObject("Parent");
        var first = host.Create("First", parent.Transform);
        var second = host.Create("Second", parent.Transform);
        var grand = host.Create("Grand", first.Transform);
        parent.SetActive(false);
        first.AddComponent<Hooked>();
        second.AddComponent<Probe>();
        grand.AddComponent<Probe>();
        Hooked.OnActivateDo = h => h.Transform.Parent!.SceneObject.SetActive(false);
        parent.SetActive(true);
        Assert.False(second.ActiveInHierarchy);
        Assert.False(grand.ActiveInHierarchy);
        host.Frame(0.02f);
        Assert.DoesNotContain(Probe.Log, l => l.EndsWith(":Update"));
    }

    [Fact]
    public void ComponentAddedDuringOnDestroyIsNotLeftRunning()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        o.AddComponent<Hooked>();
        Probe? added = null;
        Hooked.OnDestroyDo = h => added = h.SceneObject.AddComponent<Probe>();
        SceneObject.Destroy(o);
        host.Frame(0.02f);
        Assert.NotNull(added);
        Assert.False(added!.IsAlive());
        Assert.False(added.IsRunning);
        // Every start is matched by a stop.
        Assert.Equal(Probe.Log.Count(l => l == "O:Activate"), Probe.Log.Count(l => l == "O:Deactivate"));
    }

    [Fact]
    public void ReactivatedDuringDestructionStillEndsStopped()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
        var h = o.AddComponent<Hooked>();
        var p = o.AddComponent<Probe>();
        Hooked.OnDeactivateDo = x => { x.SceneObject.SetActive(false); x.SceneObject.SetActive(true); };
        SceneObject.Destroy(o);
        host.Frame(0.02f);
        Assert.False(h.IsRunning);
        Assert.False(p.IsRunning);
        Assert.Equal(Probe.Log.Count(l => l == "O:Activate"), Probe.Log.Count(l => l == "O:Deactivate"));
        Assert.Equal(1, Probe.Log.Count(l => l == "O:Destroy"));
    }

    [Fact]
    public void ComponentsAddedInsideCreateAndActivateStartOnce()
    {
        using var host = NewHost();
        var o = new SceneObject("O");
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
        pose.Seen = seen;
        host.Frame(0.02f);
        Probe.Log.Clear();
        o.Transform.SetParent(off.Transform, keepWorld: false);
        Assert.Equal(["O:Deactivate"], Probe.Log);
        Assert.Equal(new Vec3(6, 0, 0), seen[^1]);       // the hook sees the new pose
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
        SceneObject.Destroy(p);
        host.Frames(2, 0.02f);
        Assert.Equal(["O:Create", "O:Activate", "O:Deactivate", "O:Destroy"], Probe.Log);
        Assert.Null(o.GetComponent<Probe>());
    }

    private sealed class Toggler : Behaviour
    {
        public static List<Toggler> All = new();
        public static List<int> Order = new();
        public int Id;
        protected override void OnUpdate()
        {
            Order.Add(Id);
            // Switches the next two off and on again (as a pool reset does); every tenth then switches the next off.
            int n = All.Count;
            var a = All[(Id + 1) % n]; var b = All[(Id + 2) % n];
            a.Enabled = false; a.Enabled = true;
            b.SceneObject.SetActive(false); b.SceneObject.SetActive(true);
            if (Id % 10 == 0) a.Enabled = false;
        }
    }

    [Fact]
    public void ComponentsSwitchedOffAndOnDuringAPassKeepTheirTurnAndOrder()
    {
        using var host = NewHost();
        Toggler.All.Clear();
        for (int i = 0; i < 200; i++)
        {
            var t = new SceneObject("T" + i).AddComponent<Toggler>();
            t.Id = i;
            Toggler.All.Add(t);
        }
        host.Frame(0.02f);
        for (int f = 0; f < 3; f++)
        {
            foreach (var t in Toggler.All) t.Enabled = true;
            Toggler.Order.Clear();
            host.Frame(0.02f);
            // Everyone once, in creation order, except those switched off for good before their turn.
            var expected = Enumerable.Range(0, 200).Where(id => id % 10 != 1).ToList();
            Assert.Equal(expected, Toggler.Order);
            Assert.Equal(Toggler.All.Count(t => t.Enabled), host.Scene.UpdateList.Count);
        }
    }

    private sealed class KeptTicker : Behaviour
    {
        public int Ticks;
        public IEnumerator<Wait> Tick() { while (true) { yield return Wait.Seconds(0.1); Ticks++; } }
    }

    [Fact]
    public void SequencesOnKeptObjectsContinueAcrossALoad()
    {
        var scenes = new CodeSceneProvider().Add("A", _ => new SceneObject("LevelA")).Add("B", _ => new SceneObject("LevelB"));
        using var host = new TestHost(scenes);
        host.Runtime.LoadSceneNow(0);
        var kept = new SceneObject("Kept") { KeepAcrossLoads = true };
        var t = kept.AddComponent<KeptTicker>();
        t.StartSequence(t.Tick());
        host.RunFor(0.5, 0.02f);
        int before = t.Ticks;
        host.Runtime.LoadScene(1);
        host.Frame(0.02f);
        host.RunFor(0.5, 0.02f);
        Assert.InRange(t.Ticks - before, 5, 6);
        Assert.NotNull(host.Scene.Find("LevelB"));
    }

    private sealed class Spawns : Behaviour
    {
        public static int DestroyCount;
        protected override void OnDestroy()
        {
            DestroyCount++;
            // A component that leaves something behind when it goes.
            if (SceneObject.Name != "Debris") new SceneObject("Debris").AddComponent<Spawns>();
        }
    }

    [Fact]
    public void DisposeDestroysEverythingOnceAndTheNextRuntimeStartsClean()
    {
        Probe.Log.Clear();
        Spawns.DestroyCount = 0;
        var host = new TestHost();
        var kept = new SceneObject("Kept") { KeepAcrossLoads = true };
        kept.AddComponent<Probe>();
        var off = new SceneObject("Off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Probe>();
        new SceneObject("Leaves").AddComponent<Spawns>();
        host.Frame(0.02f);
        SceneObject.Destroy(doomed);
        Probe.Log.Clear();
        host.Dispose();
        Assert.Equal(["Doomed:Deactivate", "Doomed:Destroy", "Kept:Deactivate", "Kept:Destroy", "Off:Destroy"], Probe.Log.Order());
        Assert.Equal(2, Spawns.DestroyCount);       // the debris made while tearing down is destroyed as well
        host.Dispose();                           // twice is harmless

        Probe.Log.Clear();
        using var next = new TestHost();
        Assert.Equal(0, next.Scene.ObjectCount);
        Assert.Equal(0, next.Clock.FrameCount);
        next.Frame(0.02f);
        Assert.Empty(Probe.Log);
    }

    [Fact]
    public void AFailedRuntimeConstructionDoesNotBlockTheNext()
    {
        Assert.ThrowsAny<Exception>(() => new GameRuntime(new GameRuntimeOptions { Physics = _ => throw new InvalidOperationException("no physics") }));
        using var rt = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        Assert.Same(rt, GameRuntime.Current);
    }
}
