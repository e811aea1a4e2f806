using Polechain.Platform.Hosting;

namespace Polechain.Platform.Scene;

/// <summary>
/// A part of a scene object. Components override only the hooks they need (see Component.Hooks.cs);
/// the engine registers a component in a hook's list only when its type overrides that hook.
/// </summary>
public abstract partial class Component
{
    private SceneObject? _owner;
    internal HookMask Hooks;
    internal int RunOrder;              // its type's run order
    internal ComponentStage Stage;
    internal bool IsRunning;            // OnActivate has run and OnDeactivate has not
    internal bool PendingFirstUpdate;   // waits in the scene's first-update queue
    internal bool DestroyRequested;     // waits in the scene's destruction queue
    internal readonly int[] HookSlots = [-1, -1, -1, -1];

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component was never attached.</exception>
    public SceneObject SceneObject => _owner ?? NotAttached();

    // Apart from the getter, so the getter stays small enough to inline: it is read for every component every step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of its object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The running game its object belongs to.</summary>
    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>Its object's name (the type's name while unattached).</summary>
    public string Name => _owner?.Name ?? GetType().Name;

    /// <summary>True once the component (or its object) has been finally destroyed.</summary>
    public bool IsDestroyed => Stage == ComponentStage.Destroyed || (_owner?.IsDestroyed ?? true);

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HooksOf(GetType());
        RunOrder = OrderOf(GetType());
    }

    /// <summary>Whether the component itself is switched on; only behaviours can switch off.</summary>
    internal virtual bool EnabledSelf => true;

    /// <summary>Enabled and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledSelf && Stage != ComponentStage.Destroyed && _owner is { ActiveInHierarchy: true };

    /// <summary>The first live component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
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
