using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.Util;
using Polechain.Platform.Physics;

namespace Polechain.Game.Finishing;

/// <summary>
/// The pole a figure carries, and its behaviour as one segment of the chain hinged together at the
/// finish. While the crowd runs it only registers itself; the finish configures, lines up, locks and
/// freezes it.
/// </summary>
public sealed class PoleObject : Behaviour
{
    /// <summary>Layer of a configured chain segment: the "Water" layer the crowd's ground tests address.</summary>
    public const int ChainLayer = GameLayers.Water;
    public const float LockDrop = 0.8f;
    public const float FrozenDrop = 0.85f;
    public const float ChainSpring = 1000f;
    public const float ChainDamper = 5f;
    public const float TippingTorque = 9500f;
    public const float DragPerPosition = 0.1f;

    /// <summary>Poles dropped by figures that fell off the track; emptied whenever a segment is created.</summary>
    public static List<PoleObject> DisabledPoles => FinishState.Current.DisabledPoles;

    private CrowdState _crowd = null!;
    private FinishState _finish = null!;
    private FlowState _flow = null!;

    /// <summary>The body on this object; taken on creation, over any authored value.</summary>
    public RigidBody? rb;
    private HingeJoint? _joint;
    private ConstantForce? _constantForce;
    private CapsuleCollider? _collider;
    private int _numberInChain;
    private bool _blockY;

    /// <summary>The registered segments, in registry order: every segment created and not yet destroyed; <see cref="BlockX()"/> keeps it in ascending z.</summary>
    public static IReadOnlyList<PoleObject> Registered => FinishState.Current.PoleObjects;

    /// <summary>Height at which figures carry their poles: the last created segment's y.</summary>
    public static float InitialY => FinishState.Current.PoleInitialY;

    /// <summary>1-based place in the finish chain from the rear; 0 before the chain is built.</summary>
    public int NumberInChain => _numberInChain;

    public bool IsYBlocked => _blockY;

    internal HingeJoint? Joint => _joint;
    /// <summary>Half the segment's length: its hinge sits this far ahead of its middle.</summary>
    internal float HalfLength => _joint != null ? MathF.Abs(_joint.Anchor.Z) : 0.55f;
    internal ConstantForce? Force => _constantForce;
    internal CapsuleCollider? Collider => _collider;

    protected override void OnCreate()
    {
        _crowd = CrowdState.Of(Runtime);
        _finish = FinishState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
        _finish.PoleObjects.Remove(this);
        _finish.PoleObjects.Add(this);
        _finish.DisabledPoles.Clear();

        _joint = GetComponent<HingeJoint>();
        rb = GetComponent<RigidBody>();
        _constantForce = GetComponent<ConstantForce>();
        _collider = GetComponent<CapsuleCollider>();
        if (_joint == null || rb == null || _constantForce == null || _collider == null)
            Runtime.Log.Error($"PoleObject '{SceneObject.Path}' lacks {Missing()} on its object: the pole template needs a RigidBody, HingeJoint, ConstantForce and CapsuleCollider.");

        _finish.PoleInitialY = Transform.Position.Y;
    }

    private string Missing()
    {
        var missing = new List<string>(4);
        if (_joint == null) missing.Add("a HingeJoint");
        if (rb == null) missing.Add("a RigidBody");
        if (_constantForce == null) missing.Add("a ConstantForce");
        if (_collider == null) missing.Add("a CapsuleCollider");
        return string.Join(", ", missing);
    }

    protected override void OnDestroy() => _finish.PoleObjects.Remove(this);

    protected override void OnUpdate()
    {
        var level = _flow.LevelManager;
        if (_constantForce != null && level.IsAlive() && level!.LevelStage == eLevelStage.levelEnd)
        {
            _constantForce.RelativeTorque = Vec3.Zero;
            _constantForce.Force = Vec3.Zero;
        }

        if (_blockY && rb != null)
        {
            float initialY = _finish.PoleInitialY;
            float t = initialY - LockDrop;
            float h = Transform.Position.Y;
            var p = rb.Position;
            if (h > t || h < t)
            {
                rb.MovePosition(new Vec3(p.X, t, p.Z));
            }
            else if (h == t)
            {
                rb.MovePosition(new Vec3(p.X, initialY - FrozenDrop, p.Z));
                rb.Constraints = RigidBodyConstraints.FreezeAll;
                rb.IsKinematic = true;
            }
        }
    }

    /// <summary>Hinges this segment to its neighbour toward the front and gives it its place in the chain.</summary>
    public void SetupJoint(RigidBody? connected, int numberInChain, bool finish)
    {
        _numberInChain = numberInChain;
        if (_joint == null || rb == null) return;
        _joint.ConnectedBody = connected;
        _joint.UseSpring = true;
        // A place below 1 would make the mass zero or negative, which no body can have.
        if (numberInChain >= 1) rb.Mass *= numberInChain;
        else Runtime.Log.Error($"PoleObject '{SceneObject.Path}': chain place {numberInChain} is below 1; its mass stays {rb.Mass}.");
        _joint.Spring = new JointSpring(ChainSpring, ChainDamper, _joint.Spring.TargetPosition);
        if (finish) _joint.Axis = Vec3.UnitX;
    }

    /// <summary>Turns on the height lock that pulls the segment onto the end platform's line.</summary>
    public void SetYBlock() => _blockY = true;

    /// <summary>Makes the segment inert: no spring, force, collisions or velocity. Its hinges stay.</summary>
    public void FixPole()
    {
        if (_joint != null) _joint.UseSpring = false;
        if (_constantForce != null) _constantForce.Enabled = false;
        if (_collider != null) _collider.Enabled = false;
        if (rb != null)
        {
            rb.DetectCollisions = false;
            rb.Velocity = Vec3.Zero;
        }
    }

    /// <summary>Frees the segment for the swinging chain; going up, it also gets its tipping torque and drag.</summary>
    public void ConfigureThisPoleSegment(bool goesUp)
    {
        if (_constantForce != null) _constantForce.Enabled = true;
        if (_joint != null) _joint.EnableCollision = false;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = Vec3.Zero;
        }
        if (_collider != null)
        {
            _collider.Enabled = true;
            _collider.IsTrigger = false;
        }
        SceneObject.Layer = ChainLayer;

        if (!goesUp) return;
        int grouped = _crowd.GroupedActors.Count;
        if (grouped < 1)
        {
            // The share of the torque is per grouped figure; with none it would be infinite.
            Runtime.Log.Error($"PoleObject '{SceneObject.Path}': no grouped figure to share the tipping torque; the segment keeps its torque.");
        }
        else if (_constantForce != null)
        {
            float torque = 1f / grouped * TippingTorque * _numberInChain;
            var old = _constantForce.RelativeTorque;
            _constantForce.RelativeTorque = new Vec3(torque, old.Y, old.Z);
        }
        if (rb != null) rb.Drag = _numberInChain * DragPerPosition;
    }

    /// <summary>Lines every registered segment up on the x of the front-most one (largest z).</summary>
    public static void BlockX() => BlockX(GameRuntime.Current);

    internal static void BlockX(GameRuntime runtime)
    {
        var list = FinishState.Of(runtime).PoleObjects;
        if (list.Count == 0) return;
        ZOrder.SortByZ(list);
        float x = list[^1].Transform.Position.X;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].Transform;
            var p = t.Position;
            t.Position = new Vec3(x, p.Y, p.Z);
        }
    }
}
