using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

/// <summary>Pushes and turns this object's rigid body every step while enabled (forces in N, torques in N·m).</summary>
public sealed class ConstantForce : Behaviour
{
    [Authored] private Vec3 force;
    [Authored] private Vec3 relativeForce;
    [Authored] private Vec3 torque;
    [Authored] private Vec3 relativeTorque;

    internal PhysicsWorld? World;
    internal RigidBody? CachedBody;

    /// <summary>In world axes.</summary>
    public Vec3 Force { get => force; set => force = value; }

    /// <summary>In the body's own axes.</summary>
    public Vec3 RelativeForce { get => relativeForce; set => relativeForce = value; }

    /// <summary>In world axes.</summary>
    public Vec3 Torque { get => torque; set => torque = value; }

    /// <summary>In the body's own axes.</summary>
    public Vec3 RelativeTorque { get => relativeTorque; set => relativeTorque = value; }

    internal bool IsZero => force == Vec3.Zero && relativeForce == Vec3.Zero && torque == Vec3.Zero && relativeTorque == Vec3.Zero;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        World = Runtime.Physics as PhysicsWorld;
        World?.AddConstantForce(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => World?.RemoveConstantForce(this);
}
