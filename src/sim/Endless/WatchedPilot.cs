namespace Polechain.Sim.Endless;

/// <summary>The pilot, noting where the front of its crowd was last seen: where a lost level was lost.</summary>
internal sealed class WatchedPilot : Polechain.Game.Autopilot.ICrowdSteering
{
    private readonly Polechain.Game.Autopilot.CrowdPilot _pilot = new();

    public float LastHeadZ { get; private set; } = float.NegativeInfinity;

    public Polechain.Game.Autopilot.PilotInput Steer(Polechain.Platform.Hosting.GameRuntime runtime)
    {
        var input = _pilot.Steer(runtime);
        if (_pilot.HasHead) LastHeadZ = _pilot.Head.Z;
        return input;
    }
}
