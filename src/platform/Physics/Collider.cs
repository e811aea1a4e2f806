using Jitter2.Collision.Shapes;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Polechain.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the rigid body on its own object, else to the
/// nearest ancestor's body (several such colliders form one compound); with no body above it, it is
/// static. Its layer is its object's layer. A trigger reports overlaps and has no mass and no response.
/// </summary>
public abstract class Collider : Behaviour
{
    [Authored] private bool isTrigger;
    [Authored] private Vec3 center;

    // Simulation state, owned by the physics world.
    internal PhysicsWorld? World;
    internal RigidBody? Owner;          // body the shape sits on; null = own static host
    internal JBody? Host;               // the Jitter body holding the shape
    internal RigidBodyShape? Shape;
    internal PairInfo? Pair;            // made with the first shape, apart from this object (see PairInfo)
    internal int PairId;                // renewed on every attach, so old pairs never match again
    internal long SyncedVersion;
    internal int SimLayer;
    internal bool SimTrigger;
    internal bool GeometryDirty;
    internal bool FlagsDirty;
    internal bool Registered;
    internal bool OutOfRange;           // left out of the world for its size or offset, until it changes
    internal long ListenStamp = -1;
    internal HookMask ListenMask;
    internal ShapeKey Key;
    // What the key was computed under, so a collider that only moved with its body skips recomputing it.
    internal long FrameParents, FrameChain, FrameScales;
    internal bool OnOwnObject;          // its body is on its own object, so nothing lies between them
    internal int FrameBodies;
    internal Vec3 FrameScale;

    /// <summary>Overlap-only: no mass, no contact response, reports OnTriggerEnter.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            FlagsDirty = true;     // applied by the next step
        }
    }

    /// <summary>Centre of the shape in the object's own frame (scaled with the object).</summary>
    public Vec3 Center
    {
        get => center;
        set { center = value; MarkGeometryDirty(); }
    }

    /// <summary>Its object's layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with: its object's, else the nearest ancestor's; null when static.</summary>
    public RigidBody? AttachedRigidBody => FindBody(this);

    /// <summary>The collider's box in world axes, from its object's current pose (enabled or not).</summary>
    public Aabb Bounds
    {
        get
        {
            var t = Transform;
            var rot = t.Rotation * LocalAxisRotation;
            var scale = Abs(t.LossyScale);
            return ComputeBounds(t.TransformPoint(center), rot, scale);
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => Shape != null;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        World = Runtime.Physics as PhysicsWorld;
        World?.AddCollider(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        World?.RemoveCollider(this);
    }

    /// <summary>Has the shape rebuilt before the next step, after a dimension changed.</summary>
    protected void MarkGeometryDirty() => GeometryDirty = true;   // the shape is rebuilt before the next step

    /// <summary>Rotation from the collider's canonical frame (capsule along +y) into the object's frame.</summary>
    internal virtual Quat LocalAxisRotation => Quat.Identity;

    /// <summary>The shape's dimensions under the given absolute scale.</summary>
    internal abstract Vec3 ScaledDimensions(Vec3 scale);

    /// <summary>A plain Jitter shape of these dimensions in the canonical frame.</summary>
    internal abstract RigidBodyShape CreateShape(Vec3 dims, bool tagged);

    /// <summary>Gives a shape <see cref="CreateShape"/> made new dimensions; false when it is not of this collider's kind.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vec3 dims);

    internal abstract Aabb ComputeBounds(Vec3 worldCenter, Quat worldRotation, Vec3 scale);

    internal static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsRunning && rb.Stage != ComponentStage.Destroyed) return rb;
        }
        return null;
    }
}

/// <summary>What a collider's Jitter shape was built from; a change means the shape is rebuilt.</summary>
internal struct ShapeKey
{
    public Vec3 Dims;
    public Vec3 Offset;
    public Quat Rotation;

    public readonly bool Matches(in ShapeKey o)
    {
        const float eps = 1e-6f;
        // Compared by components (q and −q are one turn): a dot product of a unit quaternion with itself
        // can round above 1, which failed the old test for some turns on every move.
        return Near(Dims, o.Dims, eps) && Near(Offset, o.Offset, eps)
            && (Near(Rotation, o.Rotation, eps) || Near(Rotation, -o.Rotation, eps));
    }

    /// <summary>
    /// Whether the physics world can hold the shape: Jitter2 throws for a shape whose box has a surface
    /// of more than 2^53 and reaches infinite inertia well before that, or for any value that is not finite.
    /// </summary>
    public readonly bool Fits(float maxExtent)
        => Within(Dims, maxExtent) && Within(Offset, maxExtent)
        && float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z) && float.IsFinite(Rotation.W);

    // Also false for NaN.
    private static bool Within(Vec3 v, float max) => MathF.Abs(v.X) <= max && MathF.Abs(v.Y) <= max && MathF.Abs(v.Z) <= max;

    private static bool Near(Vec3 a, Vec3 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    private static bool Near(Quat a, Quat b, float eps)
        => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps && MathF.Abs(a.W - b.W) <= eps;
}
