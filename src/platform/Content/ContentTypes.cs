using System.Reflection;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>
/// Resolves the type names written in content files: components and asset records, by simple
/// name, or by full name where a simple name is shared.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> Components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Assets = new(StringComparer.Ordinal);
    private static bool s_referencesLoaded;

    /// <summary>
    /// The component type a content file names; null, with <paramref name="error"/> saying why, when no type or
    /// several have that name.
    /// </summary>
    public static Type FindComponent(string name, out string? error) => Find(Components, name, "component", out error)!;

    /// <summary>
    /// The asset record type a content file names; null, with <paramref name="error"/> saying why, when no type
    /// or several have that name.
    /// </summary>
    public static Type FindAsset(string name, out string? error) => Find(Assets, name, "asset", out error)!;

    /// <summary>Every concrete asset record type that is known.</summary>
    public static IReadOnlyList<Type> AllAssetTypes()
    {
        lock (Gate)
        {
            Scan();
            return Assets.Values.SelectMany(l => l).Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        }
    }

    private static Type? Find(Dictionary<string, List<Type>> table, string name, string kind, out string? error)
    {
        lock (Gate)
        {
            Scan();
            if (!table.TryGetValue(name, out var found))
            {
                // A game assembly may load only after the first look-up.
                if (Scan()) table.TryGetValue(name, out found);
            }
            if (found == null || found.Count == 0)
            {
                error = $"unknown {kind} type '{Quote.Short(name)}'";
                return null;
            }
            if (found.Count > 1)
            {
                error = $"{kind} type name '{Quote.Short(name)}' is ambiguous ({string.Join(", ", found.Select(t => t.FullName))}); use the full name";
                return null;
            }
            error = null;
            return found[0];
        }
    }

    /// <summary>Indexes assemblies not seen yet; true when any were new.</summary>
    private static bool Scan()
    {
        if (!s_referencesLoaded)
        {
            s_referencesLoaded = true;
            LoadOwnReferences();
        }
        bool any = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(asm)) continue;
            if (!SeesPlatform(asm)) continue;
            any = true;
            foreach (var t in TypesOf(asm))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (t.IsSubclassOf(typeof(Component))) Index(Components, t);
                else if (t.IsSubclassOf(typeof(AssetRecord))) Index(Assets, t);
            }
        }
        return any;
    }

    private static void Index(Dictionary<string, List<Type>> table, Type t)
    {
        Add(table, t.Name, t);
        if (t.FullName != null && t.FullName != t.Name) Add(table, t.FullName, t);
    }

    private static void Add(Dictionary<string, List<Type>> table, string key, Type t)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    private static bool SeesPlatform(Assembly asm)
    {
        var platform = typeof(Component).Assembly;
        if (asm == platform) return true;
        if (asm.IsDynamic) return false;
        var name = platform.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == name) return true;
        return false;
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    // Our own assemblies (game, tests, desktop) are loaded only when first touched; load the
    // ones they reference so their component types can be found by name.
    private static void LoadOwnReferences()
    {
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsOwn));
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) pending.Enqueue(entry);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var asm = pending.Dequeue();
            if (!seen.Add(asm.FullName ?? "")) continue;
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name == null || !r.Name.StartsWith("Polechain", StringComparison.Ordinal)) continue;
                try { pending.Enqueue(Assembly.Load(r)); } catch (IOException) { } catch (BadImageFormatException) { }
            }
        }
    }

    private static bool IsOwn(Assembly a) => a.GetName().Name?.StartsWith("Polechain", StringComparison.Ordinal) == true;
}
