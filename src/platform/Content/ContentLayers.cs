namespace Polechain.Platform.Content;

/// <summary>
/// Layer names that content files may use instead of numbers. The physics settings fill the
/// table (or replace <see cref="Resolve"/>); numbers 0–31 are always accepted.
/// </summary>
public static class ContentLayers
{
    private static readonly Dictionary<string, int> Names = new(StringComparer.Ordinal) { ["Default"] = 0, ["Water"] = 4 };

    /// <summary>Maps a layer name to its number, or null for an unknown name.</summary>
    public static Func<string, int?> Resolve { get; set; } = Lookup;

    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        lock (Names)
        {
            foreach (var pair in Names.Where(p => p.Value == layer).ToList()) Names.Remove(pair.Key);
            if (!string.IsNullOrEmpty(name)) Names[name] = layer;
        }
    }

    public static int? Lookup(string name)
    {
        lock (Names) return Names.TryGetValue(name, out var layer) ? layer : null;
    }
}
