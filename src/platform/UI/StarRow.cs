namespace Polechain.Platform.UI;

/// <summary>A row of stars, drawn as shapes (no font is needed for them); <see cref="filled"/> of them are lit, a fraction lighting one part way.</summary>
public sealed class StarRow : UIElement
{
    /// <summary>How many stars the row holds.</summary>
    [Content.Range(1f, 10f)] public int count = 3;
    /// <summary>How many are lit, 0 to <see cref="count"/>.</summary>
    [Content.Range(0f, 10f)] public float filled;
    /// <summary>A lit star's colour.</summary>
    public Color color = new(1f, 0.84f, 0.25f, 1f);
    /// <summary>An unlit star's colour.</summary>
    public Color emptyColor = new(1f, 1f, 1f, 0.18f);
}
