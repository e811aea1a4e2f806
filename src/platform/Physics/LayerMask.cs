namespace Polechain.Platform.Physics;

/// <summary>A set of layers, bit n for layer n.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);
    /// <summary>No layer.</summary>
    public static LayerMask None => new(0);

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;
    /// <summary>A mask from its bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether layer <paramref name="layer"/> is in the set (false outside 0 to 31).</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The layers with these names; an unknown name is an error, since a misspelt mask would silently match nothing.</summary>
    public static LayerMask Of(params ReadOnlySpan<string> names)
    {
        var settings = CurrentSettings;
        int mask = 0;
        foreach (var name in names)
        {
            int layer = settings.NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No physics layer is named '{name}'.", nameof(names));
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The layers with these numbers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A number is outside 0 to 31.</exception>
    public static LayerMask OfLayers(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers run from 0 to 31.");
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => CurrentSettings.NameToLayer(name);

    /// <summary>
    /// The name of a layer in the running game's physics settings; empty for an unnamed one.
    /// </summary>
    public static string LayerToName(int layer) => CurrentSettings.LayerToName(layer);

    private static readonly PhysicsSettings Defaults = PhysicsSettings.CreateDefault();

    private static PhysicsSettings CurrentSettings => PhysicsWorld.Current?.Settings ?? Defaults;
}
