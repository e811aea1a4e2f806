using System.Diagnostics.CodeAnalysis;
using Polechain.Game.Crowd;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Cameras;

/// <summary>
/// A trigger volume on the track before the finish: the first grouped figure to enter it tells the
/// camera to swing to its finish offset. Each trigger signals at most once.
/// </summary>
public sealed class CameraMoveTrigger : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public delegate void onActorEntersTrigger();

    /// <summary>Shared by every trigger of the level's class.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name level files and callers use.")]
    public static event onActorEntersTrigger? onTriggerEnter { add => CameraState.Current.OnCameraTrigger += value; remove => CameraState.Current.OnCameraTrigger -= value; }

    [NotAuthored] public bool invoked;

    protected override void OnCreate()
    {
        if (GetComponent<BoxCollider>() == null)
            Runtime.Log.Error($"CameraMoveTrigger on '{SceneObject.Path}' needs a BoxCollider on the same object.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var actor = other.SceneObject.GetComponent<Actor>();
        var cameras = CameraState.Of(Runtime);
        var crowd = CrowdState.Of(Runtime);
        if (actor == null || invoked || !crowd.GroupedActors.Contains(actor)) return;
        invoked = true;
        cameras.OnCameraTrigger?.Invoke();
    }
}
