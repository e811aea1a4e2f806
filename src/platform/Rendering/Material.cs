namespace Polechain.Platform.Rendering;

/// <summary>How a renderer's surface looks. Each renderer owns its own instance, so changing one recolours one object.</summary>
public sealed class Material
{
    /// <summary>A name for messages and debugging.</summary>
    public string name = "Default";
    /// <summary>The surface colour, multiplied with the light.</summary>
    public Color color = Color.White;
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color emission = Color.Black;
    /// <summary>Drawn in its plain colour, ignoring light and fog (signs, effects).</summary>
    public bool unlit;

    /// <summary>A white, lit material.</summary>
    public Material() { }

    /// <summary>A lit material of the given colour.</summary>
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy that can be changed without changing this one.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <inheritdoc/>
    public override string ToString() => name;
}
