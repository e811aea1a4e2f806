namespace Polechain.Sim.Verification;

/// <summary>The ways a level is played besides the pilot.</summary>
public enum Strategy
{
    Pilot,
    /// <summary>One tap to start, then hands off.</summary>
    NoInput,
    HoldLeft,
    HoldRight,
    Player,
    /// <summary>One of the blind families (never steered by <see cref="LevelVerifier.SteeringFor"/>).</summary>
    Blind,
}
