namespace Polechain.Game.Endless;

/// <summary>A plan file or text that cannot be read, with the file, the field and the place named.</summary>
public sealed class LevelPlanException(string message) : Exception(message);
