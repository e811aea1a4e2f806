using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Polechain.Platform.Physics;

/// <summary>A hinge spring: stiffness in N·m per radian, damping in N·m·s per radian, target angle in degrees.</summary>
public struct JointSpring
{
    /// <summary>Stiffness: N·m of torque per radian away from the target.</summary>
    public float Spring;
    /// <summary>Damping: N·m per radian per second.</summary>
    public float Damper;
    /// <summary>The angle in degrees the spring pulls toward.</summary>
    public float TargetPosition;

    /// <summary>A spring of the given stiffness, damping and target angle.</summary>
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
    /// <summary>The lowest angle in degrees.</summary>
    public float Min;
    /// <summary>The highest angle in degrees.</summary>
    public float Max;

    /// <summary>Limits from <paramref name="min"/> to <paramref name="max"/> degrees.</summary>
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

    /// <summary>The hinge's pivot in this object's frame; changing it connects the hinge again.</summary>
    public Vec3 Anchor
    {
        get => anchor;
        set { anchor = value; Dirty = true; }
    }

    /// <summary>
    /// The hinge's axis in this object's frame (+x when zero); changing it connects the hinge again.
    /// </summary>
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

    /// <summary>The spring used while <see cref="UseSpring"/> is on.</summary>
    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    /// <summary>
    /// Whether the angle is kept within <see cref="Limits"/>; changing it connects the hinge again.
    /// </summary>
    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Dirty = true; }
    }

    /// <summary>
    /// The angle limits used while <see cref="UseLimits"/> is on; changing them connects the hinge again.
    /// </summary>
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

    /// <summary><see cref="Body"/> by an exact type test (the class is sealed), for the sync's every step.</summary>
    internal RigidBody? OwnBody()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody rb && rb.Stage != ComponentStage.Destroyed) return rb;
        return null;
    }

    /// <summary>Current hinge angle in degrees; 0 when the hinge is not simulated.</summary>
    public float Angle => Joint != null ? (float)Joint.HingeAngle.Angle * (180f / MathF.PI) : 0f;

    /// <summary>Whether the hinge is built in the simulation (both bodies present and running).</summary>
    public bool IsConnected => Joint != null;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        World = Runtime.Physics as PhysicsWorld;
        World?.AddJoint(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => World?.RemoveJoint(this);
}
