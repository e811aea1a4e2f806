using System.Runtime.CompilerServices;
using Polechain.Platform.Hosting;

namespace Polechain.Platform.Scene;

/// <summary>
/// Every object of the running game and the lifecycle that moves their components through
/// creation, activation, the hook lists, deactivation and destruction.
/// </summary>
public sealed class Scene
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _pendingFirst = new();
    private readonly List<Component> _pendingFirstSwap = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private bool _objectsDirty;

    internal readonly HookList PhysicsStepList = new(0);
    internal readonly HookList UpdateList = new(1);
    internal readonly HookList LateUpdateList = new(2);
    internal readonly HookList AnimateList = new(3);

    /// <summary>Told when an object's layer changes (the physics layer listens).</summary>
    internal event Action<SceneObject>? LayerChangedEvent;

    /// <summary>Told when a component stops running for good or for now (physics drops its pairs).</summary>
    internal event Action<Component>? ComponentStopped;

    internal Scene(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects { get { Prune(); return _objects; } }

    /// <summary>Live root objects in creation order.</summary>
    public IEnumerable<SceneObject> Roots
    {
        get { foreach (var o in Objects) if (o.Transform.Parent == null) yield return o; }
    }

    /// <summary>How many live objects there are.</summary>
    public int ObjectCount { get { Prune(); return _objects.Count; } }

    internal void Register(SceneObject obj) => _objects.Add(obj);

    private void Prune()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(o => o.IsDestroyed);
        _objectsDirty = false;
    }

    // ---- look-ups (active objects only) ----

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].Tag == tag) return objects[i];
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].Tag == tag) list.Add(objects[i]);
        return list;
    }

    /// <summary>
    /// The first enabled component of type <typeparamref name="T"/> on an active object, or null.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T t && components[k].IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>
    /// Every enabled component of type <typeparamref name="T"/> on active objects, in creation order.
    /// </summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Adds every enabled component of type <typeparamref name="T"/> on active objects to <paramref name="into"/>, in creation order.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T t && components[k].IsActiveAndEnabled) into.Add(t);
        }
    }

    /// <summary>The first active object with the name, or null.</summary>
    public SceneObject? Find(string name)
    {
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].Name == name) return objects[i];
        return null;
    }

    // ---- lifecycle ----

    /// <summary>Starts every component of a freshly built subtree, parent before children, in order.</summary>
    internal void Awaken(SceneObject root)
    {
        if (root.Stage == ObjectStage.New) root.Stage = ObjectStage.Awake;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Stage == ComponentStage.New) StartComponent(c);
        }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) Awaken(t.GetChild(i).SceneObject);
    }

    internal void StartComponent(Component c)
    {
        if (c.Stage != ComponentStage.New) return;
        c.Stage = ComponentStage.Created;
        Invoke(c, Hook.Create);
        if (c.Stage != ComponentStage.Destroyed) RefreshComponent(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Stage == ComponentStage.New) return;
        bool should = c.IsActiveAndEnabled && c.Stage < ComponentStage.Dying && c.SceneObject.Stage == ObjectStage.Awake;
        if (should && !c.IsRunning) Activate(c);
        else if (!should && c.IsRunning) Deactivate(c);
    }

    /// <summary>Bumped whenever a component of this scene starts or stops running: caches of who listens compare it.</summary>
    internal long RunningChanges => Volatile.Read(ref _runningChanges);

    private long _runningChanges;

    /// <summary>The pose counters of this scene's transforms.</summary>
    internal readonly PoseVersions Versions = new();

    /// <summary>The version handed out last by any transform of this scene: unchanged means no pose in it changed.</summary>
    public long PoseVersion => Volatile.Read(ref Versions.Last);

    /// <summary>How many parent changes there have been in this scene.</summary>
    internal long ParentChanges => Volatile.Read(ref Versions.ParentChanges);

    internal long ScaleChanges => Volatile.Read(ref Versions.ScaleChanges);

    private void Activate(Component c)
    {
        Interlocked.Increment(ref _runningChanges);
        c.IsRunning = true;
        Invoke(c, Hook.Activate);
        if (!c.IsRunning) return;   // switched off again inside OnActivate
        if (c.Stage == ComponentStage.Started) AddToLists(c);
        else if (!c.PendingFirstUpdate)
        {
            c.PendingFirstUpdate = true;
            _pendingFirst.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        Interlocked.Increment(ref _runningChanges);
        c.IsRunning = false;
        RemoveFromLists(c);
        if (c is Behaviour b) _runtime.Sequences.StopAll(b);
        ComponentStopped?.Invoke(c);
        Invoke(c, Hook.Deactivate);
    }

    private void AddToLists(Component c)
    {
        var h = c.Hooks;
        if ((h & HookMask.PhysicsStep) != 0) PhysicsStepList.Add(c);
        if ((h & HookMask.Update) != 0) UpdateList.Add(c);
        if ((h & HookMask.LateUpdate) != 0) LateUpdateList.Add(c);
        if ((h & HookMask.Animate) != 0) AnimateList.Add(c);
    }

    private void RemoveFromLists(Component c)
    {
        PhysicsStepList.Remove(c);
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        AnimateList.Remove(c);
    }

    /// <summary>Runs OnFirstUpdate for components that became active since the last call.</summary>
    internal void RunPendingFirstUpdates()
    {
        while (_pendingFirst.Count > 0)
        {
            _pendingFirstSwap.Clear();
            _pendingFirstSwap.AddRange(_pendingFirst);
            _pendingFirst.Clear();
            foreach (var c in _pendingFirstSwap)
            {
                if (!c.IsRunning || c.Stage == ComponentStage.Destroyed)
                {
                    // Waits until it runs again; Activate queues it anew.
                    c.PendingFirstUpdate = false;
                    continue;
                }
                c.PendingFirstUpdate = false;
                c.Stage = ComponentStage.Started;
                if ((c.Hooks & HookMask.FirstUpdate) != 0) Invoke(c, Hook.FirstUpdate);
                if (c.IsRunning) AddToLists(c);
            }
        }
    }

    internal void ActiveChanged(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Propagate(obj, parentActive);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Propagate(obj, parentActive);
    }

    private void Propagate(SceneObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelf;
        bool changed = now != obj.ActiveInHierarchyCache;
        obj.ActiveInHierarchyCache = now;
        if (changed && obj.Stage >= ObjectStage.Awake)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        }
        // A hook above may have switched this object again: pass on what holds now, not what held then.
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Propagate(t.GetChild(i).SceneObject, obj.ActiveInHierarchyCache);
    }

    /// <summary>How many layer changes there have been in this scene (ray queries keep lists by layer).</summary>
    internal long LayerChanges { get; private set; }

    internal void LayerChanged(SceneObject obj)
    {
        LayerChanges++;
        LayerChangedEvent?.Invoke(obj);
    }

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyObjects.Add(obj);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        _destroyComponents.Add(c);
    }

    /// <summary>End of frame: destroys everything asked for during the frame.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var cs = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in cs) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var os = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in os) DestroyNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Stage == ComponentStage.Destroyed) return;
        bool created = c.Stage != ComponentStage.New;
        c.Stage = ComponentStage.Dying;     // nothing its hooks do may start it again
        if (c.IsRunning) Deactivate(c);
        if (created) Invoke(c, Hook.Destroy);
        c.Stage = ComponentStage.Destroyed;
        c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>Destroys an object and its subtree at once, running OnDeactivate then OnDestroy.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDying(obj);                 // nothing the hooks below do may start a component of the subtree again
        DeactivateTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        _objectsDirty = true;
    }

    private static void MarkDying(SceneObject obj)
    {
        obj.Stage = ObjectStage.Dying;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDying(t.GetChild(i).SceneObject);
    }

    private void DeactivateTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsRunning) Deactivate(comps[i]);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DeactivateTree(t.GetChild(i).SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Stage == ComponentStage.Destroyed) continue;
            if (c.IsRunning) Deactivate(c);
            if (c.Stage != ComponentStage.New) Invoke(c, Hook.Destroy);
            c.Stage = ComponentStage.Destroyed;
        }
        obj.Stage = ObjectStage.Destroyed;
        obj.ActiveInHierarchyCache = false;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).SceneObject);
    }

    /// <summary>Destroys every root object, or every one not kept across loads.</summary>
    internal void DestroyAll(bool includeKept)
    {
        Prune();
        var roots = _objects.Where(o => o.Transform.Parent == null && (includeKept || !o.KeepAcrossLoads)).ToList();
        foreach (var r in roots) DestroyNow(r);
        if (includeKept)
        {
            PhysicsStepList.Clear(); UpdateList.Clear(); LateUpdateList.Clear(); AnimateList.Clear();
            _pendingFirst.Clear();
        }
        _destroyObjects.RemoveAll(o => o.IsDestroyed);
        _destroyComponents.RemoveAll(c => c.IsDestroyed);
        Prune();
    }

    internal void BroadcastApplicationPause(bool paused)
    {
        foreach (var o in Objects.ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsRunning && (c.Hooks & HookMask.ApplicationPause) != 0)
                    Invoke(c, paused ? Hook.Pause : Hook.Resume);
            }
        }
    }

    internal enum Hook { Create, Activate, Deactivate, FirstUpdate, Destroy, Pause, Resume }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.RunCreate(); break;
                case Hook.Activate: c.RunActivate(); break;
                case Hook.Deactivate: c.RunDeactivate(); break;
                case Hook.FirstUpdate: c.RunFirstUpdate(); break;
                case Hook.Destroy: c.RunDestroy(); break;
                case Hook.Pause: c.RunApplicationPause(true); break;
                case Hook.Resume: c.RunApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            _runtime.ReportException(e, c, NameOf(hook));
        }
    }

    private static string NameOf(Hook hook) => hook switch
    {
        Hook.Create => Component.HookName.Create,
        Hook.Activate => Component.HookName.Activate,
        Hook.Deactivate => Component.HookName.Deactivate,
        Hook.FirstUpdate => Component.HookName.FirstUpdate,
        Hook.Destroy => Component.HookName.Destroy,
        Hook.Pause or Hook.Resume => Component.HookName.ApplicationPause,
        _ => "On" + hook,
    };
}
