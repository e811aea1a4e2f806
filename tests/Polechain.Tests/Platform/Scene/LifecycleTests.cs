/*
 * Runs small scenes through a simulated host and checks which behaviour hooks fire, in what order,
 * and when objects stop counting as alive. The table-driven test builds a host, replays a list of
 * named actions on it and compares the Probe log left by the last action with an expected string.
 * The separate facts cover creation order, hook list membership, objects spawned during an update,
 * liveness and exceptions thrown in hooks. Probe.Log belongs to the thread and outlives a host, so
 * a test must clear it before the hooks it wants to read.
 */
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Platform.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The order of the Add calls matters: "First" becomes index 0 and "Second" index 1, the
    /// numbers that load0 and load1 pass to the runtime. The lambdas build their objects at load
    /// time, which is why B:Create shows up in the load1 rows.
    /// </summary>
    private static SimHost NewHost()
    {
        var scenes = new CodeSceneProvider()
            .Add("First", _ => new SceneObject("A").AddComponent<Probe>())
            .Add("Second", _ => new SceneObject("B").AddComponent<Probe>());
        Probe.Log.Clear();
        return new SimHost(scenes);
    }

    // Each case: the actions to run, then the hooks expected from the last action alone.
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "creation", ["add"], "P:Create P:Activate" },
        { "added to an inactive object", ["add-inactive"], "P:Create" },
        { "first frame", ["add", "frame"], "P:First P:Step P:Update P:Late" },
        { "second frame has no first update", ["add", "frame", "frame"], "P:Step P:Update P:Late" },
        { "frame of three steps", ["add", "frame", "frame3"], "P:Step P:Step P:Step P:Update P:Late" },
        { "frame shorter than a step", ["add", "frame", "frame-half"], "P:Update P:Late" },
        { "deactivation", ["add", "frame", "off"], "P:Deactivate" },
        { "inactive frame", ["add", "frame", "off", "frame"], "" },
        { "reactivation", ["add", "frame", "off", "on"], "P:Activate" },
        { "reactivated frame", ["add", "frame", "off", "on", "frame"], "P:Step P:Update P:Late" },
        { "first update waits for activation", ["add-inactive", "frame", "on", "frame"], "P:First P:Step P:Update P:Late" },
        { "disabled behaviour", ["add", "frame", "disable"], "P:Deactivate" },
        { "parent deactivated", ["add-child", "frame", "parent-off"], "P:Deactivate" },
        { "destroy is deferred to the frame end", ["add", "frame", "destroy"], "" },
        { "destroyed at the frame end", ["add", "frame", "destroy", "frame"], "P:Step P:Update P:Late P:Deactivate P:Destroy" },
        { "destroy an inactive object", ["add", "off", "destroy", "frame"], "P:Destroy" },
        { "pause and resume", ["add", "frame", "pause"], "P:Pause=True P:Pause=False" },
        { "scene load replaces the scene", ["load0", "frame", "load1"], "A:Deactivate A:Destroy B:Create B:Activate" },
        { "loaded scene's first update comes before its first step", ["load0", "frame", "load1", "frame"], "B:First B:Step B:Update B:Late" },
        { "kept objects survive a load", ["add", "keep", "frame", "load1"], "B:Create B:Activate" },
        { "runtime disposal destroys everything", ["add", "keep", "frame", "dispose"], "P:Deactivate P:Destroy" },
    };

    /// <summary>
    /// Replays the actions on one host, with p and parent carrying objects from one action to the
    /// next. A row must start with an action that sets them before one that uses them: "off"
    /// without an earlier "add" would dereference null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInOrder(string name, string[] actions, string expected)
    {
        // The name only labels the row in the test output; the discard marks it as unread on
        // purpose.
        _ = name;
        var host = NewHost();
        try
        {
            SceneObject? p = null, parent = null;
            foreach (var action in actions)
            {
                // Clearing before each action is what leaves the last action's hooks alone in the
                // log. For "add", "frame" the lines P:Create and P:Activate are wiped before the
                // frame runs.
                Probe.Log.Clear();
                switch (action)
                {
                    case "add": p = new SceneObject("P"); p.AddComponent<Probe>(); break;
                    // The object is switched off before the component arrives, so creation happens
                    // without activation.
                    case "add-inactive": p = new SceneObject("P"); p.SetActive(false); p.AddComponent<Probe>(); break;
                    case "add-child":
                        parent = new SceneObject("Parent");
                        // The probe sits on the child, so "parent-off" shows that deactivation
                        // reaches down the hierarchy.
                        p = new SceneObject("P"); p.Transform.SetParent(parent.Transform); p.AddComponent<Probe>();
                        break;
                    // The expected rows rest on a 0.02 s physics step: this frame holds one step,
                    // 0.06 s holds three, and 0.01 s holds none but still updates.
                    case "frame": host.Frame(0.02f); break;
                    case "frame3": host.Frame(0.06f); break;
                    case "frame-half": host.Frame(0.01f); break;
                    case "off": p!.SetActive(false); break;
                    case "on": p!.SetActive(true); break;
                    case "disable": p!.GetComponent<Probe>()!.Enabled = false; break;
                    case "parent-off": parent!.SetActive(false); break;
                    case "destroy": SceneObject.Destroy(p); break;
                    case "pause": host.Runtime.SetPaused(true); host.Runtime.SetPaused(false); break;
                    case "keep": p!.KeepAcrossLoads = true; break;
                    case "load0": host.Runtime.LoadSceneNow(0); break;
                    // LoadScene takes effect during a later frame, unlike LoadSceneNow, so a frame
                    // has to follow. At 0.001 s it is too short to add a physics step to the log.
                    case "load1": host.Runtime.LoadScene(1); host.Frame(0.001f); break;
                    case "dispose": host.Dispose(); break;
                    default: throw new ArgumentException(action);
                }
            }
            // The scene-load action's own frame runs hooks before the load; keep only what the load did.
            var log = Probe.Log;
            // With A loaded, the raw log is A:Update A:Late A:Deactivate A:Destroy B:Create
            // B:Activate, and the first two are skipped. When only a kept object exists nothing is
            // deactivated, so the "B:" test ends the skip instead.
            if (actions[^1] == "load1") log = log.SkipWhile(l => !l.EndsWith("Deactivate") && !l.StartsWith("B:")).ToList();
            // An empty log joins to "", which is how a row says that no hook may run.
            Assert.Equal(expected, string.Join(" ", log));
        }
        finally
        {
            // After the "dispose" action this is a second call, so the host must accept being
            // disposed twice.
            host.Dispose();
        }
    }

    /// <summary>
    /// Creation and activation of one object finish before the next one is built, so the hooks come
    /// in pairs and not as all creations followed by all activations.
    /// </summary>
    [Fact]
    public void SceneFileOrderDecidesCreationOrder()
    {
        var scenes = new CodeSceneProvider().Add("Level", rt =>
        {
            new SceneObject("Controller").AddComponent<Probe>();
            new SceneObject("Figure1").AddComponent<Probe>();
            new SceneObject("Figure2").AddComponent<Probe>();
        });
        Probe.Log.Clear();
        using var host = new SimHost(scenes);
        host.Runtime.LoadSceneNow(0);
        Assert.Equal(["Controller:Create", "Controller:Activate", "Figure1:Create", "Figure1:Activate", "Figure2:Create", "Figure2:Activate"], Probe.Log);
    }

    [Fact]
    public void OnlyOverridingComponentsJoinTheHookLists()
    {
        using var host = new SimHost();
        for (int i = 0; i < 10; i++) new SceneObject("I" + i).AddComponent<Inert>();
        var p = new SceneObject("P").AddComponent<Probe>();
        host.Frame(0.02f);
        // Ten Inert objects and one Probe leave a count of 1, so a component that overrides no
        // hook takes no place in the per-frame lists.
        Assert.Equal(1, host.Scene.UpdateList.Count);
        Assert.Equal(1, host.Scene.PhysicsStepList.Count);
        // Disabling takes the probe out of the update list at once, with no frame in between.
        p.Enabled = false;
        Assert.Equal(0, host.Scene.UpdateList.Count);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        using var host = new SimHost();
        Probe.Log.Clear();
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        host.Frame(0.02f);
        // Creation and activation run inside AddComponent, in the middle of the spawner's update.
        // The new probe gets no update or late update in that same frame.
        Assert.Equal(["New:Create", "New:Activate"], Probe.Log);
        Probe.Log.Clear();
        host.Frame(0.02f);
        Assert.Equal(["New:First", "New:Step", "New:Update", "New:Late"], Probe.Log);
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Keeps the spawner to one object; otherwise the second frame would log another New:Create
        /// and break the exact comparison.
        /// </summary>
        private bool _done;
        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            new SceneObject("New").AddComponent<Probe>();
        }
    }

    [Fact]
    public void LivenessFollowsDestructionAndSceneLoads()
    {
        var scenes = new CodeSceneProvider().Add("One", _ => new SceneObject("L")).Add("Two", _ => { });
        using var host = new SimHost(scenes);
        host.Runtime.LoadSceneNow(0);
        // Looked up before the other objects are made, while L is the only one the loaded scene
        // has built, so the default tag can only find L.
        var level = SceneObject.FindWithTag(SceneObject.Untagged)!;
        var kept = new SceneObject("Kept") { KeepAcrossLoads = true };
        var doomed = new SceneObject("Doomed");
        var child = new SceneObject("Child");
        child.Transform.SetParent(doomed.Transform);
        var comp = doomed.AddComponent<Inert>();
        SceneObject? nothing = null;
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check first.
        Assert.False(nothing.IsAlive());

        SceneObject.Destroy(doomed);
        Assert.True(doomed.IsAlive());          // until the frame ends
        host.Frame();
        Assert.False(doomed.IsAlive());
        // The child and the component were never destroyed by name; they go with the object that
        // owns them.
        Assert.False(child.IsAlive());
        Assert.False(comp.IsAlive());

        // The load is carried out by the next frame. It ends L, which the first scene built, while
        // KeepAcrossLoads carries Kept over into scene 1.
        host.Runtime.LoadScene(1);
        host.Frame();
        Assert.False(level.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal(1, host.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void ExceptionsInHooksAreLoggedAndPlayGoesOn()
    {
        // With throwOnError off, the host logs an exception from a hook instead of letting it fail
        // the test.
        using var host = new SimHost(throwOnError: false);
        // Added before P so that its update throws first; P:Update in the log then shows that the
        // rest of the frame still ran.
        new SceneObject("Bad").AddComponent<Thrower>();
        var p = new SceneObject("P").AddComponent<Probe>();
        Probe.Log.Clear();
        host.Frame(0.02f);
        Assert.Contains("P:Update", Probe.Log);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.OnUpdate") && l.Text.Contains("'Bad'"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
