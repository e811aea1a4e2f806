/*
 * Turns one JSON element into a value for a field of a given .NET type, or fails with the place in
 * the file. ReadValue is the hub: it picks a reader by the target type, and lists and records call
 * back into it for their elements and fields, extending the field path in the Where as they go
 * down. Bad input is reported by throwing what Where.Fail returns. References to scene objects are
 * only queued in _pending here and get their targets later in ResolveReferences, while asset
 * references are looked up at once through the session's library.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

// Field values: numbers against their ranges, enums, colours, layers, vectors, lists and nested records.
internal sealed partial class ContentReader
{
    /// <summary>
    /// The first matching test wins, so the order matters: decimal and Vector4 are structs that
    /// IsPlainData would accept, and they must be caught before ReadRecord is tried. The range
    /// reaches numbers and, through lists, their elements; vectors, colours and records are read
    /// without it.
    /// </summary>
    public ValueNode ReadValue(JsonElement e, Type type, RangeAttribute? range, Where w)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled before any reader runs: int refuses it, while int?, strings, lists and
        // references become a constant null. A null reference is therefore never queued for
        // resolving.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw w.Fail($"null is not allowed for {TypeName(type)}");
            return new ConstantNode(null);
        }
        // From here on int? is read just as int, so a 5 is boxed as a plain int.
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

        // The path is kept without its '#' and outer slashes, so "#/Door/Handle/" is stored as
        // "Door/Handle". The node has no target yet, because the object it names may come later in
        // the file.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } s || !s.StartsWith('#'))
                throw w.Fail($"expected a reference \"#path\" to an object, got {Describe(e)}");
            // ReadAsset never calls ResolveReferences, so a reference queued in this scope would
            // stay without a target.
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
            // The field may be declared as a base record type; the asset's own type only has to be
            // assignable to it.
            if (!t.IsAssignableFrom(asset.Type)) throw w.Fail($"asset '{Quote.Short(s)}' is a {asset.Type.Name}, not a {t.Name}");
            return new AssetRefNode(asset);
        }
        // Only one-dimensional arrays and List<> itself count as lists. An int[,] or a dictionary
        // falls through, is turned down by IsPlainData as enumerable, and ends in the error below.
        if (t.IsArray && t.GetArrayRank() == 1) return ReadList(e, t, t.GetElementType()!, range, w);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, t.GetGenericArguments()[0], range, w);
        if (IsPlainData(t)) return ReadRecord(e, t, w);
        throw w.Fail($"fields of type {TypeName(t)} cannot be set from content files");
    }

    /// <summary>
    /// A range on a list field limits each element, not the length. Elements are reported by index,
    /// so the third one of "speeds" fails as "speeds[2]". An empty list gives a node without items.
    /// </summary>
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

    /// <summary>
    /// The list form must give all the fields, while the object form may leave some out, and those
    /// get no entry in the node. The list form is open only to records whose fields all pass
    /// IsNumber, so a single int? or text field forces the object form.
    /// </summary>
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
                // Position in the list decides the field, so the order AuthoredFields.Of returns
                // is part of the file format. Each field brings its own range here; the range of
                // the outer field plays no part.
                var f = fields[i++];
                node.Set(f, ReadValue(item, f.FieldType, f.GetCustomAttribute<RangeAttribute>(), w.At($"{w.Field}.{f.Name}")));
            }
            return node;
        }
        if (e.ValueKind != JsonValueKind.Object) throw w.Fail($"expected an object of {TypeName(t)} fields, got {Describe(e)}");
        foreach (var (name, value) in Properties(e, w))
        {
            // The error is placed at the nested name, so a wrong key "b" inside field "a" is
            // reported at "a.b".
            var f = AuthoredFields.Find(t, name) ?? throw w.At($"{w.Field}.{name}").Fail(UnknownField(t, name));
            node.Set(f, ReadValue(value, f.FieldType, f.GetCustomAttribute<RangeAttribute>(), w.At($"{w.Field}.{name}")));
        }
        return node;
    }

    /// <summary>
    /// Returns a box holding exactly type t, which ReadFloat depends on when it unboxes. The value
    /// is also kept as a double in check, so one range test serves all the number types.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type t, RangeAttribute? range, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number) throw w.Fail($"expected {TypeName(t)}, got {Describe(e)}");
        double check;
        object result;
        if (t == typeof(float))
        {
            float f = (float)e.GetDouble();
            // A value can be a fine double and still overflow here: 1e39 turns into infinity when
            // narrowed to float.
            if (float.IsInfinity(f)) throw w.Fail($"{Quote.Short(e.GetRawText())} is too large for a float");
            check = f;
            result = f;
        }
        else if (t == typeof(double))
        {
            check = e.GetDouble();
            if (double.IsInfinity(check)) throw w.Fail($"{Quote.Short(e.GetRawText())} is too large for a number");
            result = check;
        }
        else if (t == typeof(decimal))
        {
            if (!e.TryGetDecimal(out var m)) throw w.Fail($"{Quote.Short(e.GetRawText())} does not fit in a decimal");
            check = (double)m;
            result = m;
        }
        else
        {
            // A fraction such as 1.5 is not an Int64 and fails as not whole. A ulong above
            // long.MaxValue does not fit either, so it gets a second try of its own.
            if (e.TryGetInt64(out long l))
            {
                // ChangeType checks the bounds of the smaller type: 300 for a byte or -1 for a
                // uint overflows and becomes a content error instead of wrapping.
                try { result = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw w.Fail($"{l} does not fit in {TypeName(t)}"); }
                check = l;
            }
            else if (t == typeof(ulong) && e.TryGetUInt64(out ulong u)) { result = u; check = u; }
            else throw w.Fail($"expected a whole number, got {Quote.Short(e.GetRawText())}");
        }
        // Both ends belong to the range: with 0 to 1, 1 passes and 1.5 fails.
        if (range != null && (check < range.Min || check > range.Max))
            throw w.Fail($"{Num(check)} is outside the range {Num(range.Min)} to {Num(range.Max)}");
        return result;
    }

    /// <summary>
    /// All or nothing: one unknown name returns false, and value is then the enum's zero. Spaces
    /// around names are dropped, but an empty part, as in "A,", matches no name and fails.
    /// </summary>
    private static bool TryReadFlags(string s, Type t, out object value)
    {
        value = Enum.ToObject(t, 0);
        ulong bits = 0;
        foreach (var part in s.Split(','))
        {
            var name = part.Trim();
            bool known = false;
            foreach (var n in Enum.GetNames(t))
            {
                if (n != name) continue;
                // Names combine by OR, so members worth 2 and 16 give 18, and repeating a name
                // changes nothing.
                bits |= Convert.ToUInt64(Enum.Parse(t, n), CultureInfo.InvariantCulture);
                known = true;
                break;
            }
            if (!known) return false;
        }
        value = Enum.ToObject(t, bits);
        return true;
    }

    private static object ReadEnum(JsonElement e, Type t, Where w)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Comparing with the names first matters because Enum.Parse would also accept digits
            // in a text, such as "3".
            foreach (var name in Enum.GetNames(t)) if (name == s) return Enum.Parse(t, s);
            // Flags read as their names joined by commas, the way they print: "FreezePositionX, FreezeRotationY".
            if (t.IsDefined(typeof(FlagsAttribute)) && s.Contains(',') && TryReadFlags(s, t, out var flags)) return flags;
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            // Enum.ToObject wraps a number too large for the enum's storage (4294967297 would read as 1).
            object? raw = null;
            // The checked conversion leaves raw null when the number does not fit, which leads to
            // the common error at the end.
            try { raw = Convert.ChangeType(n, Enum.GetUnderlyingType(t), CultureInfo.InvariantCulture); }
            catch (OverflowException) { }
            if (raw != null)
            {
                var value = Enum.ToObject(t, raw);
                // A combination of flags usually has no member of its own, so a flags enum takes
                // any number that fits its storage. Other enums need a defined member.
                if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute))) return value;
            }
        }
        throw w.Fail($"expected one of {string.Join(", ", Enum.GetNames(t))} (names are case-sensitive), got {Describe(e)}");
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b] (opaque), [r, g, b, a] or {"r", "g", "b", "a"?}, channels 0–1.</summary>
    private static Color ReadColor(JsonElement e, Where w)
    {
        const string shape = "\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]";
        // The '#' is tested separately, so a text without it is refused whatever else TryParse
        // accepts.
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
            // NaN marks a channel not yet given, which works because a JSON number cannot be NaN.
            // Alpha starts at 1 and may be left out; {"r": 1, "g": 0} leaves b as NaN and fails
            // below.
            var channels = new float[] { float.NaN, float.NaN, float.NaN, 1f };
            foreach (var (key, value) in Properties(e, w))
            {
                // Keys longer or shorter than one letter become '?', which is not in "rgba", so
                // they yield -1 like any wrong letter. "R" counts as "r".
                int i = "rgba".IndexOf(key.Length == 1 ? char.ToLowerInvariant(key[0]) : '?');
                if (i < 0) throw w.Fail($"expected a colour {shape}, got key '{Quote.Short(key)}'");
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
            // Fractions and numbers beyond Int32 fail TryGetInt32 and get the same message as 32
            // or -1.
            if (!e.TryGetInt32(out int n) || n is < 0 or > 31) throw w.Fail($"layers run from 0 to 31, got {Quote.Short(e.GetRawText())}");
            return n;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            // A name whose lookup gives no int, or one outside 0 to 31, is reported as unknown.
            return ContentLayers.Lookup(name) is int layer and >= 0 and <= 31 ? layer : throw w.Fail($"unknown layer name '{Quote.Short(name)}'");
        }
        throw w.Fail($"expected a layer number or name, got {Describe(e)}");
    }

    private static bool ReadBool(JsonElement e, Where w) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw w.Fail($"expected true or false, got {Describe(e)}"),
    };

    /// <summary>
    /// The cast unboxes, which is valid only because ReadNumber boxes a float when asked for
    /// typeof(float).
    /// </summary>
    private static float ReadFloat(JsonElement e, Where w) => (float)ReadNumber(e, typeof(float), null, w);

    private static Vec3 ReadVec3(JsonElement e, Where w)
    {
        var v = ReadFloats(e, 3, w);
        return new Vec3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// An axis name's position here is its index in the result of ReadFloats, so the order must
    /// stay.
    /// </summary>
    private static readonly string[] Axes = ["x", "y", "z", "w"];

    /// <summary>
    /// Returns exactly count floats from either form, so callers can index the result without
    /// checking its length.
    /// </summary>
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
                // With count 2, "z" is found at index 2 and refused, since only the first count
                // axes belong to the vector.
                if (axis < 0 || axis >= count) throw w.Fail($"expected {shape}, got key '{Quote.Short(key)}'");
                result[axis] = ReadFloatIn(value, shape, w);
                seen++;
            }
            // Properties refuses repeated keys and each key has its own axis, so counting is
            // enough to prove that none is missing. For three axes, {"x": 1, "z": 3} gives 2 and
            // fails.
            if (seen != count) throw w.Fail($"expected {shape}, some are missing");
            return result;
        }
        throw w.Fail($"expected {shape}, got {Describe(e)}");
    }

    /// <summary>
    /// Tests the kind before ReadNumber does, so the error shows the whole expected shape and not
    /// just "a number".
    /// </summary>
    private static float ReadFloatIn(JsonElement e, string shape, Where w)
    {
        if (e.ValueKind != JsonValueKind.Number) throw w.Fail($"expected {shape} of numbers, got {Describe(e)}");
        return ReadFloat(e, w);
    }
}
