/*
 * Writes each hook to the probe's log, then runs the action waiting for that hook, which lets a
 * test change the scene from inside a hook.
 */
namespace Polechain.Tests.Platform.Scene;

/// <summary>Runs an action from one of its hooks, once.</summary>
internal sealed class Hooked : Behaviour
{
    // Per thread, as the probe's log.
    [ThreadStatic] public static Action<Hooked>? OnCreateDo, OnActivateDo, OnDeactivateDo, OnDestroyDo;
    protected override void OnCreate() { Probe.Log.Add($"{SceneObject.Name}:HCreate"); Take(ref OnCreateDo)?.Invoke(this); }
    protected override void OnActivate() { Probe.Log.Add($"{SceneObject.Name}:HActivate"); Take(ref OnActivateDo)?.Invoke(this); }
    protected override void OnDeactivate() { Probe.Log.Add($"{SceneObject.Name}:HDeactivate"); Take(ref OnDeactivateDo)?.Invoke(this); }
    protected override void OnDestroy() { Probe.Log.Add($"{SceneObject.Name}:HDestroy"); Take(ref OnDestroyDo)?.Invoke(this); }
    /// <summary>
    /// The slot is emptied before the action runs, so an action that sets off the same hook again
    /// does not call itself.
    /// </summary>
    private static Action<Hooked>? Take(ref Action<Hooked>? a) { var x = a; a = null; return x; }
    public static void Reset() => OnCreateDo = OnActivateDo = OnDeactivateDo = OnDestroyDo = null;
}
