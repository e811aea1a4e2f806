namespace Polechain.Platform.Hosting;

/// <summary>The simulation a runtime steps once per physics step, after the components' own steps.</summary>
public interface IPhysicsSimulation : IDisposable
{
    void Simulate(float dt);
}
