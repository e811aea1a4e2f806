namespace Polechain.Sim.Hosting;

/// <summary>What the autopilot reads of the running game.</summary>
internal readonly struct GameRuntimeView(Polechain.Platform.Hosting.GameRuntime runtime)
{
    public Polechain.Platform.Hosting.GameRuntime Runtime => runtime;
    public double RealTime => runtime.Clock.RealTime;
}
