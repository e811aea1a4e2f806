/*
 * Switches, adds and destroys objects from inside lifecycle callbacks, and builds, nests and
 * disposes whole runtimes, then checks that nothing is left half started. Probe writes
 * "name:event" lines to a static log, and Hooked runs a static delegate inside a callback, which
 * is how a test interferes in the middle of an operation. That state outlives a test, so NewHost
 * clears it before making a host, and tests that build their own host clear what they read.
 * Destroy takes effect only when a frame ends or the host is disposed, so a frame usually follows
 * it.
 */
using Polechain.Platform.Hosting;
using Polechain.Tests.Platform.Scene;

namespace Polechain.Tests.Regression;

/// <summary>Faults of the object and component lifecycle that were fixed: each test pins one.</summary>
public class LifecycleRegressionTests
{
    /// <summary>
    /// Hooks and log are static, so a delegate left by an earlier test would run in the next one.
    /// Call this before setting a hook, since Reset comes first.
    /// </summary>
    private static SimHost NewHost()
    {
        Probe.Log.Clear();
        Hooked.Reset();
        return new SimHost();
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
        // Runs while the outer SetActive(true) is still at work on the parent. The inner
        // switch-off must win, and the outer call must not go on to activate the child.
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
        // The mirror case: the parent is switched on again while it is being switched off, so
        // parent and child must both end active.
        Hooked.OnDeactivateDo = h => h.SceneObject.SetActive(true);
        parent.SetActive(false);
        Assert.True(parent.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
        // Drops the lines logged so far, so that the Update found below comes from the coming
        // frame.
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
        // First switches off the parent that is just activating its children. Second, the later
        // sibling, and Grand, below First, must both stay off, whether or not the walk had reached
        // them.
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
        // Adds a component to an object that is already being destroyed. It must be destroyed
        // along with the object, not be left running on a dead one.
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
        // Switches the object off and on again from inside its own destruction. Destruction must
        // win: both components end stopped, and the probe is destroyed just once.
        Hooked.OnDeactivateDo = x => { x.SceneObject.SetActive(false); x.SceneObject.SetActive(true); };
        SceneObject.Destroy(o);
        host.Frame(0.02f);
        Assert.False(h.IsRunning);
        Assert.False(p.IsRunning);
        Assert.Equal(Probe.Log.Count(l => l == "O:Activate"), Probe.Log.Count(l => l == "O:Deactivate"));
        Assert.Equal(1, Probe.Log.Count(l => l == "O:Destroy"));
    }

    private sealed class Toggler : Behaviour
    {
        public static List<Toggler> All = new();
        public static List<int> Order = new();
        /// <summary>
        /// Must equal the component's index in All, because OnUpdate finds its neighbours by Id.
        /// </summary>
        public int Id;
        protected override void OnUpdate()
        {
            Order.Add(Id);
            // Switches the next two off and on again (as a pool reset does); every tenth then switches the next off.
            int n = All.Count;
            // The remainder wraps at the end: with 200 components, Id 199 touches 0 and 1, which
            // have had their turn already.
            var a = All[(Id + 1) % n]; var b = All[(Id + 2) % n];
            a.Enabled = false; a.Enabled = true;
            b.SceneObject.SetActive(false); b.SceneObject.SetActive(true);
            // Id 10 leaves 11 off before its turn. Id 9 came earlier and only toggled the object
            // of 11, which does not change Enabled, so nothing switches 11 on again in this pass.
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
            // Switches on again the 20 components the previous frame left off, so each pass starts
            // with all 200.
            foreach (var t in Toggler.All) t.Enabled = true;
            Toggler.Order.Clear();
            host.Frame(0.02f);
            // Everyone once, in creation order, except those switched off for good before their turn.
            var expected = Enumerable.Range(0, 200).Where(id => id % 10 != 1).ToList();
            Assert.Equal(expected, Toggler.Order);
            // 180 components are still enabled here. An equal count shows that the toggling left
            // neither duplicates nor stale entries in the update list.
            Assert.Equal(Toggler.All.Count(t => t.Enabled), host.Scene.UpdateList.Count);
        }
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
        var host = new SimHost();
        var kept = new SceneObject("Kept") { KeepAcrossLoads = true };
        kept.AddComponent<Probe>();
        var off = new SceneObject("Off");
        off.AddComponent<Probe>();
        // Its Deactivate is logged here and cleared before Dispose, which is why only
        // "Off:Destroy" is expected at the end.
        off.SetActive(false);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Probe>();
        new SceneObject("Leaves").AddComponent<Spawns>();
        host.Frame(0.02f);
        // Queued but not yet carried out, since no frame follows: Dispose has to finish it, and
        // only once.
        SceneObject.Destroy(doomed);
        Probe.Log.Clear();
        host.Dispose();
        // Order() sorts the lines, so the test pins what happens and how often, not the order of
        // teardown. KeepAcrossLoads does not spare an object here.
        Assert.Equal(["Doomed:Deactivate", "Doomed:Destroy", "Kept:Deactivate", "Kept:Destroy", "Off:Destroy"], Probe.Log.Order());
        Assert.Equal(2, Spawns.DestroyCount);       // the debris made while tearing down is destroyed as well
        host.Dispose();                           // twice is harmless

        Probe.Log.Clear();
        using var next = new SimHost();
        Assert.Equal(0, next.Scene.ObjectCount);
        Assert.Equal(0, next.Clock.FrameCount);
        next.Frame(0.02f);
        Assert.Empty(Probe.Log);
    }

    [Fact]
    public void AFailedRuntimeConstructionDoesNotBlockTheNext()
    {
        // The physics factory throws in the middle of the constructor, so no caller ever holds a
        // runtime to dispose. A second one must still be possible and able to become current.
        Assert.ThrowsAny<Exception>(() => new GameRuntime(new GameRuntimeOptions { Physics = _ => throw new InvalidOperationException("no physics") }));
        using var rt = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        using (rt.Enter()) Assert.Same(rt, GameRuntime.Current);
    }

    [Fact]
    public void MakingARuntimeLeavesTheThreadsCurrentGameAsItWas()
    {
        // May be null; the test only asks that the same value comes back.
        var before = GameRuntime.CurrentOrNull;
        using var first = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
        Assert.Same(before, GameRuntime.CurrentOrNull);
        using (first.Enter())
        {
            using var second = new GameRuntime(new GameRuntimeOptions { Physics = _ => null });
            Assert.Same(first, GameRuntime.Current);
            // Running a frame of the second game inside the scope of the first must leave the
            // first current afterwards.
            second.Frame(0.02f);
            Assert.Same(first, GameRuntime.Current);
        }
        Assert.Same(before, GameRuntime.CurrentOrNull);
    }

    private sealed class ThrowsOnPause : Behaviour
    {
        protected override void OnApplicationPause(bool paused) => throw new InvalidOperationException("pause");
    }

    [Fact]
    public void AThrowingOnApplicationPauseIsLoggedUnderItsOwnNameNotAsOnPauseOrOnResume()
    {
        using var host = new SimHost(throwOnError: false);
        new SceneObject("O").AddComponent<ThrowsOnPause>();
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // The one handler is called with true and then with false, and throws each time. With
        // throwOnError off, both exceptions are logged.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Exception in ThrowsOnPause.OnApplicationPause on 'O'", e));
    }
}
