using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>The "new asset" menu: asset record types offered by [AssetMenu], and fresh files for them.</summary>
public static class AssetTemplates
{
    /// <summary>One menu entry: its name, the new file's name, its place and the record type.</summary>
    /// <param name="MenuName">The entry, such as "Game Settings".</param>
    /// <param name="FileName">The new file's name without extension.</param>
    /// <param name="Order">The entry's place; lower comes first.</param>
    /// <param name="Type">The asset record type written.</param>
    public sealed record MenuEntry(string MenuName, string FileName, int Order, Type Type);

    /// <summary>Every asset record type with an [AssetMenu], by menu position then name.</summary>
    public static IReadOnlyList<MenuEntry> Menu()
        => ContentTypes.AllAssetTypes()
            .Select(t => (Type: t, Menu: t.GetCustomAttribute<AssetMenuAttribute>()))
            .Where(x => x.Menu != null)
            .Select(x => new MenuEntry(x.Menu!.MenuName, x.Menu.FileName, x.Menu.Order, x.Type))
            .OrderBy(e => e.Order).ThenBy(e => e.MenuName, StringComparer.Ordinal)
            .ToList();

    /// <summary>The asset type offered under a menu name such as "Game Settings", or null.</summary>
    public static Type? FindByMenuName(string menuName)
        => Menu().FirstOrDefault(e => e.MenuName == menuName)?.Type;

    /// <summary>Writes a new asset of the type offered under the menu name; see <see cref="WriteNew(Type, string)"/>.</summary>
    public static string WriteNew(string menuName, string folder)
        => WriteNew(FindByMenuName(menuName) ?? throw new ArgumentException($"No asset type is offered as '{menuName}'.", nameof(menuName)), folder);

    /// <summary>
    /// Writes "&lt;folder&gt;/&lt;FileName&gt;.json" with every authored field at its default (a default outside
    /// its range is written as the nearest bound, so the new file loads). An existing file is never
    /// replaced: the name gets a number instead. Returns the path written.
    /// </summary>
    public static string WriteNew(Type recordType, string folder)
    {
        if (!recordType.IsSubclassOf(typeof(AssetRecord)) || recordType.IsAbstract)
            throw new ArgumentException($"{recordType.Name} is not a concrete asset record type.", nameof(recordType));
        var baseName = recordType.GetCustomAttribute<AssetMenuAttribute>()?.FileName ?? "New " + recordType.Name;
        Directory.CreateDirectory(folder);
        var bytes = Render(recordType);
        for (int n = 0; ; n++)
        {
            var path = Path.Combine(folder, (n == 0 ? baseName : $"{baseName} {n}") + ".json");
            try
            {
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
    }

    /// <summary>The JSON text of a fresh asset of the type.</summary>
    public static string Template(Type recordType) => Encoding.UTF8.GetString(Render(recordType));

    // One field a line, headers as comments above their group (the loader skips comments).
    private static byte[] Render(Type recordType)
    {
        var record = Activator.CreateInstance(recordType)!;
        var lines = new List<string> { $"  \"type\": {Compact(w => w.WriteStringValue(recordType.Name))}" };
        var text = new StringBuilder("{\n");
        var fields = AuthoredFields.Of(recordType);
        var headers = new Dictionary<int, string>();
        foreach (var f in fields)
        {
            if (f.GetCustomAttribute<HeaderAttribute>() is { } header) headers[lines.Count] = header.Header;
            var value = f.GetValue(record);
            lines.Add($"  {Compact(w => w.WriteStringValue(f.Name))}: {Compact(w => WriteValue(w, value, f.FieldType, f.GetCustomAttribute<RangeAttribute>()))}");
        }
        for (int i = 0; i < lines.Count; i++)
        {
            if (headers.TryGetValue(i, out var h)) text.Append("\n  // ").Append(h).Append('\n');
            text.Append(lines[i]).Append(i < lines.Count - 1 ? ",\n" : "\n");
        }
        text.Append("}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Compact(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteFields(Utf8JsonWriter w, object owner, Type type)
    {
        foreach (var f in AuthoredFields.Of(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(owner), f.FieldType, f.GetCustomAttribute<RangeAttribute>());
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, RangeAttribute? range)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case null:
                if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) { w.WriteStartArray(); w.WriteEndArray(); }
                else if (ContentReader.IsPlainData(t) && !t.IsValueType) WriteValue(w, Activator.CreateInstance(t), t, range);
                else w.WriteNullValue();
                return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e:
                if (Enum.IsDefined(t, e)) w.WriteStringValue(e.ToString());
                else w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case float f: w.WriteNumberValue((float)Clamp(f, range)); return;
            case double d: w.WriteNumberValue(Clamp(d, range)); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Vec2 v2: WriteNumbers(w, v2.X, v2.Y); return;
            case Vec3 v3: WriteNumbers(w, v3.X, v3.Y, v3.Z); return;
            case System.Numerics.Vector4 v4: WriteNumbers(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Color c: WriteNumbers(w, c.R, c.G, c.B, c.A); return;
            case Quat q: { var e = Rotations.ToEuler(q); WriteNumbers(w, e.X, e.Y, e.Z); return; }
            case AssetRecord a: w.WriteStringValue("@" + a.AssetPath); return;
            case SceneObject or Component or Transform: w.WriteNullValue(); return;
        }
        if (ContentReader.IsNumber(t))
        {
            var l = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            w.WriteNumberValue((long)Math.Round(Clamp(l, range)));
            return;
        }
        if (value is IEnumerable items && (t.IsArray || t.IsGenericType))
        {
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in items) WriteValue(w, item, element, range);
            w.WriteEndArray();
            return;
        }
        if (ContentReader.IsPlainData(t))
        {
            w.WriteStartObject();
            WriteFields(w, value, t);
            w.WriteEndObject();
            return;
        }
        w.WriteNullValue();
    }

    private static double Clamp(double v, RangeAttribute? range)
        => range == null ? v : Math.Clamp(v, range.Min, range.Max);

    private static void WriteNumbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
