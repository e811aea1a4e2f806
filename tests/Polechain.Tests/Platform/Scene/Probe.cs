namespace Polechain.Tests.Platform.Scene;

/// <summary>Records every hook it receives, tagged with its object's name.</summary>
public sealed class Probe : Behaviour
{
    // Per thread: a test's games run on its thread, beside other tests'.
    [ThreadStatic] private static List<string>? t_log;
    public static List<string> Log => t_log ??= new();
    private string Me => SceneObject.Name;

    protected override void OnCreate() => Log.Add($"{Me}:Create");
    protected override void OnActivate() => Log.Add($"{Me}:Activate");
    protected override void OnDeactivate() => Log.Add($"{Me}:Deactivate");
    protected override void OnFirstUpdate() => Log.Add($"{Me}:First");
    protected override void OnPhysicsStep() => Log.Add($"{Me}:Step");
    protected override void OnUpdate() => Log.Add($"{Me}:Update");
    protected override void OnLateUpdate() => Log.Add($"{Me}:Late");
    protected override void OnDestroy() => Log.Add($"{Me}:Destroy");
    protected override void OnApplicationPause(bool paused) => Log.Add($"{Me}:Pause={paused}");
}

/// <summary>Overrides nothing: must cost nothing per frame.</summary>
public sealed class Inert : Behaviour { }
