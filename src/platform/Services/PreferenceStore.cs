using System.Text.Json;

namespace Polechain.Platform.Services;

/// <summary>
/// Persistent integer preferences, stored as one JSON object (<c>{"currentLevel": 3}</c>).
/// Keys are used verbatim. The file is loaded once, on construction; <see cref="Save"/> replaces it
/// atomically, so a crash during a save leaves either the old file or the new one, never a mix.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    // Test seam: runs after the temporary file is written and flushed, just before the rename.
    internal Action? BeforeRename;

    private PreferenceStore(DebugLog log) => _log = log;

    public static PreferenceStore InMemory() => new(new DebugLog());

    /// <summary>
    /// Loads <paramref name="filePath"/> at once. A missing file is an empty store. A file that cannot
    /// be read or is not an object of 32-bit integers is moved aside to <c>&lt;file&gt;.corrupt</c>
    /// (replacing an older one), reported as one error line, and the store starts empty.
    /// </summary>
    public PreferenceStore(string filePath, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public int GetInt(string key) => GetInt(key, 0);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    /// <summary>
    /// Writes <c>&lt;file&gt;.tmp</c>, flushes it to the disk and renames it over the file.
    /// A failure is logged as an error and the previous file stays as it was.
    /// </summary>
    public void Save()
    {
        if (FilePath == null) return;
        string tmp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values) writer.WriteNumber(key, value);
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            _log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            TryDelete(tmp);
        }
    }

    private void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path)) return; // first launch
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            problem = "it cannot be read: " + ex.Message;
        }
        if (problem == null) return;

        _values.Clear();
        string aside = path + ".corrupt";
        string outcome;
        try
        {
            File.Move(path, aside, overwrite: true);
            outcome = $"moved to '{aside}'";
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            outcome = $"could not be moved to '{aside}' ({ex.Message}) and will be replaced on the next save";
        }
        _log.Error($"Preferences file '{path}' is unusable, {problem}; {outcome}; starting from defaults.");
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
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
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    string found = property.Value.ValueKind == JsonValueKind.Number
                        ? "the number " + property.Value.GetRawText()
                        : Describe(property.Value.ValueKind);
                    return $"field \"{property.Name}\" holds {found}, not a 32-bit integer";
                }
                _values[property.Name] = value;
            }
        }
        return null;
    }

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
