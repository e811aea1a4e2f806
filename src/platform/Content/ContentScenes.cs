using System.Text.Json;
using Polechain.Platform.Hosting;

namespace Polechain.Platform.Content;

/// <summary>The scene list of a content folder: scenes/build.json, whose order is the build index.</summary>
public sealed class ContentScenes : ISceneProvider
{
    /// <summary>The scene list's file, relative to the content folder.</summary>
    public const string BuildList = "scenes/build.json";

    private readonly string[] _paths;

    /// <summary>Reads the scene list of the content folder; a missing or bad list throws <see cref="ContentException"/>.</summary>
    public ContentScenes(string contentRoot)
    {
        Library = ContentLoader.Library(contentRoot);
        var full = ContentRoot.Combine(Library.Root, BuildList)!;
        using var doc = ContentLibrary.Parse(full, BuildList, new Where(BuildList, "", ""));
        var top = new Where(BuildList, "", "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes))
            throw top.Fail("the scene list reads { \"scenes\": [\"scenes/Boot.json\", …] }");
        int lists = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "scenes") throw top.At(p.Name).Fail($"unknown key '{Quote.Short(p.Name)}' (the scene list has only \"scenes\")");
            if (++lists > 1) throw top.At("scenes").Fail("key 'scenes' is given twice");
        }
        if (scenes.ValueKind != JsonValueKind.Array) throw top.At("scenes").Fail("expected a list of scene file paths");
        var paths = new List<string>();
        foreach (var item in scenes.EnumerateArray())
        {
            var w = top.At($"scenes[{paths.Count}]");
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                throw w.Fail("expected a scene file path such as \"scenes/Level_01.json\"");
            var path = item.GetString()!;
            if (ContentRoot.Combine(Library.Root, path) == null) throw w.Fail($"'{Quote.Short(path)}' must name a file inside the content folder");
            paths.Add(path);
        }
        _paths = paths.ToArray();
    }

    // Scenes given as text (generated levels), by their path in the list; they use the folder's prefabs and assets.
    private readonly Dictionary<string, ReadOnlyMemory<byte>>? _texts;

    private ContentScenes(ContentLibrary library, string[] paths, Dictionary<string, ReadOnlyMemory<byte>> texts)
    {
        Library = library;
        _paths = paths;
        _texts = texts;
    }

    /// <summary>
    /// A list of this folder's first scene (the boot scene) followed by scenes given as UTF-8 text, each under
    /// its path (which names it, and its errors): generated levels played with this folder's prefabs and assets.
    /// </summary>
    public ContentScenes WithScenes(IReadOnlyList<(string Path, ReadOnlyMemory<byte> Text)> scenes)
    {
        var paths = new List<string>();
        if (_paths.Length > 0) paths.Add(_paths[0]);
        var texts = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        foreach (var (path, text) in scenes)
        {
            if (!texts.TryAdd(path, text)) throw new ArgumentException($"the scene '{path}' is given twice", nameof(scenes));
            paths.Add(path);
        }
        return new ContentScenes(Library, paths.ToArray(), texts);
    }

    /// <summary>A scene given as UTF-8 text, read and checked with this folder's prefabs and assets; <paramref name="path"/> names it in errors.</summary>
    public IPreparedScene PrepareText(string path, ReadOnlyMemory<byte> text) => Library.PrepareScene(path, text);

    /// <summary>The scene list of the content folder found by <see cref="ContentRoot.Locate"/>.</summary>
    public static ContentScenes Open() => new(ContentRoot.Locate());

    /// <summary>The content folder's full path.</summary>
    public string Root => Library.Root;

    internal ContentLibrary Library { get; }

    /// <inheritdoc/>
    public int Count => _paths.Length;

    /// <inheritdoc/>
    public string GetName(int buildIndex) => Path.GetFileNameWithoutExtension(GetPath(buildIndex));

    /// <inheritdoc/>
    public string GetPath(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _paths.Length)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {_paths.Length} scenes.");
        return _paths[buildIndex];
    }

    /// <summary>The build index of a scene by name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _paths.Length; i++) if (GetName(i) == name) return i;
        return -1;
    }

    /// <inheritdoc/>
    public IPreparedScene Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _paths.Length)
            throw new ContentException(BuildList, "", "", $"no scene at build index {buildIndex} (the list has {_paths.Length})");
        var path = _paths[buildIndex];
        if (_texts != null && _texts.TryGetValue(path, out var text)) return Library.PrepareScene(path, text);
        return Library.PrepareScene(path);
    }
}
