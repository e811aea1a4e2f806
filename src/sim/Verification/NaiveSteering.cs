using Polechain.Game.Autopilot;
using Polechain.Platform.Hosting;

namespace Polechain.Sim.Verification;

/// <summary>Plays a level by one fixed input: one tap to start and nothing more, or a stick held to one side throughout.</summary>
public sealed class NaiveSteering(Strategy strategy) : ICrowdSteering
{
    private bool _tapped;

    public PilotInput Steer(GameRuntime runtime)
    {
        switch (strategy)
        {
            case Strategy.HoldLeft: return new PilotInput(true, -1f);
            case Strategy.HoldRight: return new PilotInput(true, 1f);
            default:
                if (_tapped) return new PilotInput(false, 0f);
                _tapped = true;
                return new PilotInput(true, 0f);
        }
    }
}
