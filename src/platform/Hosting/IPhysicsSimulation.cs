namespace Polechain.Platform.Hosting;

/// <summary>The simulation a runtime steps once per physics step, after the components' own steps.</summary>
public interface IPhysicsSimulation : IDisposable
{
    /// <summary>Advances the simulation by one step of <paramref name="dt"/> seconds.</summary>
    void Simulate(float dt);
}
