using Polechain.Platform.Effects;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Demo;

/// <summary>Flies a figure over the track along a repeating arc.</summary>
public sealed class Thrown : Behaviour
{
    public Trail? trail;
    private float _last;

    protected override void OnUpdate()
    {
        float t = Runtime.Clock.Time % 4f / 4f;
        if (t < _last) trail?.Clear();   // a new throw: no streak back to the start
        _last = t;
        float z = 50 + t * 50, y = 1 + 14 * t * (1 - t) * 4 * 0.6f;
        Transform.LocalPosition = new Vec3(-1.5f, y, z);
        Transform.LocalRotation = Rotations.Euler(-25 + 50 * t, 0, 0);
    }
}
