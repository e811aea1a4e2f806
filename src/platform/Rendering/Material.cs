namespace Polechain.Platform.Rendering;

/// <summary>How a renderer's surface looks. Each renderer owns its own instance, so changing one recolours one object.</summary>
public sealed class Material
{
    public string name = "Default";
    public Color color = Color.White;
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color emission = Color.Black;
    /// <summary>Drawn in its plain colour, ignoring light and fog (signs, effects).</summary>
    public bool unlit;

    public Material() { }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => name;
}
