namespace Polechain.Platform.UI;

/// <summary>A filled, optionally rounded rectangle.</summary>
public sealed class Panel : UIElement
{
    /// <summary>The fill colour.</summary>
    public Color color = new(0f, 0f, 0f, 0.5f);
    /// <summary>In reference pixels.</summary>
    public float cornerRadius;
}
