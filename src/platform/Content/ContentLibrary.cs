using System.Text.Json;

namespace Polechain.Platform.Content;

/// <summary>The files under one content folder: reads scenes, keeps checked prefabs, reads assets.</summary>
internal sealed class ContentLibrary(string root)
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, PrefabEntry> _prefabs = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    public PreparedScene PrepareScene(string relative)
    {
        var full = ContentRoot.Combine(Root, relative)
            ?? throw new ContentException(relative, "", "", "a scene path must name a file inside the content folder");
        using var doc = Parse(full, relative, new Where(relative, "", ""));
        var session = new LoadSession(this);
        var roots = new ContentReader(session, relative, RefScope.Scene).ReadScene(doc.RootElement);
        return new PreparedScene(relative, roots);
    }

    /// <summary>A prefab's checked plan; callers copy it before changing anything.</summary>
    public ObjectPlan GetPrefab(string name, LoadSession session, Where at)
    {
        var relative = $"prefabs/{name}.json";
        var full = ContentRoot.Combine(Root, relative)
            ?? throw at.Fail($"prefab name '{name}' must name a file inside the content folder");
        if (session.Prefabs.TryGetValue(name, out var seen)) return Use(seen, session);
        if (!File.Exists(full)) throw at.Fail($"unknown prefab '{name}' (no file {relative})");
        lock (_prefabs)
        {
            // A plan stays good while none of its files changed: nested prefabs and assets count too.
            if (_prefabs.TryGetValue(name, out var cached) && cached.Files.All(f => f.Current)) return Use(cached, session, name);
        }
        if (session.PrefabStack.Contains(name))
            throw at.Fail($"prefab '{name}' contains itself ({string.Join(" → ", session.PrefabStack)} → {name})");
        var files = new List<FileStamp> { FileStamp.Of(full) };
        session.PrefabStack.Add(name);
        session.Reading.Add(files);
        PrefabEntry entry;
        try
        {
            using var doc = Parse(full, relative, at);
            entry = new PrefabEntry(new ContentReader(session, relative, RefScope.Prefab).ReadPrefab(doc.RootElement, name), files);
            lock (_prefabs) _prefabs[name] = entry;
        }
        finally
        {
            session.Reading.RemoveAt(session.Reading.Count - 1);
            session.PrefabStack.RemoveAt(session.PrefabStack.Count - 1);
        }
        return Use(entry, session, name);
    }

    private static ObjectPlan Use(PrefabEntry entry, LoadSession session, string? name = null)
    {
        if (name != null) session.Prefabs[name] = entry;
        session.DependOn(entry.Files);
        return entry.Root;
    }

    /// <summary>An asset's checked plan, read once per load session (so cycles between assets are fine).</summary>
    public AssetPlan GetAsset(string path, LoadSession session, Where at)
    {
        var (relative, key, full) = AssetFile(path) ?? throw at.Fail($"asset path '@{path}' must name a file inside the content folder");
        if (session.Assets.TryGetValue(full, out var known))
        {
            session.DependOn(known.Stamp);
            return known;
        }
        if (!File.Exists(full)) throw at.Fail($"missing asset '@{key}' (no file {relative})");
        var plan = new AssetPlan(key, full) { Stamp = FileStamp.Of(full) };
        session.DependOn(plan.Stamp);
        session.Assets[full] = plan;
        try
        {
            using var doc = Parse(full, relative, at);
            new ContentReader(session, relative, RefScope.Asset).ReadAsset(doc.RootElement, plan);
            return plan;
        }
        catch
        {
            session.Assets.Remove(full);
            throw;
        }
    }

    /// <summary>"settings/GameSettings" (or with ".json") → relative file, key without extension, full path.</summary>
    public (string Relative, string Key, string Full)? AssetFile(string path)
    {
        path = path.TrimStart('@');
        var key = path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;
        var relative = key + ".json";
        var full = ContentRoot.Combine(Root, relative);
        return full == null ? null : (relative, key, full);
    }

    /// <summary>Reads a JSON file; a missing file is reported at <paramref name="missingAt"/>, bad JSON in the file itself.</summary>
    internal static JsonDocument Parse(string full, string relative, Where missingAt)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (FileNotFoundException) { throw missingAt.Fail($"file not found: {relative}"); }
        catch (DirectoryNotFoundException) { throw missingAt.Fail($"file not found: {relative}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, "", "", $"cannot be read: {e.Message}", e);
        }
        var span = bytes.AsMemory();
        if (span.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];
        try
        {
            var doc = JsonDocument.Parse(span, JsonOptions);
            try { RejectBrokenEscapes(span.Span, relative); }
            catch { doc.Dispose(); throw; }
            return doc;
        }
        catch (JsonException e)
        {
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ContentException(relative, "", "",
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {message}", e);
        }
    }

    // "\ud800" without its partner is valid JSON but not text: every later read of it would throw.
    private static void RejectBrokenEscapes(ReadOnlySpan<byte> json, string relative)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException)
            {
                int start = (int)reader.TokenStartIndex;
                var before = json[..start];
                throw new ContentException(relative, "", "",
                    $"malformed JSON at line {before.Count((byte)'\n') + 1}, position {start - before.LastIndexOf((byte)'\n')}: "
                    + "a \\u escape gives half of a surrogate pair, which is not text");
            }
        }
    }
}

/// <summary>A scene file read and checked completely; building it creates its objects in file order.</summary>
internal sealed class PreparedScene(string file, List<ObjectPlan> roots) : Hosting.IPreparedScene
{
    public string File { get; } = file;
    public IReadOnlyList<ObjectPlan> Roots { get; } = roots;

    public void Instantiate(Hosting.GameRuntime runtime) => new ContentBuilder(runtime, File).Build(Roots, null);
}
