namespace Polechain.Sim.Verification;

/// <summary>Ways of playing that never look at the screen: each seed draws its own period, reach and start.</summary>
public enum BlindFamily
{
    /// <summary>Full stick one way, then the other, a period of 0.5 to 1 s.</summary>
    ZigZagFast,
    /// <summary>The same, 1 to 2 s.</summary>
    ZigZag,
    /// <summary>The same, 2 to 4 s.</summary>
    ZigZagSlow,
    /// <summary>The stick follows a sine, a period of 0.5 to 1.5 s.</summary>
    WeaveFast,
    /// <summary>The same, 1.5 to 4 s.</summary>
    WeaveSlow,
    /// <summary>One side for 2 to 12 s, then the other to the end.</summary>
    SideThenSide,
    /// <summary>A new random stick every 0.5 s.</summary>
    RandomStick,
    /// <summary>Left, right or nothing, each for a random 0.2 to 1 s.</summary>
    RandomKeys,
}
