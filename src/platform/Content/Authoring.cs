using System.Reflection;

namespace Polechain.Platform.Content;

/// <summary>Marks a non-public field as set by level authors (public fields are authored already).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field as run-time state, hidden from authors and never loaded or cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute { }

/// <summary>
/// Marks an authored reference a scene cannot do without: a scene file in which a component of the type
/// leaves it unset (or null) is refused, naming the object and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>A heading shown above the field in authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class HeaderAttribute(string header) : Attribute
{
    /// <summary>The heading's text.</summary>
    public string Header { get; } = header;
}

/// <summary>The span an authored number must lie in; the loader rejects values outside it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    /// <summary>The smallest value allowed.</summary>
    public float Min { get; } = min;
    /// <summary>The largest value allowed.</summary>
    public float Max { get; } = max;
}

/// <summary>How an asset record type is offered in the "new asset" menu.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AssetMenuAttribute(string menuName) : Attribute
{
    /// <summary>The menu entry, such as "Game Settings".</summary>
    public string MenuName { get; } = menuName;
    /// <summary>The new file's name without extension.</summary>
    public string FileName { get; set; } = "New Asset";
    /// <summary>The entry's place in the menu; lower comes first.</summary>
    public int Order { get; set; }
}

/// <summary>An authored data record kept in its own file under content/ (for example the tuning record).</summary>
public abstract class AssetRecord
{
    /// <summary>The asset's path under content/ without extension, e.g. "settings/GameSettings".</summary>
    public string AssetPath { get; internal set; } = "";

    /// <inheritdoc/>
    public override string ToString() => string.IsNullOrEmpty(AssetPath) ? GetType().Name : AssetPath;
}

/// <summary>The authored fields of a type: public instance fields and [Authored] private ones, base class first.</summary>
public static class AuthoredFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The authored fields of <paramref name="type"/>, found once per type.</summary>
    public static FieldInfo[] Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var fields)) return fields;
            var chain = new List<Type>();
            for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    bool authored = f.IsPublic ? !f.IsDefined(typeof(NotAuthoredAttribute)) : f.IsDefined(typeof(AuthoredAttribute));
                    if (authored) list.Add(f);
                }
            }
            fields = list.ToArray();
            Cache[type] = fields;
            return fields;
        }
    }

    /// <summary>The authored field of that name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }

    // The engine's own bases carry bookkeeping, never authored values.
    private static bool IsEngineBase(Type t)
        => t == typeof(object) || t == typeof(Polechain.Platform.Scene.Component) || t == typeof(Polechain.Platform.Scene.Behaviour) || t == typeof(AssetRecord);
}
