namespace Polechain.Sim.Verification;

/// <summary>What killed a figure, as a player would name it.</summary>
public enum HazardKind
{
    /// <summary>A fixed wall standing alone.</summary>
    Wall,
    /// <summary>The walls either side of a gate's opening.</summary>
    Gate,
    /// <summary>A wall that slides over part of the track.</summary>
    SlidingWall,
    /// <summary>A wall across the track with a moving gap.</summary>
    SlidingGap,
    Sweeper,
    Hammer,
    JumpingBar,
    /// <summary>A fall into a gap of the track (water).</summary>
    Hole,
    /// <summary>A fall off the side of a strip without curbs.</summary>
    StripEdge,
    /// <summary>A fall off a piece of track with curbs.</summary>
    TrackEdge,
    /// <summary>An obstacle of no known kind, or a loss with no death at all (time, a crowd of one at the finish).</summary>
    Other,
}
