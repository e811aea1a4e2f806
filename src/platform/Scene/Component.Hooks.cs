using Polechain.Platform.Physics;

namespace Polechain.Platform.Scene;

// The hooks a component may override, when the engine calls them, and the table that finds which
// ones a type overrides. One frame calls them in this order: pending OnFirstUpdate, then per physics
// step (pending OnFirstUpdate, OnPhysicsStep, the simulation, OnTriggerEnter / OnContactBegin /
// OnContactStay), OnUpdate, animation, OnLateUpdate, then the frame's destruction (OnDeactivate,
// OnDestroy). OnCreate, OnActivate and OnDeactivate run at once when their cause happens.
public abstract partial class Component
{
    /// <summary>
    /// Runs once, at once when the component is added to a live object, or when the object's build
    /// (scene load, prefab, clone) is complete: parents before children, components in order. It runs
    /// even when the component is disabled or its object inactive, and before the first <see cref="OnActivate"/>.
    /// </summary>
    protected virtual void OnCreate() { }

    /// <summary>
    /// Runs each time the component becomes enabled and active in the hierarchy (first right after
    /// <see cref="OnCreate"/> when it starts so). Switching it off inside this hook is honoured at once.
    /// </summary>
    protected virtual void OnActivate() { }

    /// <summary>
    /// Runs each time it stops being enabled and active in the hierarchy, and before <see cref="OnDestroy"/>
    /// of a running component. By then it has left the hook lists and its timed sequences have ended.
    /// </summary>
    protected virtual void OnDeactivate() { }

    /// <summary>
    /// Runs once, after its first <see cref="OnActivate"/>, at the start of the next frame or physics
    /// step, whichever comes first, and before its first <see cref="OnPhysicsStep"/> or <see cref="OnUpdate"/>.
    /// A component switched off before then waits until it runs again.
    /// </summary>
    protected virtual void OnFirstUpdate() { }

    /// <summary>
    /// Runs every physics step (none or several per frame), before the simulation of that step.
    /// <see cref="GameTime.FrameDelta"/> is the step length here.
    /// </summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Runs every frame after the frame's physics steps, before the frame's timed sequences and animation.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Runs every frame after animation (and after every <see cref="OnUpdate"/>), before the frame is drawn.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>
    /// Runs once when the component or its object is finally destroyed (after <see cref="OnDeactivate"/>):
    /// at the end of the frame in which destruction was asked for, when a scene load replaces its scene,
    /// or when the runtime is disposed; only for a component whose <see cref="OnCreate"/> ran.
    /// </summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs on every running component of an active object when the window loses (true) or regains (false) focus, or is minimised.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Runs after the simulation of the physics step in which a solid contact of this object's
    /// collider, or of a collider of its rigid body, begins. The <paramref name="contact"/> is reused: read it here, do not keep it.
    /// </summary>
    protected virtual void OnContactBegin(Contact contact) { }

    /// <summary>Runs after each later physics step in which that contact lasts (see <see cref="OnContactBegin"/>).</summary>
    protected virtual void OnContactStay(Contact contact) { }

    /// <summary>
    /// Runs after the simulation of the physics step in which a collider of this object (or of its
    /// rigid body) and <paramref name="other"/> start to overlap, one of the two being a trigger: once
    /// per new pair, on both sides.
    /// </summary>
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

    /// <summary>The hooks' names, for the hook table and error lines; a renamed hook renames them too.</summary>
    internal static class HookName
    {
        public const string Create = nameof(OnCreate);
        public const string Activate = nameof(OnActivate);
        public const string Deactivate = nameof(OnDeactivate);
        public const string FirstUpdate = nameof(OnFirstUpdate);
        public const string PhysicsStep = nameof(OnPhysicsStep);
        public const string Update = nameof(OnUpdate);
        public const string LateUpdate = nameof(OnLateUpdate);
        public const string Destroy = nameof(OnDestroy);
        public const string ApplicationPause = nameof(OnApplicationPause);
        public const string ContactBegin = nameof(OnContactBegin);
        public const string ContactStay = nameof(OnContactStay);
        public const string TriggerEnter = nameof(OnTriggerEnter);
        public const string Animate = nameof(OnAnimate);
    }

    /// <summary>The hooks that have lists or per-object tests, and the bit each sets when a type overrides it.</summary>
    private static readonly (string Hook, HookMask Mask)[] HookTable =
    [
        (HookName.PhysicsStep, HookMask.PhysicsStep),
        (HookName.Update, HookMask.Update),
        (HookName.LateUpdate, HookMask.LateUpdate),
        (HookName.Animate, HookMask.Animate),
        (HookName.FirstUpdate, HookMask.FirstUpdate),
        (HookName.ApplicationPause, HookMask.ApplicationPause),
        (HookName.ContactBegin, HookMask.ContactBegin),
        (HookName.ContactStay, HookMask.ContactStay),
        (HookName.TriggerEnter, HookMask.Trigger),
    ];

    private static readonly Dictionary<Type, HookMask> HookCache = new();
    private static readonly Dictionary<Type, int> OrderCache = new();

    /// <summary>The run order of a component type: its <see cref="RunOrderAttribute"/>, else 0; found once per type.</summary>
    internal static int OrderOf(Type type)
    {
        lock (OrderCache)
        {
            if (OrderCache.TryGetValue(type, out int order)) return order;
            order = type.GetCustomAttributes(typeof(RunOrderAttribute), inherit: true) is [RunOrderAttribute a, ..] ? a.Order : 0;
            OrderCache[type] = order;
            return order;
        }
    }

    /// <summary>The hooks a component type overrides, found once per type.</summary>
    internal static HookMask HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            foreach (var (hook, bit) in HookTable)
                if (Overrides(type, hook)) mask |= bit;
            HookCache[type] = mask;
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

/// <summary>
/// Where a component type's hooks run among the others': every hook of a lower order runs before those of a
/// higher one in the same pass (physics step, update, late update, animation); within one order, components
/// run in the order they started running. The default is 0. Use it where one object must step before
/// others whatever their place in a level file.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    /// <summary>Lower runs first.</summary>
    public int Order { get; } = order;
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
    ContactBegin = 64,
    Trigger = 128,
    ContactStay = 256,
    Contacts = ContactBegin | ContactStay,
}
