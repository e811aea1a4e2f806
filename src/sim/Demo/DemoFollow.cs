/*
 * Runs in the late update, so it reads where the target has moved this frame. Half the target's x
 * is used: a target at 2 puts the camera at 1.
 */
using Polechain.Platform.Scene;

namespace Polechain.Sim.Demo;

/// <summary>Keeps the camera behind and above its target, looking ahead.</summary>
public sealed class DemoFollow : Behaviour
{
    public Transform? target;
    public Vec3 offset = new(0, 7.5f, -9.5f);

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive()) return;
        var p = target.Position;
        var at = new Vec3(p.X * 0.5f, 0, p.Z + 7);
        Transform.LocalPosition = new Vec3(p.X * 0.5f, 0, p.Z) + offset;
        Transform.LocalRotation = Rotations.LookRotation(at - Transform.LocalPosition);
    }
}
