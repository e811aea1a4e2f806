namespace Polechain.Game;

/// <summary>
/// The order values of the game's components that must run before or after the rest (0) in every hook,
/// whatever order a level file lists them in. In one table, so the order reads at a glance.
/// </summary>
public static class RunOrders
{
    /// <summary>The crowd's controller steps before every figure: figures read the head it keeps.</summary>
    public const int Crowd = -100;

    /// <summary>The rage bonus's debris runs after the figures have moved, to see which parts they reached.</summary>
    public const int RageDebris = 150;

    /// <summary>The crowd counter places itself last, over the head figure where it ended the frame.</summary>
    public const int CrowdCounter = 200;
}
