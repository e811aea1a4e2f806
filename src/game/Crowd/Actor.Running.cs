/*
 * Drives a figure's physics step until the finish. OnPhysicsStep looks at the level's stage first,
 * then at the figure's condition: a grouped figure is checked for falling and moved by Move, a
 * joining one chases the head in RunToHead, an idle one turns toward the head, and CloseStep ends
 * the step for them all. A join begins when a grouped figure's trigger meets an idle one and ends
 * in SetThisAsPartOfGroup, with both changes made through SetCondition. Code that moves or turns a
 * figure on the way reads the scene's PoseVersion first and reports the move to the crowd's order
 * afterwards.
 */
using Polechain.Game.Flow;
using Polechain.Platform.Physics;

namespace Polechain.Game.Crowd;

// Running, steering and joining: everything a figure does in its own physics step until the finish.
public sealed partial class Actor
{
    public const string IdleParameter = FigureAnimator.Idle;
    /// <summary>
    /// Passed to SetCondition by the figure that starts the level in the crowd; one that joins
    /// during the run passes GroupedTrigger instead.
    /// </summary>
    public const string FirstActorTrigger = FigureAnimator.FirstActor;
    public const string GroupedTrigger = FigureAnimator.Grouped;

    /// <summary>A joining figure completes its join within this z distance of its target.</summary>
    public const float JoinReach = 0.75f;

    protected override void OnPhysicsStep()
    {
        float dt = Runtime.Clock.FrameDelta;
        var manager = _flow.LevelManager;
        var stage = manager.IsAlive() ? manager!.LevelStage : eLevelStage.start;

        // Tested before the condition, so from the finish stage on joining figures stop chasing
        // the head as well. The comparison relies on the order of the eLevelStage values.
        if (stage >= eLevelStage.finish)
        {
            if (Transform.Rotation != Quat.Identity) Transform.Rotation = Quat.Identity;
            PickRandomIdleAnimation();
            Show(rageTrail, false);
        }
        else if (isGrouped)
        {
            Show(fakePole, false);
            Show(realPole, true);
            EnablePole();
            // Set only when turned: a write counts as a pose change and would send the crowd's order to be checked again.
            if (Transform.Rotation != Quat.Identity) Transform.Rotation = Quat.Identity;
            ControlTrail();
            var crowd = Crowd;
            // During rage figures may run over gaps: the ground check is skipped here and
            // CloseStep freezes their height.
            if (!(crowd.IsAlive() && crowd!.rageIsActive)) CheckFalling();
            Move();
        }
        else if (movingToHead)
        {
            RunToHead(dt);
        }
        else if (!IsDead)
        {
            Show(fakePole, true);
            Show(realPole, false);
            PickRandomIdleAnimation();
            var head = Crowd.IsAlive() ? Crowd!.GetFirstActorInGroup() : null;
            if (head != null)
            {
                // Must be read before the rotation is written, because that write is itself a pose
                // change.
                long before = Runtime.Scene.PoseVersion;
                var look = Rotations.LookRotation(head.Transform.Position - Transform.Position);
                Transform.Rotation = Rotations.Nlerp(Transform.Rotation, look, dt * 3f);
                _crowd.Order.NoteMovedOutside(_crowd.GroupedActors, this, before);
            }
        }

        CloseStep();
    }

    private void CloseStep()
    {
        if (!isGrouped && Transform.Rotation != Quat.Identity && IsDead) Transform.Rotation = Quat.Identity;
        var crowdNow = Crowd;
        bool rage = crowdNow.IsAlive() && crowdNow!.rageIsActive;
        // Applies to figures in every condition. With the force off and Y frozen, height holds
        // while rage lasts; both return on the first step after it.
        if (_constantForce != null) _constantForce.Enabled = !rage;
        if (rb != null)
            rb.Constraints = rage ? RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionY : RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Runs forward at the crowd's speed, follows the head's line and steers with the joystick.</summary>
    public void Move()
    {
        var crowd = Crowd;
        if (!crowd.IsAlive()) return;
        float dt = Runtime.Clock.FrameDelta;
        long before = Runtime.Scene.PoseVersion;

        float targetX;
        // At full strafe strength the figures line up on the head, whose target is its own X;
        // below 1 they are drawn to the X recorded for the hole.
        if (CofStrafe >= 1f)
        {
            var head = crowd!.GetFirstActorInGroup();
            targetX = head != null ? head.Transform.Position.X : Transform.Position.X;
        }
        else targetX = crowd!.xOfActorOnHole;
        var tuning = _tuning;
        float xLimitation = tuning.xLimitation;
        // xLimitation must not be negative, since Math.Clamp throws when the minimum exceeds the
        // maximum.
        targetX = Math.Clamp(targetX, -xLimitation, xLimitation);

        _actorCurrentSpeed = tuning.CrowdSpeed(_crowd.GroupedActors.Count);
        Transform.Translate(Transform.Forward * ((_actorCurrentSpeed + speedBoostForLost + crowd.currentSpeedBonusFromRage) * dt), Space.World);

        var p = Transform.Position;
        // Closes a share of the gap each step: with dt 0.02 the factor is 0.4, so a gap of 1
        // shrinks to 0.6.
        if (MathF.Abs(p.X - targetX) > 0.001f)
            Transform.Position = new Vec3(MathUtil.Lerp(p.X, targetX, dt * 20f), p.Y, p.Z);

        var joystick = crowd.joystick;
        bool held = joystick.IsAlive() ? joystick!.IsHeld : Runtime.Input.PointerDown;
        if (held)
        {
            float xDelta = joystick.IsAlive() ? joystick!.Horizontal : 0f;
            _crowd.XDelta = xDelta;
            float amount = MathF.Abs(xDelta) * dt * tuning.strafeSpeed * CofStrafe;
            // The limit is tested on targetX, not on the figure's own X: with the head at the
            // right limit, followers are not steered further right either.
            if (xDelta < 0f && targetX > -xLimitation) Transform.Translate(new Vec3(-amount, 0, 0), Space.World);
            else if (xDelta >= 0f && targetX < xLimitation) Transform.Translate(new Vec3(amount, 0, 0), Space.World);
        }

        // Read again after the steering, which can carry a figure past the limit by up to one
        // step's amount.
        p = Transform.Position;
        Transform.Position = new Vec3(Math.Clamp(p.X, -xLimitation, xLimitation), p.Y, p.Z);
        _crowd.Order.NoteMoved(_crowd.GroupedActors, this, before);
    }

    /// <summary>Only the crowd's tail figure shows its trail.</summary>
    public void ControlTrail()
    {
        var tail = Crowd.IsAlive() ? Crowd!.GetLastActorInGroup() : null;
        Show(trail, ReferenceEquals(tail, this));
        // The rage look does not use this object; ActorTint recolours the ordinary trail instead.
        Show(rageTrail, false);
    }

    /// <summary>Picks another idle animation once the current one has played through.</summary>
    public void PickRandomIdleAnimation()
    {
        if (animator == null || !animator.IsActiveAndEnabled) return;
        // Waiting out a transition keeps a new number from being drawn on each step of the blend.
        if (animator.CurrentState(0).NormalizedTime > 1f && !animator.IsInTransition(0))
            animator.SetInteger(IdleParameter, Runtime.Random.Range(1, 4));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isGrouped) return;
        var touched = other.SceneObject.GetComponent<Actor>();
        if (touched == null || touched.isGrouped || touched.movingToHead || touched.IsDead) return;

        var pool = _effects.Pool;
        var effect = pool.IsAlive() ? pool!.GetPulledParticleSystem() : null;
        if (effect != null) effect.Transform.Position = touched.Transform.Position + Vec3.UnitY * 2f;
        // Set before the event is raised and within the first touch, so a second grouped figure
        // touching the same one returns early and RageCounter rises once per join.
        touched.SetCondition(ActorCondition.Joining);
        _crowd.RageCounter++;
        _crowd.JoinStarted?.Invoke(touched);
    }

    /// <summary>Raised when a grouped figure sends an idle one to the head (for sounds and effects).</summary>
    public static event Action<Actor>? JoinStarted { add => CrowdState.Current.JoinStarted += value; remove => CrowdState.Current.JoinStarted -= value; }

    private void RunToHead(float dt)
    {
        var crowd = Crowd;
        var head = crowd.IsAlive() ? crowd!.GetFirstActorInGroup() : null;
        headTransform = head?.Transform;
        SceneObject.Layer = JoiningLayer;
        Show(fakePole, false);
        Show(realPole, true);
        // Without a head the figure stays in Joining and tries again on the next step.
        if (head == null) return;

        var headPos = head.Transform.Position;
        var own = Transform.Position;
        // Aims beside the head, on the side the figure comes from. The difference is signed: with
        // the head at X 0, a figure at -2 gives 2 and aims for -1.3, while one at 2 gives -2 and
        // aims for 0.65.
        float size = headPos.X - own.X < 1.3f ? 0.65f : 1.3f;
        float side = headPos.X > own.X ? -size : size;
        float ahead = _tuning.gapBetweenActors + smallAddGap;
        var target = headPos + new Vec3(side, 0, ahead);
        float k = dt * _tuning.movingToHeadSpeed;
        long before = Runtime.Scene.PoseVersion;
        // Moves by a share of the remaining distance toward a target that runs on with the head;
        // the clamp stops a long step from overshooting it.
        Transform.Position = Vec3.Lerp(own, target, MathUtil.Clamp01(k));
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, Quat.Identity, k);
        _crowd.Order.NoteMovedOutside(_crowd.GroupedActors, this, before);

        // Only Z decides. The sideways offset is dropped on joining, so the figure snaps onto the
        // head's line.
        if (MathF.Abs(Transform.Position.Z - target.Z) <= JoinReach)
            SetThisAsPartOfGroup(headPos + new Vec3(0, 0, ahead));
    }

    /// <summary>Completes a join: the figure takes its place in front of the head and runs with the crowd.</summary>
    public void SetThisAsPartOfGroup(Vec3 newPos)
    {
        // The height comes from the figure's own start, not from newPos. The position is set
        // before SetCondition lists the figure and marks the order as changed, and listeners to
        // Joined find it already in GroupedActors.
        Transform.Position = new Vec3(newPos.X, initialY, newPos.Z);
        SetCondition(ActorCondition.Grouped, GroupedTrigger);
        _crowd.Joined?.Invoke(this);
    }

    /// <summary>Raised when a joining figure reaches the head and becomes part of the crowd.</summary>
    public static event Action<Actor>? Joined { add => CrowdState.Current.Joined += value; remove => CrowdState.Current.Joined -= value; }

    private void EnablePole()
    {
        if (_poleObject != null && !_poleObject.IsDestroyed) _poleObject.Enabled = true;
    }

    private static void Show(SceneObject? o, bool visible)
    {
        // Writes only on a change, so callers can repeat it every step.
        if (o != null && !o.IsDestroyed && o.ActiveSelf != visible) o.SetActive(visible);
    }
}
