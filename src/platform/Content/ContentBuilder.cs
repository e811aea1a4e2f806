/*
 * Turns plans into live objects in two passes, because a field may refer to an object listed
 * later. Build first has Create make the whole tree and record each object and component under its
 * plan, then runs Materialize over the queued components, looking references up in those records.
 * The roots are woken only when both passes are done. Asset is a separate entry that needs no
 * runtime and fills records through the same Materialize. The queue and lookup tables are not
 * cleared, so each Build call needs a new builder.
 */
using System.Collections;
using System.Reflection;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>
/// Creates objects from checked plans: builds every object dormant, sets every field, then wakes
/// the roots in file order, so each OnCreate sees its fields and the objects listed before it.
/// </summary>
internal sealed class ContentBuilder(GameRuntime? runtime, string file, Dictionary<string, AssetRecord> assets)
{
    public ContentBuilder(GameRuntime runtime, string file) : this(runtime, file, ContentLoader.AssetsOf(runtime)) { }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. The copy is shallow: nested objects stay
    /// shared until Materialize clones them in turn or replaces them.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<ObjectPlan, SceneObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ComponentPlan, Component> _components = new(ReferenceEqualityComparer.Instance);
    private readonly List<(ComponentPlan Plan, Component Component, ObjectPlan Owner)> _toFill = new();
    /// <summary>
    /// Path of the object being worked on, kept so that the catch in Build can name it.
    /// </summary>
    private string _building = "";

    public List<SceneObject> Build(IReadOnlyList<ObjectPlan> roots, Transform? parent, (Vec3 Position, Quat Rotation)? pose = null)
    {
        var rt = Runtime;
        var created = new List<SceneObject>(roots.Count);
        try
        {
            foreach (var root in roots) Create(root, parent, created);
            // The pose replaces the planned position and rotation of the first root only, and
            // lands before anything wakes.
            if (pose is { } p && created.Count > 0)
            {
                created[0].Transform.LocalPosition = p.Position;
                created[0].Transform.LocalRotation = p.Rotation;
            }
            foreach (var (plan, component, owner) in _toFill)
            {
                _building = Path(owner);
                // Only an ObjectNode merges with what the component's constructor left in the
                // field; other nodes replace the value whole.
                foreach (var f in plan.Fields)
                    f.Field.SetValue(component, Materialize(f.Value, f.Value is ObjectNode ? f.Field.GetValue(component) : null));
            }
        }
        catch (Exception e)
        {
            // Nothing half-built stays in the scene.
            foreach (var o in created) rt.Scene.DestroyNow(o);
            if (e is ContentException) throw;
            // Reflection wraps an exception thrown by a constructor; unwrapping it puts the real
            // cause in the message.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ContentException(file, _building, "", $"could not be built: {inner.GetType().Name}: {inner.Message}", inner);
        }
        // Waking sits outside the try, so the clean-up and wrapping above cover creation and
        // filling only.
        foreach (var o in created) rt.Scene.Awaken(o);
        return created;
    }

    private GameRuntime Runtime => runtime ?? throw new InvalidOperationException("Objects need a running game.");

    private void Create(ObjectPlan plan, Transform? parent, List<SceneObject>? roots)
    {
        // Starts from the live parent: under "Level/Spawn", plan "Crate" gives
        // "Level/Spawn/Crate", while Path follows plan parents only and gives "Crate".
        _building = parent == null ? plan.Name : $"{parent.SceneObject.Path}/{plan.Name}";
        var o = new SceneObject(Runtime, plan.Name, awaken: false) { Tag = plan.Tag };
        // Listed as soon as it exists, so a failure further down still finds this root to destroy.
        roots?.Add(o);
        _objects[plan] = o;
        o.Layer = plan.Layer;
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        else o.KeepAcrossLoads = plan.KeepAcrossLoads;
        o.Transform.LocalPosition = plan.Position;
        o.Transform.LocalRotation = plan.Rotation;
        o.Transform.LocalScale = plan.Scale;
        if (!plan.Active) o.SetActive(false);
        foreach (var cp in plan.Components)
        {
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            // A null Enabled keeps the component's own default.
            if (cp.Enabled is bool enabled && c is Behaviour b) b.Enabled = enabled;
            o.AddComponent(c);
            _components[cp] = c;
            _toFill.Add((cp, c, plan));
        }
        // Children pass null for the root list: Build wakes, destroys and returns roots only.
        foreach (var child in plan.Children) Create(child, o.Transform, null);
    }

    private static string Path(ObjectPlan plan) => plan.Parent == null ? plan.Name : $"{Path(plan.Parent)}/{plan.Name}";

    private object? Materialize(ValueNode node, object? current)
    {
        switch (node)
        {
            case ConstantNode k: return k.Value;
            case ListNode l:
            {
                if (l.CollectionType.IsArray)
                {
                    var array = Array.CreateInstance(l.ElementType, l.Items.Length);
                    for (int i = 0; i < l.Items.Length; i++) array.SetValue(Materialize(l.Items[i], null), i);
                    return array;
                }
                // The length is passed as capacity; an empty list node gives an empty list, not
                // null.
                var list = (IList)Activator.CreateInstance(l.CollectionType, l.Items.Length)!;
                foreach (var item in l.Items) list.Add(Materialize(item, null));
                return list;
            }
            case ObjectNode n:
            {
                // Given fields go over the current value (a struct arrives boxed, a class is copied
                // first so a shared default instance is never changed).
                object target = current == null ? Activator.CreateInstance(n.Type)!
                    : n.Type.IsValueType ? current : MemberwiseCloneMethod.Invoke(current, null)!;
                // With a current value of A=1, B=2 and only B=5 given, the result is A=1, B=5.
                foreach (var f in n.Fields)
                    f.Field.SetValue(target, Materialize(f.Value, f.Value is ObjectNode ? f.Field.GetValue(target) : null));
                return target;
            }
            case RefNode r:
            {
                // Relies on Create having registered the target; a plan outside this build is not
                // found and throws.
                if (r.Component != null) return _components[r.Component];
                var o = _objects[r.Target!];
                return r.FieldType == typeof(Transform) ? o.Transform : o;
            }
            case AssetRefNode a: return Asset(a.Asset);
            default: throw new InvalidOperationException($"unknown value node {node.GetType().Name}");
        }
    }

    /// <summary>The record of an asset, made once per cache (per runtime) and shared.</summary>
    internal AssetRecord Asset(AssetPlan plan)
    {
        // In a cycle A → B → A, the inner call for A ends here with a record still being filled,
        // which stops the recursion.
        if (assets.TryGetValue(plan.FullFile, out var known)) return known;
        var record = (AssetRecord)Activator.CreateInstance(plan.Type)!;
        record.AssetPath = plan.Path;
        // Cached before its fields are set, so assets that refer to each other meet the same instances.
        assets[plan.FullFile] = record;
        // Removing the record makes a later request build it again instead of receiving it half
        // filled.
        try { Fill(record, plan); }
        catch { assets.Remove(plan.FullFile); throw; }
        return record;
    }

    // Assets hold no scene references.
    private void Fill(AssetRecord record, AssetPlan plan)
    {
        foreach (var f in plan.Fields)
            f.Field.SetValue(record, Materialize(f.Value, f.Value is ObjectNode ? f.Field.GetValue(record) : null));
    }
}
