namespace Polechain.Game.Cameras;

/// <summary>What the level's camera follows; it only ever moves forward.</summary>
public enum CameraPhase
{
    /// <summary>The running crowd, from behind and above.</summary>
    FollowingCrowd,
    /// <summary>Swung out to the finish offset by the trigger before the line: the crowd, then the chain and the thrown figure.</summary>
    Swinging,
    /// <summary>After the win: the figures on the end platform.</summary>
    FramingPlatform,
}
