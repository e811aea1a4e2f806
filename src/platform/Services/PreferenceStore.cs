using System.Text.Json;

namespace Polechain.Platform.Services;

/// <summary>
/// Persistent integer preferences, stored as one JSON object (<c>{"currentLevel": 3}</c>).
/// Keys are used verbatim. The file is loaded once, on construction; <see cref="Save"/> replaces it
/// atomically, so a crash during a save leaves either the old file or the new one, never a mix.
/// Entries that are not integers (a later version's, a hand edit's) are not read but saved back as they were.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Entries this version cannot read, as raw JSON, written back unchanged unless a key is set.
    private readonly Dictionary<string, string> _foreign = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    // Test seam: runs after the temporary file is written and flushed, just before the rename.
    internal Action? BeforeRename;

    private PreferenceStore(DebugLog log) => _log = log;

    /// <summary>A store without a file: <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory() => new(new DebugLog());

    /// <summary>
    /// Loads <paramref name="filePath"/> at once. A missing file is an empty store. A file that cannot
    /// be read at all (not JSON, not an object, a folder) is moved aside to <c>&lt;file&gt;.corrupt</c>
    /// (replacing an older file), reported as one error line, and the store starts empty. An entry that
    /// is not a 32-bit integer is noted in the log and kept aside; the other entries are used.
    /// </summary>
    /// <param name="filePath">The file.</param>
    /// <param name="log">Where its problems are said.</param>
    /// <param name="kind">What the file holds, as its messages name it: "Preferences", "Settings".</param>
    public PreferenceStore(string filePath, DebugLog log, string kind = "Preferences")
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _kind = kind;
        Load();
    }

    private readonly string _kind = "Preferences";

    /// <summary>The preferences file's full path; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>The value stored under <paramref name="key"/>, or 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>Whether an integer is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>
    /// Stores a value under <paramref name="key"/> (in memory until <see cref="Save"/>), replacing an entry of
    /// another kind.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _foreign.Remove(key);
    }

    /// <summary>
    /// Writes <c>&lt;file&gt;.&lt;process id&gt;.tmp</c>, flushes it to the disk and renames it over the file.
    /// A failure is logged as an error and the previous file stays as it was.
    /// </summary>
    public void Save()
    {
        if (FilePath == null) return;
        // A temporary name of this process's own, so a second game saving to the same file never
        // writes, renames or removes this one's; saves within the process take turns.
        string tmp = TemporaryOf(FilePath, Environment.ProcessId);
        lock (s_saving)
        {
            if (!_saved) ClearLegacyTemporary();
            _saved = true;
            SaveThrough(tmp);
        }
    }

    private bool _saved;

    // The one fixed temporary name earlier versions saved through: a file left there goes, and a
    // folder is moved aside, as they always were.
    private void ClearLegacyTemporary()
    {
        try { ClearTemporary(FilePath + ".tmp"); }
        catch (Exception ex) when (DebugLog.IsFileError(ex)) { }
    }

    private static readonly object s_saving = new();

    private static string TemporaryOf(string file, int process) => $"{file}.{process.ToString(System.Globalization.CultureInfo.InvariantCulture)}.tmp";

    private void SaveThrough(string tmp)
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ClearTemporary(tmp);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values) writer.WriteNumber(key, value);
                    foreach (var (key, raw) in _foreign)
                    {
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(raw);
                    }
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath!, overwrite: true);
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            _log.Error($"{_kind} could not be saved to '{FilePath}': {ex.Message}");
            TryDelete(tmp);
        }
    }

    // A leftover of an interrupted save goes; a folder of that name would block every save, so it is moved aside.
    private void ClearTemporary(string tmp)
    {
        if (Directory.Exists(tmp))
        {
            string aside = MoveAside(tmp, tmp + ".corrupt");
            _log.Error($"A folder '{tmp}' was in the way of saving {_kind.ToLowerInvariant()}; moved to '{aside}'.");
        }
        else File.Delete(tmp);
    }

    /// <summary>Moves a file or folder to <paramref name="aside"/>; a file replaces an older file, else the first free "aside.N" is used.</summary>
    private static string MoveAside(string path, string aside)
    {
        bool folder = Directory.Exists(path);
        if (!folder && !Directory.Exists(aside))
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        string target = aside;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{aside}.{n}";
        if (folder) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    // What interrupted saves left: temporary files of processes that no longer run.
    private void ClearLeftovers()
    {
        string path = FilePath!;
        string? dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            string prefix = Path.GetFileName(path) + ".";
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string id = Path.GetFileName(file)[prefix.Length..^4];
                if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int process)) continue;
                if (process != Environment.ProcessId && !FileWrites.IsRunning(process)) TryDelete(file);
            }
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            _log.Error($"Leftovers of an interrupted {_kind.ToLowerInvariant()} save next to '{path}' could not be cleared: {ex.Message}");
        }
    }

    private void Load()
    {
        ClearLeftovers();
        string path = FilePath!;
        bool folder = Directory.Exists(path);
        if (!folder && !File.Exists(path)) return; // first launch
        string? problem;
        try
        {
            problem = folder ? "it is a folder" : Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            problem = "it cannot be read: " + ex.Message;
        }
        if (problem == null) return;

        _values.Clear();
        _foreign.Clear();
        string outcome;
        try
        {
            outcome = $"moved to '{MoveAside(path, path + ".corrupt")}'";
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            outcome = $"could not be moved to '{path}.corrupt' ({ex.Message}) and will be replaced on the next save";
        }
        _log.Error($"{_kind} file '{path}' is unusable, {problem}; {outcome}; starting from defaults.");
    }

    /// <summary>Fills the store from the file's bytes; returns why they cannot be read at all, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..]; // an editor's byte-order mark is harmless
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return "it is not valid JSON: " + ex.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(doc.RootElement.ValueKind)}, not an object";
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                string key;
                try { key = property.Name; }
                catch (InvalidOperationException)
                {
                    // Bytes that are not UTF-8, or half a surrogate pair: nothing can ask for this key.
                    Note("a key that is not text is left out");
                    continue;
                }
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    _values[key] = number;
                    _foreign.Remove(key);
                    continue;
                }
                _values.Remove(key);
                string found = value.ValueKind == JsonValueKind.Number ? "the number " + Polechain.Platform.Content.Quote.Short(value.GetRawText()) : Describe(value.ValueKind);
                try
                {
                    _foreign[key] = value.GetRawText();
                    Note($"field \"{Polechain.Platform.Content.Quote.Short(key)}\" holds {found}, not a 32-bit integer; it is kept in the file but not used");
                }
                catch (InvalidOperationException)
                {
                    _foreign.Remove(key);
                    Note($"field \"{Polechain.Platform.Content.Quote.Short(key)}\" holds text that is not UTF-8 and is left out");
                }
            }
        }
        return null;
    }

    private void Note(string text) => _log.Info($"{_kind} file '{FilePath}': {text}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "a number",
    };

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (DebugLog.IsFileError(ex)) { }
    }
}
