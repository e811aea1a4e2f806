using Polechain.Platform.Scene;

namespace Polechain.Platform.UI;

/// <summary>
/// Where an element sits instead while its canvas is wider than tall: screens authored for a portrait canvas
/// keep what falls below their bottom edge in a landscape window on the screen.
/// </summary>
public sealed class LandscapePlacement : Behaviour
{
    /// <summary>Where in the parent rect the element sits.</summary>
    public RectAnchor anchor = RectAnchor.Center;
    /// <summary>Offset from the anchor point in reference pixels, +x right, +y down.</summary>
    public Vec2 position;
    /// <summary>Size in reference pixels; for Stretch, what is added to the parent's size.</summary>
    public Vec2 size = new(200f, 80f);

    /// <summary>The placement it stands for.</summary>
    public UIRect Rect => new(anchor, position, size);
}
