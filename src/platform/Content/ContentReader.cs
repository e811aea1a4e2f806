using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>State shared by the files read for one load: the prefabs being expanded and the assets read.</summary>
internal sealed class LoadSession(ContentLibrary library)
{
    public ContentLibrary Library { get; } = library;
    public readonly List<string> PrefabStack = new();
    public readonly List<AssetPlan> AssetStack = new();
    public readonly Dictionary<string, AssetPlan> Assets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PrefabEntry> Prefabs = new(StringComparer.Ordinal);

    /// <summary>One set per prefab being read: every file its plan came from.</summary>
    public readonly List<FileSet> Reading = new();

    /// <summary>Time stamps seen in this load, so each file's is looked at once.</summary>
    public readonly Dictionary<string, DateTime> Stamps = new(StringComparer.Ordinal);

    public void DependOn(FileStamp file)
    {
        foreach (var frame in Reading) frame.Add(file);
    }

    public void DependOn(FileStamp[] files)
    {
        foreach (var frame in Reading) frame.Add(files);
    }

    public void DependOn(AssetPlan asset)
    {
        foreach (var frame in Reading) frame.Add(asset);
    }
}

/// <summary>The distinct files a plan was read from.</summary>
internal sealed class FileSet
{
    private readonly Dictionary<string, FileStamp> _files = new(StringComparer.Ordinal);
    private readonly HashSet<object> _added = new(ReferenceEqualityComparer.Instance);

    public void Add(FileStamp file) => _files.TryAdd(file.Full, file);

    // An asset with every asset it refers to, however they loop.
    public void Add(AssetPlan asset)
    {
        var pending = new Stack<AssetPlan>();
        pending.Push(asset);
        while (pending.TryPop(out var a))
        {
            if (!_added.Add(a)) continue;
            Add(a.Stamp);
            foreach (var used in a.Uses) pending.Push(used);
        }
    }

    // A nested plan used many times is merged once.
    public void Add(FileStamp[] files)
    {
        if (!_added.Add(files)) return;
        foreach (var f in files) Add(f);
    }

    public FileStamp[] ToArray() => [.. _files.Values];
}

internal readonly record struct FileStamp(string Full, DateTime Written);

/// <summary>
/// A checked prefab plan, the distinct files (its own, nested prefabs', assets') it was read from,
/// how deep its prefabs nest (1 when it holds none) and how many objects an instance makes.
/// </summary>
internal sealed record PrefabEntry(ObjectPlan Root, FileStamp[] Files, int Depth, int Objects);

internal enum RefScope { Scene, Prefab, Asset }

/// <summary>Reads one scene, prefab or asset file into plans, checking every key, value and reference.</summary>
internal sealed class ContentReader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "keepAcrossLoads", "components", "children"];
    private static readonly string[] InstanceKeys = ["prefab", "set", .. ObjectKeys];

    private readonly LoadSession _session;
    private readonly string _file;
    private readonly RefScope _scope;
    private readonly List<RefNode> _pending = new();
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
        JsonElement? objects = null;
        foreach (var (key, value) in Properties(doc, Top))
        {
            if (key == "objects") objects = value;
            else throw Top.At(key).Fail($"unknown key '{key}' (a scene file has only \"objects\")");
        }
        if (objects is not { } list) throw Top.Fail("a scene file needs \"objects\": [ … ]");
        if (list.ValueKind != JsonValueKind.Array) throw Top.At("objects").Fail($"expected a list of objects, got {Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray()) _roots.Add(ReadObject(item, null, "", $"objects[{i++}]", null));
        ResolveReferences();
        return _roots;
    }

    public ObjectPlan ReadPrefab(JsonElement doc, string prefabName)
    {
        var element = doc;
        if (doc.ValueKind == JsonValueKind.Object && doc.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() != 1 || Properties(doc, Top).Count != 1)
                throw Top.Fail("a prefab file holds exactly one root object");
            element = objects[0];
        }
        var root = ReadObject(element, null, "", "root", Path.GetFileName(prefabName));
        _roots.Add(root);
        ResolveReferences();
        return root;
    }

    public void ReadAsset(JsonElement doc, AssetPlan plan)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw Top.Fail("an asset file must be a JSON object with \"type\" and field values");
        var props = Properties(doc, Top);
        var typeProp = props.FirstOrDefault(p => p.Key == "type");
        if (typeProp.Key == null) throw Top.At("type").Fail("an asset file needs \"type\": the name of its record type");
        if (typeProp.Value.ValueKind != JsonValueKind.String) throw Top.At("type").Fail($"expected a type name, got {Describe(typeProp.Value)}");
        var type = ContentTypes.FindAsset(typeProp.Value.GetString()!, out var error);
        if (error != null) throw Top.At("type").Fail(error);
        if (type.GetConstructor(Type.EmptyTypes) == null) throw Top.At("type").Fail($"{type.Name} has no public parameterless constructor");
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
        var slotWhere = new Where(_file, parentPath.Length == 0 ? slot : $"{parentPath}/{slot}", "");
        if (e.ValueKind != JsonValueKind.Object) throw slotWhere.Fail($"expected an object, got {Describe(e)}");
        var props = Properties(e, slotWhere);
        bool instance = props.Any(p => p.Key == "prefab");

        string? name = null;
        foreach (var (key, value) in props)
        {
            if (key != "name") continue;
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
                throw slotWhere.At("name").Fail($"expected a non-empty name, got {Describe(value)}");
            name = value.GetString()!;
            if (name.Contains('/')) throw slotWhere.At("name").Fail($"a name cannot contain '/' ('{name}'): it separates names in paths");
        }

        ObjectPlan plan;
        Where where;
        if (instance)
        {
            var prefabValue = props.First(p => p.Key == "prefab").Value;
            if (prefabValue.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(prefabValue.GetString()))
                throw slotWhere.At("prefab").Fail($"expected a prefab name, got {Describe(prefabValue)}");
            var prefabName = prefabValue.GetString()!;
            var pathForPrefab = name ?? prefabName;
            where = new Where(_file, parentPath.Length == 0 ? pathForPrefab : $"{parentPath}/{pathForPrefab}", "");
            var entry = _session.Library.GetPrefab(prefabName, _session, where.At("prefab"));
            NestedDepth = Math.Max(NestedDepth, entry.Depth);
            Count(entry.Objects, where.At("prefab"));
            plan = entry.Root.CopyTree();
            if (name != null) plan.Name = name;
            where = new Where(_file, parentPath.Length == 0 ? plan.Name : $"{parentPath}/{plan.Name}", "");
        }
        else
        {
            name ??= defaultName ?? throw slotWhere.At("name").Fail("an object needs a \"name\"");
            plan = new ObjectPlan { Name = name };
            where = new Where(_file, parentPath.Length == 0 ? name : $"{parentPath}/{name}", "");
            Count(1, where);
        }

        JsonElement? set = null;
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
                    set = value;
                    break;
                default:
                    throw w.Fail($"unknown key '{key}' (an object has {string.Join(", ", instance ? InstanceKeys : ObjectKeys)})");
            }
        }
        // Overrides last, so they can reach components and children added by this instance too.
        if (set is { } overrides) ApplyOverrides(overrides, plan, where);
        return plan;
    }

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
            int colon = key.LastIndexOf(':');
            var childPath = colon >= 0 ? key[..colon] : "";
            var rest = colon >= 0 ? key[(colon + 1)..] : key;
            var target = FindBelow(instance, childPath, w, $"no object '{childPath}' inside '{instance.Name}'");
            var parts = rest.Split('.');
            if (parts.Length < 2 || parts.Any(p => p.Length == 0))
                throw w.Fail("an override key reads \"Component.field\" or \"Child/Path:Component.field\"");

            var selector = parts[0];
            int index = 0;
            int bracket = selector.IndexOf('[');
            if (bracket >= 0)
            {
                if (!selector.EndsWith(']') || !int.TryParse(selector[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    throw w.Fail($"bad component index in '{selector}'");
                selector = selector[..bracket];
            }
            var matches = target.Components.Where(c => c.Type.Name == selector || c.Type.FullName == selector).ToList();
            if (matches.Count == 0) throw w.Fail($"'{target.Name}' has no {selector} component");
            if (index >= matches.Count) throw w.Fail($"'{target.Name}' has {matches.Count} {selector} component(s), not {index + 1}");
            var comp = matches[index];

            var first = AuthoredFields.Find(comp.Type, parts[1]);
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
            comp.Set(first, node);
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

    private static ObjectNode Nested(ValueNode? existing, FieldInfo field, Where w)
    {
        if (existing is ObjectNode n) return n;
        if (!IsPlainData(field.FieldType)) throw w.Fail($"'{field.Name}' is a {TypeName(field.FieldType)}, which has no fields to set");
        return new ObjectNode(field.FieldType);
    }

    // ---- references ----

    private void ResolveReferences()
    {
        foreach (var r in _pending)
        {
            ObjectPlan target;
            if (_scope == RefScope.Prefab) target = FindBelow(_roots[0], r.Path, r.Where, $"broken reference '#{r.Path}': no such object in the prefab");
            else
            {
                if (r.Path.Length == 0) throw r.Where.Fail("'#' needs the path of an object");
                var slash = r.Path.IndexOf('/');
                var head = slash < 0 ? r.Path : r.Path[..slash];
                var roots = _roots.Where(o => o.Name == head).ToList();
                if (roots.Count == 0) throw r.Where.Fail($"broken reference '#{r.Path}': no object '{head}' in this file");
                if (roots.Count > 1) throw r.Where.Fail($"reference '#{r.Path}' is ambiguous: {roots.Count} objects are named '{head}'");
                target = FindBelow(roots[0], slash < 0 ? "" : r.Path[(slash + 1)..], r.Where, $"broken reference '#{r.Path}': no such object in this file");
            }
            r.Target = target;
            if (r.FieldType.IsSubclassOf(typeof(Component)) || r.FieldType == typeof(Component))
            {
                r.Component = target.Components.FirstOrDefault(c => r.FieldType.IsAssignableFrom(c.Type))
                    ?? throw r.Where.Fail($"'#{r.Path}' has no {r.FieldType.Name} component");
            }
        }
        _pending.Clear();
    }

    private static ObjectPlan FindBelow(ObjectPlan root, string path, Where w, string missing)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            ObjectPlan? next = null;
            foreach (var c in current.Children)
            {
                if (c.Name != part) continue;
                if (next != null) throw w.Fail($"path '{path}' is ambiguous: '{current.Name}' has several children named '{part}'");
                next = c;
            }
            current = next ?? throw w.Fail(missing);
        }
        return current;
    }

    // ---- values ----

    public ValueNode ReadValue(JsonElement e, Type type, RangeAttribute? range, Where w)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw w.Fail($"null is not allowed for {TypeName(type)}");
            return new ConstantNode(null);
        }
        var t = underlying ?? type;

        if (t == typeof(bool)) return new ConstantNode(ReadBool(e, w));
        if (t == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw w.Fail($"expected a text, got {Describe(e)}");
            return new ConstantNode(e.GetString());
        }
        if (IsNumber(t)) return new ConstantNode(ReadNumber(e, t, range, w));
        if (t.IsEnum) return new ConstantNode(ReadEnum(e, t, w));
        if (t == typeof(Vec2)) { var v = ReadFloats(e, 2, w); return new ConstantNode(new Vec2(v[0], v[1])); }
        if (t == typeof(Vec3)) return new ConstantNode(ReadVec3(e, w));
        if (t == typeof(System.Numerics.Vector4)) { var v = ReadFloats(e, 4, w); return new ConstantNode(new System.Numerics.Vector4(v[0], v[1], v[2], v[3])); }
        if (t == typeof(Quat)) return new ConstantNode(Rotations.Euler(ReadVec3(e, w)));
        if (t == typeof(Color)) return new ConstantNode(ReadColor(e, w));

        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } s || !s.StartsWith('#'))
                throw w.Fail($"expected a reference \"#path\" to an object, got {Describe(e)}");
            if (_scope == RefScope.Asset) throw w.Fail("an asset cannot refer to scene objects");
            var node = new RefNode(s[1..].Trim('/'), t, w);
            _pending.Add(node);
            return node;
        }
        if (typeof(AssetRecord).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } s || !s.StartsWith('@'))
                throw w.Fail($"expected an asset reference \"@folder/Name\", got {Describe(e)}");
            var asset = _session.Library.GetAsset(s[1..], _session, w);
            if (!t.IsAssignableFrom(asset.Type)) throw w.Fail($"asset '{s}' is a {asset.Type.Name}, not a {t.Name}");
            return new AssetRefNode(asset);
        }
        if (t.IsArray && t.GetArrayRank() == 1) return ReadList(e, t, t.GetElementType()!, range, w);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, t.GetGenericArguments()[0], range, w);
        if (IsPlainData(t)) return ReadRecord(e, t, w);
        throw w.Fail($"fields of type {TypeName(t)} cannot be set from content files");
    }

    private ListNode ReadList(JsonElement e, Type collection, Type element, RangeAttribute? range, Where w)
    {
        if (e.ValueKind != JsonValueKind.Array) throw w.Fail($"expected a list, got {Describe(e)}");
        var items = new ValueNode[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = ReadValue(item, element, range, w.At($"{w.Field}[{i}]"));
            i++;
        }
        return new ListNode(collection, element, items);
    }

    private ObjectNode ReadRecord(JsonElement e, Type t, Where w)
    {
        var fields = AuthoredFields.Of(t);
        var node = new ObjectNode(t);
        if (e.ValueKind == JsonValueKind.Array && fields.Length > 0 && fields.All(f => IsNumber(f.FieldType)))
        {
            // All-number records (colours, spans) may be written as a list in field order.
            if (e.GetArrayLength() != fields.Length)
                throw w.Fail($"expected {fields.Length} numbers [{string.Join(", ", fields.Select(f => f.Name))}], got {e.GetArrayLength()}");
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var f = fields[i++];
                node.Set(f, ReadValue(item, f.FieldType, f.GetCustomAttribute<RangeAttribute>(), w.At($"{w.Field}.{f.Name}")));
            }
            return node;
        }
        if (e.ValueKind != JsonValueKind.Object) throw w.Fail($"expected an object of {TypeName(t)} fields, got {Describe(e)}");
        foreach (var (name, value) in Properties(e, w))
        {
            var f = AuthoredFields.Find(t, name) ?? throw w.At($"{w.Field}.{name}").Fail(UnknownField(t, name));
            node.Set(f, ReadValue(value, f.FieldType, f.GetCustomAttribute<RangeAttribute>(), w.At($"{w.Field}.{name}")));
        }
        return node;
    }

    private static object ReadNumber(JsonElement e, Type t, RangeAttribute? range, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number) throw w.Fail($"expected {TypeName(t)}, got {Describe(e)}");
        double check;
        object result;
        if (t == typeof(float))
        {
            float f = (float)e.GetDouble();
            if (float.IsInfinity(f)) throw w.Fail($"{e.GetRawText()} is too large for a float");
            check = f;
            result = f;
        }
        else if (t == typeof(double))
        {
            check = e.GetDouble();
            if (double.IsInfinity(check)) throw w.Fail($"{e.GetRawText()} is too large for a number");
            result = check;
        }
        else if (t == typeof(decimal))
        {
            if (!e.TryGetDecimal(out var m)) throw w.Fail($"{e.GetRawText()} does not fit in a decimal");
            check = (double)m;
            result = m;
        }
        else
        {
            if (e.TryGetInt64(out long l))
            {
                try { result = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw w.Fail($"{l} does not fit in {TypeName(t)}"); }
                check = l;
            }
            else if (t == typeof(ulong) && e.TryGetUInt64(out ulong u)) { result = u; check = u; }
            else throw w.Fail($"expected a whole number, got {e.GetRawText()}");
        }
        if (range != null && (check < range.Min || check > range.Max))
            throw w.Fail($"{Num(check)} is outside the range {Num(range.Min)} to {Num(range.Max)}");
        return result;
    }

    private static object ReadEnum(JsonElement e, Type t, Where w)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            foreach (var name in Enum.GetNames(t)) if (name == s) return Enum.Parse(t, s);
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            // Enum.ToObject wraps a number too large for the enum's storage (4294967297 would read as 1).
            object? raw = null;
            try { raw = Convert.ChangeType(n, Enum.GetUnderlyingType(t), CultureInfo.InvariantCulture); }
            catch (OverflowException) { }
            if (raw != null)
            {
                var value = Enum.ToObject(t, raw);
                if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute))) return value;
            }
        }
        throw w.Fail($"expected one of {string.Join(", ", Enum.GetNames(t))} (names are case-sensitive), got {Describe(e)}");
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b] (opaque), [r, g, b, a] or {"r", "g", "b", "a"?}, channels 0–1.</summary>
    private static Color ReadColor(JsonElement e, Where w)
    {
        const string shape = "\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]";
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParse(e.GetString(), out var c) && e.GetString()!.StartsWith('#') ? c : throw w.Fail($"expected a colour {shape}, got {Describe(e)}");
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = ReadFloats(e, e.GetArrayLength(), w);
            foreach (var channel in v) CheckChannel(channel, w);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var channels = new float[] { float.NaN, float.NaN, float.NaN, 1f };
            foreach (var (key, value) in Properties(e, w))
            {
                int i = "rgba".IndexOf(key.Length == 1 ? char.ToLowerInvariant(key[0]) : '?');
                if (i < 0) throw w.Fail($"expected a colour {shape}, got key '{key}'");
                channels[i] = CheckChannel(ReadFloatIn(value, shape, w), w);
            }
            if (channels.Any(float.IsNaN)) throw w.Fail("a colour needs r, g and b");
            return new Color(channels[0], channels[1], channels[2], channels[3]);
        }
        throw w.Fail($"expected a colour {shape}, got {Describe(e)}");
    }

    // [255, 0, 0] is a byte colour written in the wrong form: refuse it rather than draw a clipped colour.
    private static float CheckChannel(float channel, Where w)
        => channel is >= 0f and <= 1f ? channel
            : throw w.Fail($"colour channels run from 0 to 1, got {Num(channel)} (write byte colours as \"#RRGGBB\")");

    private static int ReadLayer(JsonElement e, Where w)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt32(out int n) || n is < 0 or > 31) throw w.Fail($"layers run from 0 to 31, got {e.GetRawText()}");
            return n;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            return ContentLayers.Lookup(name) is int layer and >= 0 and <= 31 ? layer : throw w.Fail($"unknown layer name '{name}'");
        }
        throw w.Fail($"expected a layer number or name, got {Describe(e)}");
    }

    private static bool ReadBool(JsonElement e, Where w) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw w.Fail($"expected true or false, got {Describe(e)}"),
    };

    private static float ReadFloat(JsonElement e, Where w) => (float)ReadNumber(e, typeof(float), null, w);

    private static Vec3 ReadVec3(JsonElement e, Where w)
    {
        var v = ReadFloats(e, 3, w);
        return new Vec3(v[0], v[1], v[2]);
    }

    private static readonly string[] Axes = ["x", "y", "z", "w"];

    private static float[] ReadFloats(JsonElement e, int count, Where w)
    {
        var shape = count switch { 2 => "[x, y] or {\"x\", \"y\"}", 3 => "[x, y, z] or {\"x\", \"y\", \"z\"}", _ => "[x, y, z, w]" };
        var result = new float[count];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != count) throw w.Fail($"expected {shape}, got {e.GetArrayLength()} numbers");
            int i = 0;
            foreach (var item in e.EnumerateArray()) result[i++] = ReadFloatIn(item, shape, w);
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = 0;
            foreach (var (key, value) in Properties(e, w))
            {
                int axis = Array.IndexOf(Axes, key);
                if (axis < 0 || axis >= count) throw w.Fail($"expected {shape}, got key '{key}'");
                result[axis] = ReadFloatIn(value, shape, w);
                seen++;
            }
            if (seen != count) throw w.Fail($"expected {shape}, some are missing");
            return result;
        }
        throw w.Fail($"expected {shape}, got {Describe(e)}");
    }

    private static float ReadFloatIn(JsonElement e, string shape, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number) throw w.Fail($"expected {shape} of numbers, got {Describe(e)}");
        return ReadFloat(e, w);
    }

    // ---- helpers ----

    /// <summary>An object's properties in file order; a key given twice is an error, not a silent overwrite.</summary>
    private static List<KeyValuePair<string, JsonElement>> Properties(JsonElement e, Where w)
    {
        var list = new List<KeyValuePair<string, JsonElement>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw w.Fail($"key '{p.Name}' is given twice");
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
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(AssetRecord).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    private static string UnknownField(Type type, string name)
    {
        var known = AuthoredFields.Of(type).Select(f => f.Name).ToList();
        return known.Count == 0
            ? $"{type.Name} has no authored field '{name}' (it has none)"
            : $"{type.Name} has no authored field '{name}' (it has {string.Join(", ", known)})";
    }

    internal static string TypeName(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
            return $"a whole number ({t.Name})";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        return t.Name;
    }

    private static string Describe(JsonElement e)
    {
        string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";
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

    private static string Num(double d) => d.ToString("G", CultureInfo.InvariantCulture);
}
