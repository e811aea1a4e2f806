using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Polechain.Platform.Physics;

/// <summary>A hinge spring: stiffness in N·m per radian, damping in N·m·s per radian, target angle in degrees.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Hinge angle limits in degrees, relative to the pose when the hinge was connected.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>
/// Hinges this object's rigid body to another body, or to the world when none is connected. Anchor and
/// axis are in this object's frame; angle 0 is the pose at the moment the hinge is connected (again
/// after <see cref="ConnectedBody"/>, <see cref="Anchor"/> or <see cref="Axis"/> change). A positive angle
/// turns this body about the axis the way a positive rotation does (+y toward +z about +x).
/// </summary>
public sealed class HingeJoint : Component
{
    [Authored] private RigidBody? connectedBody;
    [Authored] private Vec3 anchor;
    [Authored] private Vec3 axis = Vec3.UnitX;
    [Authored] private bool useSpring;
    [Authored] private JointSpring spring;
    [Authored] private bool useLimits;
    [Authored] private JointLimits limits;
    [Authored] private bool enableCollision;

    internal PhysicsWorld? World;
    internal JHinge? Joint;
    internal RigidBody? BuiltOwner, BuiltConnected;
    internal Jitter2.Dynamics.RigidBody? BuiltBody1, BuiltBody2;
    internal bool Dirty = true;
    internal bool ServoOn;

    internal Vec3 LocalAxis() => axis.LengthSquared() > 1e-12f ? Vec3.Normalize(axis) : Vec3.UnitX;

    /// <summary>The other body, or null for a hinge fixed in the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody.IsAlive() ? connectedBody : null;
        set { connectedBody = value; Dirty = true; }
    }

    public Vec3 Anchor
    {
        get => anchor;
        set { anchor = value; Dirty = true; }
    }

    public Vec3 Axis
    {
        get => axis;
        set { axis = value; Dirty = true; }
    }

    /// <summary>Drives the hinge toward <see cref="JointSpring.TargetPosition"/>; may be switched every step.</summary>
    public bool UseSpring
    {
        get => useSpring;
        set => useSpring = value;
    }

    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Dirty = true; }
    }

    public JointLimits Limits
    {
        get => limits;
        set { limits = value; Dirty = true; }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value) return;
            enableCollision = value;
            World?.JointFilterChanged();
        }
    }

    /// <summary>The body on this object (the one the hinge moves).</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();

    /// <summary>Current hinge angle in degrees; 0 when the hinge is not simulated.</summary>
    public float Angle => Joint != null ? (float)Joint.HingeAngle.Angle * (180f / MathF.PI) : 0f;

    public bool IsConnected => Joint != null;

    protected override void OnActivate()
    {
        World = Runtime.Physics as PhysicsWorld;
        World?.AddJoint(this);
    }

    protected override void OnDeactivate() => World?.RemoveJoint(this);
}
