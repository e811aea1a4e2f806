namespace Polechain.Platform.Scene;

/// <summary>The names of the 32 object layers. The physics settings file renames them at start-up.</summary>
public sealed class Layers
{
    /// <summary>How many layers there are.</summary>
    public const int Count = 32;
    private readonly string[] _names = new string[Count];

    /// <summary>The built-in names; <paramref name="builtInNames"/> false starts every layer unnamed.</summary>
    public Layers(bool builtInNames = true)
    {
        Array.Fill(_names, "");
        if (!builtInNames) return;
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>A layer's name; see <see cref="LayerToName"/>.</summary>
    public string this[int layer] => LayerToName(layer);

    /// <summary>A layer's name; empty for an unnamed layer or a number outside 0 to 31.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer (null clears the name).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0 to 31.</exception>
    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        _names[layer] = name ?? "";
    }
}
