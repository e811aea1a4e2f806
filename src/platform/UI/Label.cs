namespace Polechain.Platform.UI;

/// <summary>How a label's text lines up in its rect.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>One line or block of text, vertically centred in its rect.</summary>
public sealed class Label : UIElement
{
    /// <summary>The text shown.</summary>
    public string text = "";
    /// <summary>In reference pixels.</summary>
    public float fontSize = 40f;
    /// <summary>The text colour.</summary>
    public Color color = Color.White;
    /// <summary>How the text lines up across the rect.</summary>
    public TextAlign alignment = TextAlign.Center;
}
