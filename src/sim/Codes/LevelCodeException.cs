namespace Polechain.Sim.Codes;

/// <summary>A level code that cannot be read, with the reason in words a player can act on.</summary>
public sealed class LevelCodeException(string message) : Exception(message);
