namespace Polechain.Game.Effects;

/// <summary>
/// How strong a game's screen shake and full-screen flashes are, 0 (off) to 1 (full): the player's comfort
/// settings, set by the host. However strong, at most <see cref="MaxFlashesPerSecond"/> flashes start within a second.
/// </summary>
public sealed class EffectStrength
{
    public const int MaxFlashesPerSecond = 3;

    public float Shake = 1f;
    public float Flash = 1f;

    public static EffectStrength Of(GameRuntime runtime) => runtime.State(static _ => new EffectStrength());
}
