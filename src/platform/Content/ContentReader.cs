/*
 * Turns the parsed JSON of one scene, prefab or asset into plans, and refuses the file with a
 * ContentException at the first fault it meets. ReadScene and ReadPrefab walk the tree through
 * ReadObject, which fetches nested prefabs from the library, copies them and applies the
 * instance's own keys, with "set" last. References are resolved only after the whole tree is read,
 * because a path may name an object further down the file. The root list, the waiting references
 * and the two totals belong to one file, so each file needs a fresh reader. ContentLibrary takes
 * Objects and NestedDepth once ReadPrefab has returned and keeps them with the cached prefab.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>
/// Decides where a "#path" starts: in a prefab it is walked from the single root, otherwise its
/// first name picks one of the file's root objects.
/// </summary>
internal enum RefScope { Scene, Prefab, Asset }

/// <summary>Reads one scene, prefab or asset file into plans, checking every key, value and reference.</summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// Feeds the "unknown key" message only; the switch in ReadObject decides what is accepted, so
    /// a new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "keepAcrossLoads", "components", "children"];
    private static readonly string[] InstanceKeys = ["prefab", "set", .. ObjectKeys];

    /// <summary>
    /// Shared by the readers of one load: nested prefabs are fetched through it, so its stack of
    /// open prefabs can reveal a prefab that contains itself.
    /// </summary>
    private readonly LoadSession _session;
    private readonly string _file;
    private readonly RefScope _scope;
    /// <summary>
    /// References read but not yet pointed at an object; ResolveReferences fills in their targets
    /// and empties the list.
    /// </summary>
    private readonly List<RefNode> _pending = new();
    /// <summary>
    /// Where reference paths start, so it must be filled before ResolveReferences runs.
    /// </summary>
    private readonly List<ObjectPlan> _roots = new();

    public ContentReader(LoadSession session, string file, RefScope scope)
    {
        _session = session;
        _file = file;
        _scope = scope;
    }

    private Where Top => new(_file, "", "");

    /// <summary>Objects the plans read so far will make, prefab instances counted in full.</summary>
    public int Objects { get; private set; }

    /// <summary>How deep the prefabs used by this file nest (0 when it uses none).</summary>
    public int NestedDepth { get; private set; }

    /// <summary>
    /// Adds to the file's total and refuses it past the limit. ReadObject calls this before it
    /// copies a prefab, so an oversized file is stopped before the memory is spent: with a prefab
    /// of 60,000 objects used twice, the second use makes 120,000 and throws before the second copy
    /// is made.
    /// </summary>
    private void Count(int objects, Where where)
    {
        Objects += objects;
        if (Objects > ContentLimits.MaxObjectsPerLoad)
            throw where.Fail($"this file comes to more than {ContentLimits.MaxObjectsPerLoad} objects, counting those of its prefabs");
    }

    // ---- files ----

    public List<ObjectPlan> ReadScene(JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw Top.Fail("a scene file must be a JSON object with \"objects\"");
        // Null means the key is absent. A written "objects": null is a JSON element of kind Null
        // instead, so it passes the next check and is refused as not being a list.
        JsonElement? objects = null;
        foreach (var (key, value) in Properties(doc, Top))
        {
            if (key == "objects") objects = value;
            else throw Top.At(key).Fail($"unknown key '{Quote.Short(key)}' (a scene file has only \"objects\")");
        }
        if (objects is not { } list) throw Top.Fail("a scene file needs \"objects\": [ … ]");
        if (list.ValueKind != JsonValueKind.Array) throw Top.At("objects").Fail($"expected a list of objects, got {Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray()) _roots.Add(ReadObject(item, null, "", $"objects[{i++}]", null));
        // Must follow the loop, since an object in the first root may refer to one in the last,
        // and must precede CheckRequired, which takes any RefNode as properly set.
        ResolveReferences();
        foreach (var root in _roots) CheckRequired(root, root.Name);
        return _roots;
    }

    // Checked on the whole scene: a prefab may leave a required reference for its instance's "set" to give.
    private void CheckRequired(ObjectPlan plan, string path)
    {
        foreach (var comp in plan.Components)
        {
            foreach (var field in AuthoredFields.Of(comp.Type))
            {
                if (field.GetCustomAttribute<RequiredAttribute>() == null) continue;
                // Looks at what the finished plan holds, so a value from the prefab and one from
                // an instance's "set" count alike.
                var given = comp.Fields.FirstOrDefault(f => f.Field.Name == field.Name)?.Value;
                // An explicit null is stored as a constant holding null, so it counts as not set,
                // the same as a field that was never given.
                if (given is RefNode || given is ConstantNode { Value: not null }) continue;
                throw new Where(_file, path, $"{comp.Type.Name}.{field.Name}").Fail("a required reference is not set: name an object, as \"#Path/To/Object\"");
            }
        }
        foreach (var child in plan.Children) CheckRequired(child, path + "/" + child.Name);
    }

    /// <summary>
    /// Accepts the root object itself, or a scene-like wrapper whose "objects" list holds exactly
    /// that one object. Required references are not checked here, because the instance may still
    /// supply them.
    /// </summary>
    public ObjectPlan ReadPrefab(JsonElement doc, string prefabName)
    {
        var element = doc;
        if (doc.ValueKind == JsonValueKind.Object && doc.TryGetProperty("objects", out var objects))
        {
            // The kind is tested first because GetArrayLength throws on anything but an array. Any
            // key beside "objects" is refused too, as it would otherwise be dropped without
            // notice.
            if (objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() != 1 || Properties(doc, Top).Count != 1)
                throw Top.Fail("a prefab file holds exactly one root object");
            element = objects[0];
        }
        // A root without a "name" takes the last part of the prefab's name: "props/Crate" gives
        // "Crate".
        var root = ReadObject(element, null, "", "root", Path.GetFileName(prefabName));
        _roots.Add(root);
        ResolveReferences();
        return root;
    }

    /// <summary>
    /// Fills the plan it is handed instead of returning one. GetAsset registers that plan before
    /// the file is read, so an asset that refers back to this one in a cycle receives the same plan
    /// object.
    /// </summary>
    public void ReadAsset(JsonElement doc, AssetPlan plan)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw Top.Fail("an asset file must be a JSON object with \"type\" and field values");
        var props = Properties(doc, Top);
        var typeProp = props.FirstOrDefault(p => p.Key == "type");
        // FirstOrDefault gives an empty pair when nothing matches, so a null key means "type" is
        // missing.
        if (typeProp.Key == null) throw Top.At("type").Fail("an asset file needs \"type\": the name of its record type");
        if (typeProp.Value.ValueKind != JsonValueKind.String) throw Top.At("type").Fail($"expected a type name, got {Describe(typeProp.Value)}");
        var type = ContentTypes.FindAsset(typeProp.Value.GetString()!, out var error);
        if (error != null) throw Top.At("type").Fail(error);
        if (type.GetConstructor(Type.EmptyTypes) == null) throw Top.At("type").Fail($"{type.Name} has no public parameterless constructor");
        // Set before the fields are read, so an asset reached through them that refers back here
        // finds the type already in place.
        plan.Type = type;
        foreach (var (key, value) in props)
        {
            if (key == "type") continue;
            var field = AuthoredFields.Find(type, key) ?? throw Top.At(key).Fail(UnknownField(type, key));
            plan.Fields.Add(new FieldValue(field, ReadValue(value, field.FieldType, field.GetCustomAttribute<RangeAttribute>(), Top.At(key))));
        }
    }

    // ---- objects ----

    private ObjectPlan ReadObject(JsonElement e, ObjectPlan? parent, string parentPath, string slot, string? defaultName)
    {
        // Names the object by its position until its name is known, as in "Level/children[2]"; a
        // fault in the name itself has nothing better to point at.
        var slotWhere = new Where(_file, parentPath.Length == 0 ? slot : $"{parentPath}/{slot}", "");
        if (e.ValueKind != JsonValueKind.Object) throw slotWhere.Fail($"expected an object, got {Describe(e)}");
        var props = Properties(e, slotWhere);
        bool instance = props.Any(p => p.Key == "prefab");

        // The name is found in a pass of its own because keys may come in any order, and the error
        // paths for the other keys are built from it.
        string? name = null;
        foreach (var (key, value) in props)
        {
            if (key != "name") continue;
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
                throw slotWhere.At("name").Fail($"expected a non-empty name, got {Describe(value)}");
            name = value.GetString()!;
            // FindBelow splits paths at '/', so an object with a slash in its name could never be
            // reached by a reference or an override.
            if (name.Contains('/')) throw slotWhere.At("name").Fail($"a name cannot contain '/' ('{Quote.Short(name)}'): it separates names in paths");
        }

        ObjectPlan plan;
        Where where;
        if (instance)
        {
            var prefabValue = props.First(p => p.Key == "prefab").Value;
            if (prefabValue.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(prefabValue.GetString()))
                throw slotWhere.At("prefab").Fail($"expected a prefab name, got {Describe(prefabValue)}");
            var prefabName = prefabValue.GetString()!;
            // A provisional path for errors while the prefab is fetched: the root's own name is
            // not known until the plan is there.
            var pathForPrefab = name ?? prefabName;
            where = new Where(_file, parentPath.Length == 0 ? pathForPrefab : $"{parentPath}/{pathForPrefab}", "");
            var entry = _session.Library.GetPrefab(prefabName, _session, where.At("prefab"));
            // Keeps the deepest, not the sum: prefabs of depth 1 and 3 in one file give 3, and the
            // library adds 1 for the prefab being read, making 4.
            NestedDepth = Math.Max(NestedDepth, entry.Depth);
            Count(entry.Objects, where.At("prefab"));
            // The entry's plan is shared through the session and the library's cache, so changing
            // it directly would alter other instances. The copy's internal references point at the
            // copied objects.
            plan = entry.Root.CopyTree();
            // Without a "name" the instance keeps the name of the prefab's root, which may differ
            // from the prefab's file name.
            if (name != null) plan.Name = name;
            where = new Where(_file, parentPath.Length == 0 ? plan.Name : $"{parentPath}/{plan.Name}", "");
        }
        else
        {
            // Only a prefab's root is given a default name; scene roots and children must state
            // theirs.
            name ??= defaultName ?? throw slotWhere.At("name").Fail("an object needs a \"name\"");
            plan = new ObjectPlan { Name = name };
            where = new Where(_file, parentPath.Length == 0 ? name : $"{parentPath}/{name}", "");
            Count(1, where);
        }

        JsonElement? set = null;
        // On an instance, a key that is absent leaves the prefab's value alone and a plain value
        // replaces it, while "components" and "children" add to what the prefab brought.
        foreach (var (key, value) in props)
        {
            var w = where.At(key);
            switch (key)
            {
                case "name" or "prefab": break;
                case "tag":
                    if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
                        throw w.Fail($"expected a tag name, got {Describe(value)}");
                    plan.Tag = value.GetString()!;
                    break;
                case "layer": plan.Layer = ReadLayer(value, w); break;
                case "active": plan.Active = ReadBool(value, w); break;
                case "position": plan.Position = ReadVec3(value, w); break;
                case "rotation": plan.Rotation = Rotations.Euler(ReadVec3(value, w)); break;
                case "scale":
                    plan.Scale = value.ValueKind == JsonValueKind.Number ? new Vec3(ReadFloat(value, w)) : ReadVec3(value, w);
                    break;
                case "keepAcrossLoads":
                    plan.KeepAcrossLoads = ReadBool(value, w);
                    // Having no parent here means being the root of the file. Writing false on a
                    // child is accepted, since it asks for nothing.
                    if (plan.KeepAcrossLoads && parent != null) throw w.Fail("only root objects can be kept across loads");
                    break;
                case "components": ReadComponents(value, plan, where); break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array) throw w.Fail($"expected a list of objects, got {Describe(value)}");
                    int i = 0;
                    foreach (var child in value.EnumerateArray())
                        plan.AddChild(ReadObject(child, plan, where.ObjectPath, $"children[{i++}]", null));
                    break;
                case "set":
                    // Only remembered at this point; applying it now would miss components and
                    // children whose keys come later in the object.
                    set = value;
                    break;
                default:
                    throw w.Fail($"unknown key '{Quote.Short(key)}' (an object has {string.Join(", ", instance ? InstanceKeys : ObjectKeys)})");
            }
        }
        // Overrides last, so they can reach components and children added by this instance too.
        if (set is { } overrides) ApplyOverrides(overrides, plan, where);
        return plan;
    }

    /// <summary>
    /// Appends one component for each body. A list gives several of the same type, labelled
    /// "Type[0]", "Type[1]" in errors, and on an instance they come after the prefab's own, which
    /// fixes the index an override must use.
    /// </summary>
    private void ReadComponents(JsonElement value, ObjectPlan plan, Where where)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw where.At("components").Fail($"expected an object of component type → fields, got {Describe(value)}");
        foreach (var (typeName, body) in Properties(value, where.At("components")))
        {
            var type = ContentTypes.FindComponent(typeName, out var error);
            if (error != null) throw where.At(typeName).Fail(error);
            if (type.GetConstructor(Type.EmptyTypes) == null)
                throw where.At(typeName).Fail($"{type.Name} has no public parameterless constructor");
            if (body.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in body.EnumerateArray()) plan.Components.Add(ReadComponent(type, item, where, $"{typeName}[{i++}]"));
            }
            else plan.Components.Add(ReadComponent(type, body, where, typeName));
        }
    }

    private ComponentPlan ReadComponent(Type type, JsonElement body, Where where, string label)
    {
        if (body.ValueKind != JsonValueKind.Object)
            throw where.At(label).Fail($"expected an object of field values (or a list of them), got {Describe(body)}");
        var comp = new ComponentPlan(type);
        foreach (var (name, value) in Properties(body, where.At(label)))
        {
            var w = where.At($"{label}.{name}");
            var field = AuthoredFields.Find(type, name);
            // An authored field called "enabled" wins; only when the type has none does the key
            // switch the behaviour itself. Enabled stays null when the key is not given, which
            // keeps "not stated" apart from false.
            if (field == null && name == "enabled" && type.IsSubclassOf(typeof(Behaviour)))
            {
                comp.Enabled = ReadBool(value, w);
                continue;
            }
            if (field == null) throw w.Fail(UnknownField(type, name));
            comp.Set(field, ReadValue(value, field.FieldType, field.GetCustomAttribute<RangeAttribute>(), w));
        }
        return comp;
    }

    /// <summary>"set" keys: [childPath ":"] Component["[" n "]"] "." field["." subfield…].</summary>
    private void ApplyOverrides(JsonElement set, ObjectPlan instance, Where where)
    {
        if (set.ValueKind != JsonValueKind.Object) throw where.At("set").Fail($"expected an object of \"Component.field\": value, got {Describe(set)}");
        foreach (var (key, value) in Properties(set, where.At("set")))
        {
            var w = where.At(key);
            // The last colon divides the key, so object names may contain colons: "A:B:Lamp.power"
            // means field power of Lamp on the child "A:B". Without a colon the path is empty and
            // the target is the instance itself.
            int colon = key.LastIndexOf(':');
            var childPath = colon >= 0 ? key[..colon] : "";
            var rest = colon >= 0 ? key[(colon + 1)..] : key;
            var target = FindBelow(instance, childPath, w, $"no object '{childPath}' inside '{instance.Name}'");
            var parts = rest.Split('.');
            if (parts.Length < 2 || parts.Any(p => p.Length == 0))
                throw w.Fail("an override key reads \"Component.field\" or \"Child/Path:Component.field\"");

            // Splits a selector such as "Lamp[1]" into the name "Lamp" and index 1, counted from
            // zero among components of that type; no bracket means index 0.
            var selector = parts[0];
            int index = 0;
            int bracket = selector.IndexOf('[');
            if (bracket >= 0)
            {
                // NumberStyles.None allows digits only, so "[-1]", "[ 1]" and "[]" are refused and
                // the index cannot be negative when it is compared with the match count.
                if (!selector.EndsWith(']') || !int.TryParse(selector[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    throw w.Fail($"bad component index in '{Quote.Short(selector)}'");
                selector = selector[..bracket];
            }
            // Compares the component's exact type, so naming a base class does not select a
            // derived component.
            var matches = target.Components.Where(c => c.Type.Name == selector || c.Type.FullName == selector).ToList();
            if (matches.Count == 0) throw w.Fail($"'{Quote.Short(target.Name)}' has no {Quote.Short(selector)} component");
            if (index >= matches.Count) throw w.Fail($"'{Quote.Short(target.Name)}' has {matches.Count} {Quote.Short(selector)} component(s), not {index + 1}");
            var comp = matches[index];

            var first = AuthoredFields.Find(comp.Type, parts[1]);
            // The same rule as in ReadComponent, and only for a two-part key: "enabled" has no
            // subfields.
            if (first == null && parts.Length == 2 && parts[1] == "enabled" && comp.Type.IsSubclassOf(typeof(Behaviour)))
            {
                comp.Enabled = ReadBool(value, w);
                continue;
            }
            if (first == null) throw w.Fail(UnknownField(comp.Type, parts[1]));
            if (parts.Length == 2)
            {
                comp.Set(first, ReadValue(value, first.FieldType, first.GetCustomAttribute<RangeAttribute>(), w));
                continue;
            }

            // A field inside a nested record: patch only that field.
            var node = Nested(comp.Fields.FirstOrDefault(f => f.Field == first)?.Value, first, w);
            // Attaches the node when Nested has just made it; for a node already in the plan this
            // puts back the same one.
            comp.Set(first, node);
            // Walks the names between the first field and the last. For "Gun.recoil.kick.up" the
            // first field is recoil, the loop runs once for kick, and up is the leaf set below;
            // with three parts it does not run at all.
            for (int i = 2; i < parts.Length - 1; i++)
            {
                var sub = AuthoredFields.Find(node.Type, parts[i]) ?? throw w.Fail(UnknownField(node.Type, parts[i]));
                var inner = Nested(node.Fields.FirstOrDefault(f => f.Field == sub)?.Value, sub, w);
                node.Set(sub, inner);
                node = inner;
            }
            var leaf = AuthoredFields.Find(node.Type, parts[^1]) ?? throw w.Fail(UnknownField(node.Type, parts[^1]));
            node.Set(leaf, ReadValue(value, leaf.FieldType, leaf.GetCustomAttribute<RangeAttribute>(), w));
        }
    }

    /// <summary>
    /// Returns the record already planned for the field, so its other values survive the patch, or
    /// a new one if there is none or the field held something else, such as null. Changing the
    /// existing node is fine because CopyTree gave this instance its own.
    /// </summary>
    private static ObjectNode Nested(ValueNode? existing, FieldInfo field, Where w)
    {
        if (existing is ObjectNode n) return n;
        if (!IsPlainData(field.FieldType)) throw w.Fail($"'{Quote.Short(field.Name)}' is a {TypeName(field.FieldType)}, which has no fields to set");
        return new ObjectNode(field.FieldType);
    }

    // ---- references ----

    private void ResolveReferences()
    {
        // Handles only references written in this file: a nested prefab's references were resolved
        // by its own reader and carried over by CopyTree.
        foreach (var r in _pending)
        {
            ObjectPlan target;
            // An empty path is allowed here, so "#" alone means the prefab's root; in a scene it
            // is refused, since there may be several roots.
            if (_scope == RefScope.Prefab) target = FindBelow(_roots[0], r.Path, r.Where, $"broken reference '#{r.Path}': no such object in the prefab");
            else
            {
                if (r.Path.Length == 0) throw r.Where.Fail("'#' needs the path of an object");
                var slash = r.Path.IndexOf('/');
                // "Level/Yard/Door" gives the head "Level", which must match exactly one root, and
                // "Yard/Door" is then walked below it. Two roots of the same name are an error
                // only when a reference uses that name.
                var head = slash < 0 ? r.Path : r.Path[..slash];
                var roots = _roots.Where(o => o.Name == head).ToList();
                if (roots.Count == 0) throw r.Where.Fail($"broken reference '#{Quote.Short(r.Path)}': no object '{Quote.Short(head)}' in this file");
                if (roots.Count > 1) throw r.Where.Fail($"reference '#{Quote.Short(r.Path)}' is ambiguous: {roots.Count} objects are named '{Quote.Short(head)}'");
                target = FindBelow(roots[0], slash < 0 ? "" : r.Path[(slash + 1)..], r.Where, $"broken reference '#{r.Path}': no such object in this file");
            }
            r.Target = target;
            // IsSubclassOf is false for the type itself, hence the second test. For such a field
            // the first component that fits is taken, so one declared with a base type accepts a
            // derived component; for other field types only the target object is recorded.
            if (r.FieldType.IsSubclassOf(typeof(Component)) || r.FieldType == typeof(Component))
            {
                r.Component = target.Components.FirstOrDefault(c => r.FieldType.IsAssignableFrom(c.Type))
                    ?? throw r.Where.Fail($"'#{Quote.Short(r.Path)}' has no {r.FieldType.Name} component");
            }
        }
        _pending.Clear();
    }

    /// <summary>
    /// Walks down by child names from the root, whose own name is not part of the path. Empty parts
    /// are dropped, so "" returns the root and "A//B" equals "A/B".
    /// </summary>
    private static ObjectPlan FindBelow(ObjectPlan root, string path, Where w, string missing)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            ObjectPlan? next = null;
            foreach (var c in current.Children)
            {
                if (c.Name != part) continue;
                // The scan goes on after a match to catch a second child of that name; taking the
                // first would let the order in the file decide the target.
                if (next != null) throw w.Fail($"path '{Quote.Short(path)}' is ambiguous: '{Quote.Short(current.Name)}' has several children named '{Quote.Short(part)}'");
                next = c;
            }
            current = next ?? throw w.Fail(missing);
        }
        return current;
    }
    // ---- helpers ----

    /// <summary>An object's properties in file order; a key given twice is an error, not a silent overwrite.</summary>
    private static List<KeyValuePair<string, JsonElement>> Properties(JsonElement e, Where w)
    {
        // Callers test for a JSON object first, because EnumerateObject throws on any other kind.
        // Names compare by exact case, so "Name" and "name" are two keys. The elements are views
        // into the JsonDocument and are usable only until it is disposed.
        var list = new List<KeyValuePair<string, JsonElement>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw w.Fail($"key '{Quote.Short(p.Name)}' is given twice");
            list.Add(new(p.Name, p.Value));
        }
        return list;
    }

    internal static bool IsNumber(Type t)
        => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>A plain class or struct whose public fields are authored values.</summary>
    internal static bool IsPlainData(Type t)
    {
        // Refuses what cannot be created or has no field-by-field form; IsAbstract also covers
        // static classes.
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return false;
        // Scene objects, components and asset records are things to refer to, not data to write
        // out inside a field.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(AssetRecord).IsAssignableFrom(t)) return false;
        // A class needs a public parameterless constructor so that an instance can be made; a
        // struct always has a default value.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Lists the fields the type does have, so a misspelt name can be corrected from the message
    /// alone.
    /// </summary>
    private static string UnknownField(Type type, string name)
    {
        var known = AuthoredFields.Of(type).Select(f => f.Name).ToList();
        return known.Count == 0
            ? $"{type.Name} has no authored field '{Quote.Short(name)}' (it has none)"
            : $"{type.Name} has no authored field '{Quote.Short(name)}' (it has {string.Join(", ", known)})";
    }

    /// <summary>
    /// Wording for error messages only. Types without a phrase of their own show their .NET name,
    /// so a List&lt;T&gt; reads "List`1".
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
            return $"a whole number ({t.Name})";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        return t.Name;
    }

    /// <summary>
    /// Says what was found instead of the expected value. Text is shown as written in the file,
    /// with its quotes and escapes, and shortened so that a long string cannot swamp the message.
    /// </summary>
    private static string Describe(JsonElement e)
    {
        static string Short(string s) => Quote.Short(s, 40);
        return e.ValueKind switch
        {
            JsonValueKind.String => $"the text {Short(e.GetRawText())}",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => e.ValueKind.ToString(),
        };
    }

    // A float (a range bound, a float field's value) as it was written: 0.1, not 0.10000000149011612.
    private static string Num(double d) => (double)(float)d == d ? ((float)d).ToString(CultureInfo.InvariantCulture) : d.ToString("G", CultureInfo.InvariantCulture);
}
