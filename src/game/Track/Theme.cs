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

/// <summary>
/// A level's look: the track's and curbs' colours, the sky, the water, the sun, what stands beside the track,
/// the hazards, the crowd and the landing deck. What kills stays at least <see cref="ThemeContrast.MinContrast"/>
/// times lighter or darker than the track under it, and the crowd's colour stays clear of every hazard's.
/// </summary>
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

    /// <summary>The parts that kill: walls, the sliding block, the sweeper's arm, the hammer's head, the jumping bar.</summary>
    [Header("Hazards")]
    public Color hazard = Color.Parse("#FF8C42");
    /// <summary>What holds them and does not kill: posts, gantries, rods.</summary>
    public Color hazardFrame = Color.Parse("#6D597A");
    /// <summary>The water in a hole.</summary>
    public Color hole = Color.Parse("#1FA3C4");
    /// <summary>The glowing rim round a hole.</summary>
    public Color holeRim = Color.Parse("#8FD3E6");

    /// <summary>The player's figures, from the first one on.</summary>
    [Header("Crowd")]
    public Color crowd = Color.Parse("#3A86FF");
    /// <summary>The crowd at the height of the rage bonus.</summary>
    public Color rage = Color.Parse("#FF6A1F");

    [Header("Landing deck")]
    public Color deck = Color.Parse("#FFD23F");
    public Color deckStripe = Color.Parse("#FFB703");
    public Color deckTarget = Color.Parse("#FF006E");

    [Header("Beside the track")]
    public PropKind props = PropKind.Buoys;
    public Color propColor = Color.Parse("#FF5A5F");
    public Color propAltColor = Color.White;
    /// <summary>Metres between props along each side.</summary>
    [Range(2f, 200f)] public float propSpacing = 14f;

    /// <summary>The music looped while a level of this look is played (one of the game's music names); empty, the default loop.</summary>
    [Header("Sound")]
    public string music = "";
}
