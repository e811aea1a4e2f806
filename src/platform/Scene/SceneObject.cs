using Polechain.Platform.Hosting;

namespace Polechain.Platform.Scene;

/// <summary>An object in the running scene: a name, tag, layer, active flag, a transform and ordered components.</summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    internal bool ActiveInHierarchyCache;
    internal ObjectStage Stage;
    internal bool DestroyRequested;     // waits in the scene's destruction queue

    /// <summary>Creates an object in the current runtime's scene, at the root.</summary>
    public SceneObject(string name = "Object") : this(GameRuntime.Current, name, awaken: true) { }

    /// <summary>A new object in the given game, at the origin, active, with no parent.</summary>
    public SceneObject(GameRuntime runtime, string name = "Object") : this(runtime, name, awaken: true) { }

    internal SceneObject(GameRuntime runtime, string name, bool awaken)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchyCache = true;
        runtime.Scene.Register(this);
        if (awaken) Stage = ObjectStage.Awake;
    }

    /// <summary>The game the object belongs to.</summary>
    public GameRuntime Runtime { get; }
    /// <summary>The object's name (no '/' in content files, which use names as paths).</summary>
    public string Name { get; set; }
    /// <summary>The object's tag, for look-ups.</summary>
    public string Tag { get; set; } = Untagged;
    /// <summary>The object's place in the hierarchy and the world.</summary>
    public Transform Transform { get; }
    /// <summary>Its components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list they are kept in, for engine loops that run every step.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The object's layer, 0 to 31; its colliders collide by it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set outside 0 to 31.</exception>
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

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Whether it and every ancestor are active (false once destroyed).</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache && Stage != ObjectStage.Destroyed;
    /// <summary>True once the object has been finally destroyed.</summary>
    public bool IsDestroyed => Stage == ObjectStage.Destroyed;

    /// <summary>
    /// Switches the object on or off; its components and those below it activate or deactivate at once.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.Scene.ActiveChanged(this);
    }

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; see <see cref="AddComponent(Type)"/>.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Adds a new component of the type; its OnCreate (and OnActivate, if it runs) happen at once on a live
    /// object.
    /// </summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    /// <exception cref="InvalidOperationException">The object has been destroyed.</exception>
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

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) return t;
        return null;
    }

    /// <summary>The first live component of the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && c.Stage != ComponentStage.Destroyed) return c;
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && c.Stage != ComponentStage.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first; inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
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

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on this object and below it, depth first; inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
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

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or the nearest ancestor that has
    /// one, or null.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Whether the object has this tag.</summary>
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

    /// <summary>
    /// Clones an object with its subtree, placed at a world pose (see <see cref="Cloning"/>).
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var clone = Cloning.Clone(original, parent, keepWorld: false, position, rotation);
        return clone;
    }

    /// <summary>The first active object with the tag in the running game, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => GameRuntime.Current.Scene.FindWithTag(tag);
    /// <summary>Every active object with the tag in the running game.</summary>
    public static List<SceneObject> FindAllWithTag(string tag) => GameRuntime.Current.Scene.FindAllWithTag(tag);
    /// <summary>
    /// The first enabled component of type <typeparamref name="T"/> on an active object of the running game, or
    /// null.
    /// </summary>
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

    /// <inheritdoc/>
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
