/*
 * Moves the crowd's anchor each frame: forward by speed, then sideways by drag or steering, then
 * clamped and written back once. Start also serves as the restart.
 */
using Polechain.Platform.Effects;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Demo;

/// <summary>Runs forward and steers from the keys, pointer drag or stick; loops back at the end of the track.</summary>
public sealed class DemoCrowd : Behaviour
{
    public float speed = 5f;
    public float strafe = 5f;
    private float _pressX;
    private float _pressObjX;

    public Trail? trail;
    public ParticleEmitter? burst;

    public void Start()
    {
        Transform.LocalPosition = new Vec3(0, 0, 3);
        trail?.Clear();
        burst?.Restart();
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        float dt = Runtime.Clock.FrameDelta;
        var p = Transform.LocalPosition;
        p.Z += speed * dt;
        // Start moves the transform, so p is read again; otherwise the write below would undo the
        // reset.
        if (p.Z > 92) { Start(); p = Transform.LocalPosition; }
        if (input.PointerPressed) { _pressX = input.PointerPosition.X; _pressObjX = p.X; }
        // A drag across the whole screen is worth 8 units: 270 of 1080 pixels gives 2.
        if (input.PointerDown && !input.AnySteerHeld)
            p.X = _pressObjX + (input.PointerPosition.X - _pressX) / MathF.Max(input.ScreenSize.X, 1) * 8f;
        else
            p.X += input.SteerAxis * strafe * dt;
        p.X = Math.Clamp(p.X, -2f, 2f);
        Transform.LocalPosition = p;
    }
}
