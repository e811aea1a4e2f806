/*
 * Keeps each hinge in _joints matched by a live Jitter constraint. SyncJoints walks the list,
 * drops a constraint whose bodies are not ready, builds one where it is missing or stale, then
 * sets softness and spring drive from the step length dt. Building or dropping marks the joint
 * filter dirty, and the pass ends by rebuilding _noCollide, the set of body pairs that PairAllowed
 * turns away. The Built fields on a hinge record what its constraint was made from, so later
 * passes can detect a changed body.
 */
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Polechain.Platform.Physics;

// Hinges: built (again) when their bodies or frame change, softened by the joined masses each step,
// and the pairs they join kept from colliding.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Waking reads the Built bodies, so it has to come before they are cleared. A constraint that
    /// is no longer valid is not removed again, but its hinge is still reset.
    /// </summary>
    private void DropJoint(HingeJoint j)
    {
        if (j.Joint != null)
        {
            if (j.Joint.HingeAngle.IsValid) j.Joint.Remove();
            WakeJointBodies(j);
            j.Joint = null;
            _jointFilterDirty = true;
        }
        j.BuiltOwner = j.BuiltConnected = null;
        j.BuiltBody1 = j.BuiltBody2 = null;
    }

    private static void WakeJointBodies(HingeJoint j)
    {
        if (j.BuiltBody1 is { IsValid: true } b1 && b1.MotionType != MotionType.Static) b1.SetActivationState(true);
        if (j.BuiltBody2 is { IsValid: true } b2 && b2.MotionType != MotionType.Static) b2.SetActivationState(true);
    }

    private void SyncJoints(float dt)
    {
        float f = Settings.JointSoftness;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var owner = j.OwnBody();
            var conn = j.ConnectedBody;
            // A hinge that is not ready stays in the list and is tried again on the next pass. No
            // connected body means the hinge hangs from the world; one joined to its own body is
            // refused.
            bool ready = owner is { IsRunning: true, Body: not null } && (conn == null || conn is { IsRunning: true, Body: not null }) && conn != owner;
            if (!ready)
            {
                if (j.Joint != null) DropJoint(j);
                continue;
            }
            var b2 = owner!.Body!;
            var b1 = conn?.Body ?? _world.NullBody;
            if (j.Dirty || j.Joint == null || !j.Joint.HingeAngle.IsValid || j.BuiltBody1 != b1 || j.BuiltBody2 != b2)
            {
                DropJoint(j);
                var t = owner.Transform;
                Vec3 centre = t.TransformPoint(j.Anchor);
                // An axis near zero length cannot be normalized, so the owner's right axis stands
                // in.
                Vec3 axis = j.Axis.LengthSquared() > 1e-12f ? Vec3.Normalize(t.TransformDirection(j.Axis)) : t.Right;
                var limit = j.UseLimits ? AngularLimit.FromDegree(j.Limits.Min, j.Limits.Max) : AngularLimit.Full;
                j.Joint = new JHinge(_world, b1, b2, centre, axis, limit, JointDrive.Servo);
                j.Dirty = false;
                j.BuiltOwner = owner;
                j.BuiltConnected = conn;
                j.BuiltBody1 = b1;
                j.BuiltBody2 = b2;
                // The servo starts disabled and ServoOn agrees, so the spring branch below turns
                // it on in this same pass.
                j.ServoOn = false;
                j.Joint.Servo!.IsEnabled = false;
                _jointFilterDirty = true;
                WakeJointBodies(j);
            }
            var joint = j.Joint!;

            // Softness relative to the joined masses: Jitter's default is absolute, so heavy chains would stretch.
            float im = InverseMass(conn) + InverseMass(owner);
            bool turns1 = conn != null && !conn.IsKinematic, turns2 = !owner.IsKinematic;
            float ii = 0f;
            if (turns1 || turns2)
            {
                // A hinge between kinematic bodies (a carried pole) needs no axis.
                Vec3 worldAxis = Vec3.Transform(j.LocalAxis(), (Quat)b2.Orientation);
                ii = (turns1 ? AxisInverseInertia(b1, worldAxis) : 0f) + (turns2 ? AxisInverseInertia(b2, worldAxis) : 0f);
            }
            joint.BallSocket.Softness = f * dt * im;
            joint.HingeAngle.Softness = f * dt * ii;
            joint.HingeAngle.LimitSoftness = f * dt * ii;

            var servo = joint.Servo!;
            if (j.UseSpring)
            {
                var s = j.Spring;
                // The floor keeps the division finite when the damper is zero. Spring 100, damper
                // 10 and dt 0.02 give softness 0.1 and bias 0.2.
                float damper = MathF.Max(s.Damper, 1e-3f);
                servo.MaximumTorque = float.PositiveInfinity;
                servo.Softness = 1f / damper;
                servo.Bias = MathF.Max(0f, s.Spring) * servo.Softness * dt;
                servo.TargetAngle = (JAngle)WrapRadians(s.TargetPosition * (MathF.PI / 180f));
                if (!j.ServoOn) { servo.IsEnabled = true; j.ServoOn = true; WakeJointBodies(j); }
            }
            else if (j.ServoOn)
            {
                servo.IsEnabled = false;
                j.ServoOn = false;
                WakeJointBodies(j);
            }
        }
        if (_jointFilterDirty) RebuildJointFilter();
    }

    private static float InverseMass(RigidBody? rb) => rb == null || rb.IsKinematic ? 0f : 1f / rb.Mass;

    /// <summary>
    /// The remainder keeps its sign and stays under a full turn, so one correction is enough: 270
    /// degrees becomes -90.
    /// </summary>
    private static float WrapRadians(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>
    /// Counts restart from zero and rise once per distinct pair, so a second hinge between the same
    /// two bodies adds nothing. Hinges to the world have no pair to exclude.
    /// </summary>
    private void RebuildJointFilter()
    {
        _jointFilterDirty = false;
        _pairsDirty = true;
        foreach (var rb in _bodies) rb.NoCollideJoints = 0;
        _noCollide.Clear();
        foreach (var j in _joints)
        {
            if (j.Joint == null || j.EnableCollision || j.BuiltConnected == null || j.BuiltOwner == null) continue;
            var a = j.BuiltOwner;
            var b = j.BuiltConnected;
            if (_noCollide.Add(Key(a.Id, b.Id)))
            {
                a.NoCollideJoints++;
                b.NoCollideJoints++;
                a.Body?.ClearContactCache();
                b.Body?.ClearContactCache();
            }
        }
    }
}
