namespace Polechain.Platform.Rendering;

/// <summary>What a shape shows on its surface besides its colour, so that kinds of things differ by more than hue.</summary>
public enum SurfacePattern
{
    /// <summary>The colour alone.</summary>
    Plain,
    /// <summary>Diagonal warning bands, darker than the colour, fixed to the shape as it moves.</summary>
    Stripes,
    /// <summary>Lit from within and pulsing slowly: marks that must read from afar.</summary>
    Glow,
}
