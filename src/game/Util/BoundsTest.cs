namespace Polechain.Game.Util;

/// <summary>How <see cref="Utils.BoundsInBoundsCheck"/> decides that a small box is where it should be.</summary>
public enum BoundsTest
{
    /// <summary>The big box holds the small box's centre.</summary>
    center = 0,
    /// <summary>The big box holds the small box whole.</summary>
    onScreen = 1,
    /// <summary>The big box holds at least one of the small box's corners.</summary>
    offScreen = 2,
}
