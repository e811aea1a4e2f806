using Polechain.Platform.Physics;

namespace Polechain.Game.Crowd;

// Falling off the track, running into obstacles, and the death that follows.
public sealed partial class Actor
{
    public const int ObstacleLayer = GameLayers.Obstacle;
    public const int DeadLayer = GameLayers.Default;
    public const int DeadColliderLayer = GameLayers.Water;
    public const string DropPoleTrigger = FigureAnimator.DropPole;

    /// <summary>The downward ray starts this far above the figure and reaches 8 below it.</summary>
    public const float RayLift = 2f;
    public const float RayLength = 10f;
    public const float SinkAfterFall = 3.375f;
    public const float SinkAfterObstacle = 8f;

    private LayerMask _groundMask;
    private LayerMask _waterMask;
    private bool _masksReady;
    // Where each ray hit last: the same piece of track, step after step.
    private int _groundHint = -1, _waterHint = -1;

    /// <summary>Raised when a grouped figure dies; the flag tells an obstacle death from a fall.</summary>
    public static event Action<Actor, bool>? Died { add => CrowdState.Current.Died += value; remove => CrowdState.Current.Died -= value; }

    /// <summary>What a figure that died of an obstacle ran into (the collider's object); null after a fall and while it lives.</summary>
    public SceneObject? KilledBy { get; private set; }

    /// <summary>Knocks the figure out when nothing solid on the ground or water layers lies below it.</summary>
    public void CheckFalling()
    {
        if (!DownRay(GroundMask, ref _groundHint)) SetThisAsDead(false, Vec3.Zero);
    }

    /// <summary>Whether the figure is over water: a hole, or the dead figures that fill it.</summary>
    public bool OnTheHole() => DownRay(WaterMask, ref _waterHint);

    private LayerMask GroundMask { get { ReadyMasks(); return _groundMask; } }
    private LayerMask WaterMask { get { ReadyMasks(); return _waterMask; } }

    private void ReadyMasks()
    {
        if (_masksReady) return;
        _groundMask = LayerMask.Of(GameLayers.DefaultName, GameLayers.WaterName);
        _waterMask = LayerMask.Of(GameLayers.WaterName);
        _masksReady = true;
    }

    // Trigger volumes are not ground: a finish or camera trigger over a gap must not hold figures up.
    // The figure's own game's world, not the thread's: two rays a figure a step.
    private bool DownRay(LayerMask mask, ref int hint)
    {
        if (Runtime.Physics is not PhysicsWorld world) return false;
        var down = -Transform.Up;
        return world.RayHitsAny(Transform.Position + Vec3.UnitY * RayLift, down, RayLength, mask.Value, ref hint, includeTriggers: false);
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Layer != ObstacleLayer) return;
        var away = Transform.Position - other.Transform.Position;
        float length = away.Length();
        var direction = length > 1e-6f ? away / length : Vec3.Zero;
        var crowd = Crowd;
        if (crowd.IsAlive() && crowd!.rageIsActive) return;
        if (isGrouped) KilledBy = other;
        SetThisAsDead(true, direction);
    }

    /// <summary>Kills a grouped figure; idle, joining and dead figures cannot die.</summary>
    public void SetThisAsDead(bool deadOfObstacle, Vec3 directionFromObstacle)
    {
        if (!isGrouped) return;
        if (!deadOfObstacle) KilledBy = null;
        SetCondition(ActorCondition.Dead);

        var parent = Transform.Parent;
        if (_poleObject != null && !_poleObject.IsDestroyed) _poleObject.Transform.SetParent(parent, keepWorld: true);
        if (ragdollGameObject != null && !ragdollGameObject.IsDestroyed) ragdollGameObject.Transform.SetParent(parent, keepWorld: true);
        if (modelGameObject != null && !modelGameObject.IsDestroyed) modelGameObject.Transform.SetParent(parent, keepWorld: true);

        StartSequence(PoleAndActorMoveToDeadPosition(deadOfObstacle, directionFromObstacle));

        var p = Transform.Position;
        Transform.Position = new Vec3(p.X, initialY - (deadOfObstacle ? SinkAfterObstacle : SinkAfterFall), p.Z);
        if (rb != null) rb.IsKinematic = true;
        _crowd.Died?.Invoke(this, deadOfObstacle);
    }

    /// <summary>
    /// The pole drops (after a fall) and the model gives way to a pushed, spinning ragdoll. Pole positions
    /// are world positions throughout, whatever the figures' parent.
    /// </summary>
    public IEnumerator<Wait> PoleAndActorMoveToDeadPosition(bool deadOfObstacle, Vec3 directionFromObstacle)
    {
        var pole = _poleObject != null && !_poleObject.IsDestroyed ? _poleObject : null;
        if (!deadOfObstacle)
        {
            float startTime = Runtime.Clock.Time;
            _crowd.FallDirection = !_crowd.FallDirection;
            Vec3 desiredPolePos = Vec3.Zero;
            if (pole != null)
            {
                desiredPolePos = pole.Transform.Position + new Vec3(-0.3f, 0f, 0f);
                desiredPolePos.Y = initialY - 0.65f;
                var dropped = _finish.DisabledPoles;
                if (dropped.Count > 0)
                {
                    var last = dropped[^1];
                    if (last.IsAlive() && Vec3.Distance(desiredPolePos, last.Transform.Position) < 4f)
                        desiredPolePos.X = last.Transform.Position.X;
                }
                dropped.Add(pole);
            }
            animator?.SetTrigger(DropPoleTrigger);

            while (Runtime.Clock.Time - startTime < 0.1f)
            {
                float step = Runtime.Clock.PhysicsStep;
                if (pole != null && !pole.IsDestroyed)
                    pole.Transform.Position = Vec3.Lerp(pole.Transform.Position, desiredPolePos, MathUtil.Clamp01(step * 30f));
                if (modelGameObject != null && !modelGameObject.IsDestroyed)
                    modelGameObject.Transform.Translate(Transform.Forward * ((_actorCurrentSpeed + speedBoostForLost) * step), Space.World);
                yield return Wait.PhysicsStep;
            }
        }

        var ragdoll = ragdollGameObject != null && !ragdollGameObject.IsDestroyed ? ragdollGameObject : null;
        var model = modelGameObject != null && !modelGameObject.IsDestroyed ? modelGameObject : null;
        var modelPosition = model != null ? model.Transform.Position : Transform.Position;
        model?.SetActive(false);
        if (ragdoll != null)
        {
            ragdoll.SetActive(true);
            ragdoll.Transform.Position = modelPosition;
            var impulse = deadOfObstacle ? directionFromObstacle * 5f
                : _crowd.FallDirection ? new Vec3(6f, -5f, -5f) : new Vec3(-6f, -5f, -5f);
            foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>())
                body.AddForce(impulse, ForceMode.Impulse);
        }
        if (deadOfObstacle && pole != null && !pole.IsDestroyed) pole.SceneObject.SetActive(false);
        var spin = ragdoll?.GetComponentInChildren<ConstantForce>();
        if (spin != null) spin.RelativeTorque = Runtime.Random.OnUnitSphere * 5000f;

        yield return Wait.Seconds(5f);

        if (ragdoll != null && !ragdoll.IsDestroyed && ragdoll.Transform.Position.Y < -15f) ragdoll.SetActive(false);
    }
}
