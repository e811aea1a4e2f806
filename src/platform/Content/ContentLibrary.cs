using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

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

    private long _reads;
    private long _stamps;

    /// <summary>Files read and time stamps looked at so far: the cost of loads, for tests.</summary>
    internal (long Reads, long Stamps) Counters => (Interlocked.Read(ref _reads), Interlocked.Read(ref _stamps));

    public PreparedScene PrepareScene(string relative)
    {
        var full = ContentRoot.Combine(Root, relative)
            ?? throw new ContentException(relative, "", "", "a scene path must name a file inside the content folder");
        var session = new LoadSession(this);
        // Every file the scene is built from, each stamped before it is read: a save made while
        // reading leaves a newer stamp behind, so a watcher sees it.
        var files = new FileSet();
        try { files.Add(Stamp(full, session)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }   // reading it says what is wrong
        session.Reading.Add(files);
        using var doc = Read(full, relative, new Where(relative, "", ""));
        var roots = new ContentReader(session, relative, RefScope.Scene).ReadScene(doc.RootElement);
        return new PreparedScene(relative, roots, files.ToArray());
    }

    /// <summary>A scene given as text rather than read from a file (a generated level); <paramref name="relative"/> names it in errors.</summary>
    public PreparedScene PrepareScene(string relative, ReadOnlyMemory<byte> text)
    {
        var session = new LoadSession(this);
        var files = new FileSet();
        session.Reading.Add(files);
        using var doc = ParseBytes(text, relative);
        var roots = new ContentReader(session, relative, RefScope.Scene).ReadScene(doc.RootElement);
        return new PreparedScene(relative, roots, files.ToArray());
    }

    /// <summary>A prefab's checked plan; callers copy its root before changing anything.</summary>
    public PrefabEntry GetPrefab(string name, LoadSession session, Where at)
    {
        var relative = $"prefabs/{name}.json";
        var full = ContentRoot.Combine(Root, relative)
            ?? throw at.Fail($"prefab name '{Quote.Short(name)}' must name a file inside the content folder");
        if (session.Prefabs.TryGetValue(name, out var seen)) return Use(seen, session, name, at);
        if (!File.Exists(full)) throw at.Fail($"unknown prefab '{Quote.Short(name)}' (no file {Quote.Short(relative, Quote.DefaultLength + 13)})");
        PrefabEntry? cached;
        lock (_prefabs) _prefabs.TryGetValue(name, out cached);
        // A plan stays good while none of its files changed: nested prefabs and assets count too.
        if (cached != null && IsCurrent(cached.Files, session)) return Use(cached, session, name, at);
        if (session.PrefabStack.Contains(name))
            throw at.Fail($"prefab '{Quote.Short(name)}' contains itself ({Quote.Short(string.Join(" → ", [.. session.PrefabStack, name]), 4 * Quote.DefaultLength)})");
        if (session.PrefabStack.Count >= ContentLimits.MaxPrefabDepth) throw TooDeep(name, 1, session, at);
        var files = new FileSet();
        files.Add(Stamp(full, session));
        session.PrefabStack.Add(name);
        session.Reading.Add(files);
        PrefabEntry entry;
        try
        {
            using var doc = Read(full, relative, at);
            var reader = new ContentReader(session, relative, RefScope.Prefab);
            var root = reader.ReadPrefab(doc.RootElement, name);
            entry = new PrefabEntry(root, files.ToArray(), reader.NestedDepth + 1, reader.Objects);
            lock (_prefabs) _prefabs[name] = entry;
        }
        finally
        {
            session.Reading.RemoveAt(session.Reading.Count - 1);
            session.PrefabStack.RemoveAt(session.PrefabStack.Count - 1);
        }
        return Use(entry, session, name, at);
    }

    // The same limit whether the nested prefabs were read just now or come from the cache.
    private static PrefabEntry Use(PrefabEntry entry, LoadSession session, string name, Where at)
    {
        if (session.PrefabStack.Count + entry.Depth > ContentLimits.MaxPrefabDepth) throw TooDeep(name, entry.Depth, session, at);
        session.Prefabs[name] = entry;
        session.DependOn(entry.Files);
        return entry;
    }

    private static ContentException TooDeep(string name, int depth, LoadSession session, Where at)
    {
        var chain = string.Join(" → ", [.. session.PrefabStack, name]);
        if (depth > 1) chain += $" (which holds prefabs {depth - 1} deep)";
        return at.Fail($"prefabs nest at most {ContentLimits.MaxPrefabDepth} deep; here they nest {session.PrefabStack.Count + depth} deep: {chain}");
    }

    /// <summary>An asset's checked plan, read once per load session (so cycles between assets are fine).</summary>
    public AssetPlan GetAsset(string path, LoadSession session, Where at)
    {
        var (relative, key, full) = AssetFile(path) ?? throw at.Fail($"asset path '@{path}' must name a file inside the content folder");
        if (session.Assets.TryGetValue(full, out var known)) return Use(known, session);
        if (!File.Exists(full)) throw at.Fail($"missing asset '@{key}' (no file {relative})");
        if (session.AssetStack.Count >= ContentLimits.MaxAssetDepth)
            throw at.Fail($"assets refer to assets at most {ContentLimits.MaxAssetDepth} deep; '@{key}' would be {session.AssetStack.Count + 1} deep");
        var plan = new AssetPlan(key, full) { Stamp = Stamp(full, session) };
        session.Assets[full] = plan;
        session.AssetStack.Add(plan);
        try
        {
            using var doc = Read(full, relative, at);
            new ContentReader(session, relative, RefScope.Asset).ReadAsset(doc.RootElement, plan);
            if (typeof(ICheckedAsset).IsAssignableFrom(plan.Type)) Check(plan, relative);
        }
        catch
        {
            session.Assets.Remove(full);
            throw;
        }
        finally
        {
            session.AssetStack.RemoveAt(session.AssetStack.Count - 1);
        }
        return Use(plan, session);
    }

    // A scratch record of its own (assets it refers to included), so nothing a game shares is touched.
    private static void Check(AssetPlan plan, string relative)
    {
        AssetRecord record;
        try
        {
            record = new ContentBuilder(null, relative, new Dictionary<string, AssetRecord>(StringComparer.Ordinal)).Asset(plan);
            ((ICheckedAsset)record).Check();
        }
        catch (Exception e) when (e is not ContentException)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ContentException(relative, "", "", $"could not be built: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    private static AssetPlan Use(AssetPlan asset, LoadSession session)
    {
        if (session.AssetStack.Count > 0) session.AssetStack[^1].Uses.Add(asset);
        session.DependOn(asset);
        return asset;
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

    // Each file's time stamp is looked at once per load, however many plans came from it.
    private DateTime WrittenAt(string full, LoadSession session)
    {
        if (session.Stamps.TryGetValue(full, out var known)) return known;
        Interlocked.Increment(ref _stamps);
        return session.Stamps[full] = File.GetLastWriteTimeUtc(full);
    }

    private FileStamp Stamp(string full, LoadSession session) => new(full, WrittenAt(full, session));

    private bool IsCurrent(FileStamp[] files, LoadSession session)
    {
        foreach (var f in files)
            if (WrittenAt(f.Full, session) != f.Written) return false;
        return true;
    }

    private JsonDocument Read(string full, string relative, Where missingAt)
    {
        Interlocked.Increment(ref _reads);
        return Parse(full, relative, missingAt);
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
        return ParseBytes(bytes, relative);
    }

    /// <summary>Parses a content file's bytes (an editor's byte-order mark allowed); every string in it is text.</summary>
    internal static JsonDocument ParseBytes(ReadOnlyMemory<byte> bytes, string relative)
    {
        var span = bytes;
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try
        {
            var doc = JsonDocument.Parse(span, JsonOptions);
            try { RejectBrokenText(span.Span, relative); }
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

    // Strings must be text: raw bytes that are not UTF-8, or "\ud800" without its partner, parse as
    // JSON but throw from every later read of the string. Comments are never read, so they may hold anything.
    private static void RejectBrokenText(ReadOnlySpan<byte> json, string relative)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
            var raw = reader.ValueSpan;
            if (!Utf8.IsValid(raw))
            {
                int bad = FirstInvalid(raw);
                // The token starts at its opening quote.
                int at = (int)reader.TokenStartIndex + 1 + bad;
                throw BrokenText(json, at, relative, $"bytes that are not UTF-8 text (0x{raw[bad]:X2}); save the file as UTF-8");
            }
            if (!reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException)
            {
                throw BrokenText(json, (int)reader.TokenStartIndex, relative, "a \\u escape gives half of a surrogate pair, which is not text");
            }
        }
    }

    private static int FirstInvalid(ReadOnlySpan<byte> raw)
    {
        int i = 0;
        while (i < raw.Length && Rune.DecodeFromUtf8(raw[i..], out _, out int used) == OperationStatus.Done) i += used;
        return i;
    }

    private static ContentException BrokenText(ReadOnlySpan<byte> json, int at, string relative, string problem)
    {
        var before = json[..at];
        return new ContentException(relative, "", "",
            $"malformed JSON at line {before.Count((byte)'\n') + 1}, position {at - before.LastIndexOf((byte)'\n')}: {problem}");
    }
}

/// <summary>A scene file read and checked completely; building it creates its objects in file order.</summary>
internal sealed class PreparedScene(string file, List<ObjectPlan> roots, FileStamp[] sources) : Hosting.IPreparedScene
{
    public string File { get; } = file;
    public IReadOnlyList<ObjectPlan> Roots { get; } = roots;

    /// <summary>The scene file and every prefab and asset file it uses, with their time stamps when read.</summary>
    public FileStamp[] Sources { get; } = sources;

    public void Instantiate(Hosting.GameRuntime runtime) => new ContentBuilder(runtime, File).Build(Roots, null);
}
