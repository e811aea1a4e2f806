
namespace Polechain.Game.Cameras;

/// <summary>A game's camera work: the shake, the bounds the camera keeps in view and the trigger's notification.</summary>
public sealed class CameraState
{
    /// <summary>The camera work of a game.</summary>
    public static CameraState Of(GameRuntime runtime) => runtime.State<CameraState>();

    /// <summary>The camera work of the game running on this thread, for the static names that have no runtime.</summary>
    internal static CameraState Current => Of(GameRuntime.Current);

    public CameraMoveTrigger.onActorEntersTrigger? OnCameraTrigger;
    public Aabb CamBounds;
    public CameraShake? Shake;
}
