using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

/// <summary>Freeze flags for a dynamic body, about and along world axes.</summary>
[Flags]
public enum RigidBodyConstraints
{
    /// <summary>Nothing frozen.</summary>
    None = 0,
    /// <summary>No motion along world x.</summary>
    FreezePositionX = 1 << 1,
    /// <summary>No motion along world y.</summary>
    FreezePositionY = 1 << 2,
    /// <summary>No motion along world z.</summary>
    FreezePositionZ = 1 << 3,
    /// <summary>No turning about world x.</summary>
    FreezeRotationX = 1 << 4,
    /// <summary>No turning about world y.</summary>
    FreezeRotationY = 1 << 5,
    /// <summary>No turning about world z.</summary>
    FreezeRotationZ = 1 << 6,
    /// <summary>No motion along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither motion nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="RigidBody.AddForce"/> and its kin read their vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons (N·m for torque), applied over the coming step.</summary>
    Force,
    /// <summary>m/s² (rad/s²), mass ignored, over the coming step.</summary>
    Acceleration,
    /// <summary>N·s (N·m·s), at once.</summary>
    Impulse,
    /// <summary>m/s (rad/s), mass ignored, at once.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts and write their pose back
/// to the transform after each step; kinematic bodies follow their transform and push dynamic bodies.
/// A transform moved by a script (or by an ancestor) moves the body before the next step.
/// Units: kilograms, metres, seconds; drag and angular drag are per second (v ← v / (1 + drag·dt) per step).
/// </summary>
public sealed class RigidBody : Component
{
    [Authored] private float mass = 1f;
    [Authored] private float drag;
    [Authored] private float angularDrag = 0.05f;
    [Authored] private bool useGravity = true;
    [Authored] private bool isKinematic;
    [Authored] private RigidBodyConstraints constraints;
    [Authored] private bool detectCollisions = true;
    [Authored] private bool placedKinematic;

    // Simulation state, owned by the physics world.
    internal PhysicsWorld? World;
    internal JBody? Body;
    internal int Id;
    internal long SyncedVersion;
    internal int Depth;
    internal long DepthParents = -1;    // the scene's parent changes when Depth was measured
    internal readonly List<Collider> Colliders = new();
    internal bool MassDirty = true;
    internal bool ConfigDirty = true;
    internal bool ContactsDirty;
    internal int NoCollideJoints;
    internal bool HasPendingVelocity, HasPendingAngularVelocity;
    internal Vec3 PendingVelocity, PendingAngularVelocity;
    internal bool HasForces;
    internal Vec3 Force, Acceleration, Impulse, VelocityChange;
    internal Vec3 Torque, AngularAcceleration, AngularImpulse, AngularVelocityChange;
    internal bool WasActive;
    internal Vec3 MoveVelocity;         // the script's move this step as a velocity, for the tree's boxes only
    internal bool InputGiven;          // velocity or force given since the last step
    internal Vec3 LastPos;
    internal Quat LastRot;
    internal float DampingDt;
    internal bool ReportedBreakdown;

    /// <summary>Mass in kilograms.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to a value that is not a positive number.</exception>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be a positive number.");
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ConfigDirty = true; }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ConfigDirty = true; }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>
    /// A kinematic body placed on its transform each step, with no velocity, instead of swept to it:
    /// what rests on it is held up, not thrown, however fast its transform moves (a board under bodies
    /// that are themselves placed by their parents).
    /// </summary>
    public bool PlacedKinematic
    {
        get => placedKinematic;
        set => placedKinematic = value;
    }

    /// <summary>
    /// Whether the body follows its transform, pushing dynamic bodies, instead of being moved by the
    /// simulation.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ConfigDirty = true;
        }
    }

    /// <summary>Frozen world axes of a dynamic body; may change every step.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            ConfigDirty = true;
        }
    }

    /// <summary>Off: the body's colliders neither touch nor trigger anything (ray casts still see them).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            ContactsDirty = true;
        }
    }

    /// <summary>World velocity in m/s. Setting it on a kinematic body does nothing: kinematic bodies follow their transform.</summary>
    public Vec3 Velocity
    {
        get => HasPendingVelocity ? PendingVelocity : Body != null ? (Vec3)Body.Velocity : Vec3.Zero;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("A velocity must be finite.", nameof(value));
            if (isKinematic) return;
            if (Body != null && !ConfigDirty)
            {
                Body.Velocity = value;
                InputGiven = true;
                if (value != Vec3.Zero) Body.SetActivationState(true);
            }
            else { PendingVelocity = value; HasPendingVelocity = true; }
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vec3 AngularVelocity
    {
        get => HasPendingAngularVelocity ? PendingAngularVelocity : Body != null ? (Vec3)Body.AngularVelocity : Vec3.Zero;
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("An angular velocity must be finite.", nameof(value));
            if (isKinematic) return;
            if (Body != null && !ConfigDirty)
            {
                Body.AngularVelocity = value;
                InputGiven = true;
                if (value != Vec3.Zero) Body.SetActivationState(true);
            }
            else { PendingAngularVelocity = value; HasPendingAngularVelocity = true; }
        }
    }

    /// <summary>The body's world position (its transform's); setting it places the body there.</summary>
    public Vec3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's world rotation (its transform's); setting it turns the body there.</summary>
    public Quat Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a world position: a kinematic body sweeps there in the next step, pushing what is in the way; a dynamic one is placed there.</summary>
    public void MovePosition(Vec3 position) => Transform.Position = position;

    /// <summary>Turns the body to a world rotation, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quat rotation) => Transform.Rotation = rotation;

    /// <summary>Whether the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Ends the body's rest.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Adds a force or impulse at the centre of mass (the object's origin); it acts in the coming step.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) throw new ArgumentException("A force must be finite.", nameof(force));
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Acceleration += force; break;
            case ForceMode.Impulse: Impulse += force; break;
            default: VelocityChange += force; break;
        }
        HasForces = true;
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vec3 force, ForceMode mode = ForceMode.Force) => AddForce(Vec3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: the force at the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vec3.Cross(worldPoint - Transform.Position, force), mode);
    }

    /// <summary>Adds a torque or angular impulse in world axes; it acts in the coming step.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) throw new ArgumentException("A torque must be finite.", nameof(torque));
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: AngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            default: AngularVelocityChange += torque; break;
        }
        HasForces = true;
    }

    /// <summary>A torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vec3.Transform(torque, Transform.Rotation), mode);

    internal void ClearForces()
    {
        Force = Acceleration = Impulse = VelocityChange = Vec3.Zero;
        Torque = AngularAcceleration = AngularImpulse = AngularVelocityChange = Vec3.Zero;
        HasForces = false;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        World = Runtime.Physics as PhysicsWorld;
        World?.AddBody(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        World?.RemoveBody(this);
        ClearForces();
    }
}
