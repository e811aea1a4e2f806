namespace Polechain.Game.Finishing;

/// <summary>Where a finished figure is in the finishing move; it only moves forward, but for a run cut short.</summary>
public enum FinishPhase
{
    /// <summary>On the chain: the first figure rides its rear end, the others cheer.</summary>
    OnChain,
    /// <summary>The chain has thrown: the first figure flies toward the end platform, the others cheer on.</summary>
    Thrown,
    /// <summary>The first figure's flight is over.</summary>
    Landed,
    /// <summary>After the win: running to a place on the end platform, or ahead until the platform gives one.</summary>
    RunningToPlace,
    /// <summary>On its place (or on the platform with no place left), turned toward the camera.</summary>
    OnPlace,
}
