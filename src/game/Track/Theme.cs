using Polechain.Platform.Content;

namespace Polechain.Game.Track;

/// <summary>What stands in the water beside the track.</summary>
public enum PropKind
{
    None,
    Buoys,
    Rocks,
    Islands,
    Boats,
    Icebergs,
}

/// <summary>A level's look: the track's and curbs' colours, the sky, the water, the sun and what stands beside the track.</summary>
[AssetMenu("Theme", FileName = "New Theme", Order = 52)]
public sealed class Theme : AssetRecord
{
    [Header("Track")]
    public Color trackLight = Color.Parse("#F4EBDD");
    public Color trackDark = Color.Parse("#E2D3BE");
    public Color narrowLight = Color.Parse("#FFE3A3");
    public Color narrowDark = Color.Parse("#F7C96B");
    public Color curb = Color.Parse("#FF5A5F");
    public Color curbAlt = Color.White;

    [Header("Sky and light")]
    public Color skyTop = new(0.33f, 0.6f, 0.93f);
    public Color skyHorizon = new(0.78f, 0.9f, 0.98f);
    public Color ambient = new(0.38f, 0.41f, 0.48f);
    public Color fog = new(0.78f, 0.9f, 0.98f);
    public Color sun = new(0.95f, 0.9f, 0.82f);
    [Range(0f, 8f)] public float sunIntensity = 1.05f;

    [Header("Water")]
    public Color water = Color.Parse("#1FA3C4");

    [Header("Beside the track")]
    public PropKind props = PropKind.Buoys;
    public Color propColor = Color.Parse("#FF5A5F");
    public Color propAltColor = Color.White;
    /// <summary>Metres between props along each side.</summary>
    [Range(2f, 200f)] public float propSpacing = 14f;
}
