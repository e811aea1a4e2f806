using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Content;

/// <summary>
/// Layer names that content files may use instead of numbers: the running game's layer table
/// (which the physics settings fill), or the built-in names when no game runs. Numbers 0–31 always work.
/// </summary>
public static class ContentLayers
{
    private static readonly Layers BuiltIn = new();

    /// <summary>Maps a layer name to its number, or null for an unknown name.</summary>
    public static int? Lookup(string name)
    {
        var layers = GameRuntime.CurrentOrNull?.Layers ?? BuiltIn;
        int layer = layers.NameToLayer(name);
        return layer >= 0 ? layer : null;
    }
}
