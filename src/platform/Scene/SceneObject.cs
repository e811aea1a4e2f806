using Polechain.Platform.Hosting;

namespace Polechain.Platform.Scene;

/// <summary>An object in the running scene: a name, tag, layer, active flag, a transform and ordered components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    internal bool ActiveInHierarchyCache;
    internal ObjectStage Stage;
    internal bool DestroyRequested;     // waits in the scene's destruction queue

    /// <summary>Creates an object in the current runtime's scene, at the root.</summary>
    public SceneObject(string name = "Object") : this(GameRuntime.Current, name, awaken: true) { }

    internal SceneObject(GameRuntime runtime, string name, bool awaken)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchyCache = true;
        runtime.Scene.Register(this);
        if (awaken) Stage = ObjectStage.Awake;
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Runtime.Scene.LayerChanged(this);
        }
    }

    /// <summary>Survives scene loads (only meaningful for root objects).</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && Stage != ObjectStage.Destroyed;
    public bool IsDestroyed => Stage == ObjectStage.Destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.Scene.ActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component; its OnCreate runs at once unless the object is still being built.</summary>
    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.Attach(this);
        _components.Add(c);
        if (Stage >= ObjectStage.Awake) Runtime.Scene.StartComponent(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && c.Stage != ComponentStage.Destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object with its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.Scene.RequestDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.SceneObject.Runtime.Scene.RequestDestroy(c);
    }

    /// <summary>Clones an object with its subtree and components (see <see cref="Cloning"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false)
        => Cloning.Clone(original, parent, keepWorld);

    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var clone = Cloning.Clone(original, parent, keepWorld: false, position, rotation);
        return clone;
    }

    public static SceneObject? FindWithTag(string tag) => GameRuntime.Current.Scene.FindWithTag(tag);
    public static List<SceneObject> FindAllWithTag(string tag) => GameRuntime.Current.Scene.FindAllWithTag(tag);
    public static T? FindFirst<T>() where T : class => GameRuntime.Current.Scene.FindFirst<T>();

    /// <summary>The object's path from its root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Where a scene object is in its life; it only ever moves forward. Its active flags are kept beside it.</summary>
internal enum ObjectStage : byte
{
    /// <summary>Being built (loaded or cloned): its components are not created yet.</summary>
    New,
    /// <summary>Its components have been created and follow its activation.</summary>
    Awake,
    /// <summary>Its destruction (or an ancestor's) has begun: nothing its hooks do may start a component again.</summary>
    Dying,
    /// <summary>Finally destroyed.</summary>
    Destroyed,
}
