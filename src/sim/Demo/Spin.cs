/*
 * Scales each turn by the frame's time, so 90 is a quarter turn a second.
 */
using Polechain.Platform.Scene;

namespace Polechain.Sim.Demo;

/// <summary>Turns its object about y.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90;
    protected override void OnUpdate() => Transform.Rotate(Vec3.UnitY, degreesPerSecond * Runtime.Clock.FrameDelta);
}
