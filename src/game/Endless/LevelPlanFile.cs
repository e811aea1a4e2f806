using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Polechain.Game.Endless;

/// <summary>
/// A level's plan as a file: <c>{ "comment": "…", "rage": 8, "theme": "Lagoon", "stretches": ["idle:3:0", "wall:0", …] }</c>,
/// in UTF-8, comments and trailing commas allowed as in scene files. A bad file is refused with one error that
/// names the file, the field and, in the stretches, the place.
/// </summary>
public static class LevelPlanFile
{
    private static readonly string[] Keys = ["comment", "rage", "theme", "stretches"];
    // Only what JSON itself needs escaped: a plan's comment reads as it was written.
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads a plan file.</summary>
    public static LevelPlan Read(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    /// <summary>Reads a plan's text; <paramref name="name"/> names it in errors.</summary>
    public static LevelPlan Parse(string text, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LevelPlanException($"{name}: not a plan: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelPlanException($"{name}: a plan is an object with {string.Join(", ", Keys.Select(k => $"\"{k}\""))}");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Keys, p.Name) < 0) throw new LevelPlanException($"{name}: \"{p.Name}\" is no field of a plan ({string.Join(", ", Keys)})");
            string comment = root.TryGetProperty("comment", out var c) ? Text(c, name, "comment") : "";
            if (!root.TryGetProperty("rage", out var r) || r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out int rage) || rage < 0)
                throw new LevelPlanException($"{name}: \"rage\": the figures to join before the rage bonus, a whole number 0 or more");
            if (!root.TryGetProperty("theme", out var t)) throw new LevelPlanException($"{name}: \"theme\" is missing (one of {string.Join(", ", LevelGenerator.Themes)})");
            string theme = Text(t, name, "theme");
            if (theme.Length == 0 || theme.IndexOfAny(['/', '\\', '.']) >= 0) throw new LevelPlanException($"{name}: \"theme\": '{theme}' is not a theme's name");
            if (!root.TryGetProperty("stretches", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LevelPlanException($"{name}: \"stretches\": a list of stretches such as \"wall:0\"");
            var stretches = new List<Stretch>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string where = $"{name}: \"stretches\"[{i}]";
                if (e.ValueKind != JsonValueKind.String) throw new LevelPlanException($"{where}: a stretch is text such as \"wall:0\"");
                var s = StretchText.Parse(e.GetString()!, out string? error) ?? throw new LevelPlanException($"{where}: {error}");
                stretches.Add(s);
                i++;
            }
            return new LevelPlan(comment, rage, theme, stretches);
        }
    }

    private static string Text(JsonElement e, string name, string field)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new LevelPlanException($"{name}: \"{field}\" is text");

    /// <summary>The file of a plan: the same plan gives the same text, byte for byte, a stretch a line.</summary>
    public static string Write(LevelPlan plan)
    {
        var w = new StringBuilder();
        w.Append("{\n");
        w.Append("  \"comment\": ").Append(JsonSerializer.Serialize(plan.Comment, Plain)).Append(",\n");
        w.Append("  \"rage\": ").Append(plan.Rage.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
        w.Append("  \"theme\": ").Append(JsonSerializer.Serialize(plan.Theme, Plain)).Append(",\n");
        w.Append("  \"stretches\": [");
        for (int i = 0; i < plan.Stretches.Count; i++)
            w.Append(i == 0 ? "\n    " : ",\n    ").Append(JsonSerializer.Serialize(plan.Stretches[i].ToString(), Plain));
        w.Append(plan.Stretches.Count > 0 ? "\n  ]\n" : "]\n");
        w.Append("}\n");
        return w.ToString();
    }
}
