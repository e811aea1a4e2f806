using System.Runtime.CompilerServices;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>Run-time access to content: prefab instances and asset records (one instance per runtime).</summary>
public static class ContentLoader
{
    private static readonly ConditionalWeakTable<GameRuntime, Dictionary<string, AssetRecord>> Assets = new();
    private static readonly Dictionary<string, ContentLibrary> Libraries = new(StringComparer.Ordinal);

    /// <summary>The content folder used when the runtime's scene list is not a content folder; found by <see cref="ContentRoot.Locate"/> if unset.</summary>
    public static string? DefaultRoot { get; set; }

    /// <summary>Creates an instance of content/prefabs/&lt;name&gt;.json under the parent (or at the root) and starts it.</summary>
    public static SceneObject InstantiatePrefab(GameRuntime runtime, string prefab, Transform? parent = null)
        => Instantiate(runtime, prefab, parent, null);

    /// <summary>As <see cref="InstantiatePrefab(GameRuntime, string, Transform?)"/>, placed at a local pose before it starts.</summary>
    public static SceneObject InstantiatePrefab(GameRuntime runtime, string prefab, Vec3 position, Quat rotation, Transform? parent = null)
        => Instantiate(runtime, prefab, parent, (position, rotation));

    private static SceneObject Instantiate(GameRuntime runtime, string prefab, Transform? parent, (Vec3, Quat)? pose)
    {
        var library = LibraryFor(runtime);
        var file = $"prefabs/{prefab}.json";
        var plan = library.GetPrefab(prefab, new LoadSession(library), new Where(file, "", "prefab")).Root;
        return new ContentBuilder(runtime, file).Build([plan], parent, pose)[0];
    }

    /// <summary>The asset record at a content path such as "settings/GameSettings", shared within the current runtime.</summary>
    public static T LoadAsset<T>(string path) where T : AssetRecord => LoadAsset<T>(GameRuntime.CurrentOrNull, path);

    /// <summary>The asset record at a content path; with no runtime a fresh, unshared record.</summary>
    public static T LoadAsset<T>(GameRuntime? runtime, string path) where T : AssetRecord
    {
        var library = LibraryFor(runtime);
        var located = library.AssetFile(path) ?? throw new ContentException(path, "", "", "an asset path must name a file inside the content folder");
        var where = new Where(located.Relative, "", "");
        var cache = runtime != null ? AssetsOf(runtime) : new Dictionary<string, AssetRecord>(StringComparer.Ordinal);
        if (!cache.TryGetValue(located.Full, out var record))
        {
            var plan = library.GetAsset(path, new LoadSession(library), where);
            try { record = new ContentBuilder(runtime, located.Relative, cache).Asset(plan); }
            catch (Exception e) when (e is not ContentException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw where.Fail($"could not be built: {inner.GetType().Name}: {inner.Message}", inner);
            }
        }
        return record as T ?? throw where.Fail($"asset '@{located.Key}' is a {record.GetType().Name}, not a {typeof(T).Name}");
    }

    internal static Dictionary<string, AssetRecord> AssetsOf(GameRuntime runtime) => Assets.GetOrCreateValue(runtime);

    internal static ContentLibrary LibraryFor(GameRuntime? runtime)
        => runtime?.Scenes is ContentScenes scenes ? scenes.Library : Library(DefaultRoot ?? ContentRoot.Locate());

    internal static ContentLibrary Library(string root)
    {
        var full = Path.GetFullPath(root);
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(full, out var library)) Libraries[full] = library = new ContentLibrary(full);
            return library;
        }
    }
}
