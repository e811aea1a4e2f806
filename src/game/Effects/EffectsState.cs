
namespace Polechain.Game.Effects;

/// <summary>A game's effects: the pool of particle systems and the object they are parented to.</summary>
public sealed class EffectsState
{
    /// <summary>The effects of a game.</summary>
    public static EffectsState Of(GameRuntime runtime) => runtime.State<EffectsState>();

    /// <summary>The effects of the game running on this thread, for the static names that have no runtime.</summary>
    internal static EffectsState Current => Of(GameRuntime.Current);

    public ObjectPool? Pool;
    public Transform? FXAnchor;
}
