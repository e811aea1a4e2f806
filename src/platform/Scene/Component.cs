using Polechain.Platform.Hosting;
using Polechain.Platform.Physics;

namespace Polechain.Platform.Scene;

/// <summary>
/// A part of a scene object. Components override only the hooks they need; the engine
/// registers a component in a hook's list only when its type overrides that hook.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    internal HookMask Hooks;
    internal ComponentStage Stage;
    internal bool IsRunning;            // OnActivate has run and OnDeactivate has not
    internal bool PendingFirstUpdate;   // waits in the scene's first-update queue
    internal bool DestroyRequested;     // waits in the scene's destruction queue
    internal readonly int[] HookSlots = [-1, -1, -1, -1];

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;
    public string Name => _owner?.Name ?? GetType().Name;

    /// <summary>True once the component (or its object) has been finally destroyed.</summary>
    public bool IsDestroyed => Stage == ComponentStage.Destroyed || (_owner?.IsDestroyed ?? true);

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookInfo.For(GetType());
    }

    /// <summary>Whether the component itself is switched on; only behaviours can switch off.</summary>
    internal virtual bool EnabledSelf => true;

    /// <summary>Enabled and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledSelf && Stage != ComponentStage.Destroyed && _owner is { ActiveInHierarchy: true };

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnFirstUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called on a fresh clone after its authored fields were copied, before OnCreate.</summary>
    protected virtual void OnCloned(Component source) { }

    /// <summary>Engine-side per-frame pass between the update sequences and the late update (animation, effects).</summary>
    internal virtual void OnAnimate(float dt) { }

    // The engine calls the hooks through these, so every override can stay plain "protected".
    internal void RunCreate() => OnCreate();
    internal void RunActivate() => OnActivate();
    internal void RunDeactivate() => OnDeactivate();
    internal void RunFirstUpdate() => OnFirstUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunContactStay(Contact contact) => OnContactStay(contact);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunCloned(Component source) => OnCloned(source);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off and run timed sequences.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<SequenceRunner>? Sequences;

    internal override bool EnabledSelf => _enabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Stage != ComponentStage.New && !IsDestroyed) SceneObject.Runtime.Scene.RefreshComponent(this);
        }
    }

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    public void StopSequence(Sequence sequence) => Runtime.Sequences.Stop(sequence);

    public void StopAllSequences() => Runtime.Sequences.StopAll(this);
}

/// <summary>
/// Where a component is in its life; it only ever moves forward. Whether it runs (enabled and active
/// in the hierarchy) is kept beside it, since that goes on and off.
/// </summary>
internal enum ComponentStage : byte
{
    /// <summary>Attached, OnCreate not yet run (its object is still being built).</summary>
    New,
    /// <summary>OnCreate has run; its first update is still to come.</summary>
    Created,
    /// <summary>OnFirstUpdate has run: the hook lists take it whenever it runs.</summary>
    Started,
    /// <summary>Its own destruction has begun: nothing its hooks do may start it again.</summary>
    Dying,
    /// <summary>Finally destroyed and off its object.</summary>
    Destroyed,
}

[Flags]
internal enum HookMask
{
    None = 0,
    PhysicsStep = 1,
    Update = 2,
    LateUpdate = 4,
    Animate = 8,
    FirstUpdate = 16,
    ApplicationPause = 32,
    Contacts = 64,
    Trigger = 128,
}

internal static class HookInfo
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
            if (Overrides(type, "OnUpdate")) mask |= HookMask.Update;
            if (Overrides(type, "OnLateUpdate")) mask |= HookMask.LateUpdate;
            if (Overrides(type, "OnAnimate")) mask |= HookMask.Animate;
            if (Overrides(type, "OnFirstUpdate")) mask |= HookMask.FirstUpdate;
            if (Overrides(type, "OnApplicationPause")) mask |= HookMask.ApplicationPause;
            if (Overrides(type, "OnContactBegin") || Overrides(type, "OnContactStay")) mask |= HookMask.Contacts;
            if (Overrides(type, "OnTriggerEnter")) mask |= HookMask.Trigger;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        }
        return false;
    }
}
