using System.Numerics;
using Polechain.Platform.Content;

namespace Polechain.Game.Obstacles;

/// <summary>
/// An obstacle whose part moves in an endless cycle. The part's pose is a function of the game time since
/// the obstacle's first step alone, set every physics step, so it is the same at every frame rate and
/// never drifts however long the level runs.
/// </summary>
public abstract class CyclicObstacle : Obstacle, IForeseeable
{
    /// <summary>The moving part; its local pose is driven from its authored one.</summary>
    public Transform? part;
    /// <summary>Seconds of one cycle.</summary>
    [Range(0.1f, 60f)] public float period = 3f;
    /// <summary>Where in its cycle the part starts, 0 to 1.</summary>
    [Range(0f, 1f)] public float phase;

    private bool _ready;
    private float _start;

    /// <summary>The part has taken its authored pose and moves.</summary>
    protected bool Ready => _ready;

    /// <summary>The part's authored local position and rotation.</summary>
    protected Vec3 RestPosition { get; private set; }
    protected Quat RestRotation { get; private set; }

    protected override void OnFirstUpdate()
    {
        if (!part.IsAlive())
        {
            Runtime.Log.Error($"{GetType().Name} '{SceneObject.Path}': field '{GetType().Name}.part' is not set; the obstacle stands still.");
            return;
        }
        _start = Runtime.Clock.Time;
        RestPosition = part!.LocalPosition;
        RestRotation = part.LocalRotation;
        _ready = true;
        Pose(part, Cycle(0f));
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready || !part.IsAlive()) return;
        Pose(part!, Cycle(Runtime.Clock.Time - _start));
    }

    /// <summary>Where in its cycle (0 to 1) the part is, <paramref name="elapsed"/> seconds after the first step.</summary>
    public float Cycle(float elapsed)
    {
        double c = elapsed / (double)period + phase;
        return (float)(c - Math.Floor(c));
    }

    /// <summary>Where in its cycle the part is now (its authored phase before the first step).</summary>
    public float CurrentCycle => _ready ? Cycle(Runtime.Clock.Time - _start) : phase - MathF.Floor(phase);

    /// <summary>How loudly the part warns of its next strike at a point of its cycle, 0 to 1 (see <see cref="Telegraph"/>).</summary>
    public abstract float WarningAt(float cycle);

    /// <summary>Puts the part where it is at a point of its cycle.</summary>
    protected abstract void Pose(Transform part, float cycle);

    /// <summary>The part's local position and rotation at a point of its cycle, as <see cref="Pose"/> sets them.</summary>
    protected abstract void LocalPoseAt(float cycle, out Vec3 position, out Quat rotation);

    public Aabb BoundsAhead(Aabb now, float secondsAhead)
    {
        if (!_ready || !part.IsAlive() || secondsAhead <= 0f) return now;
        float elapsed = Runtime.Clock.Time - _start;
        LocalPoseAt(Cycle(elapsed), out var p0, out var r0);
        LocalPoseAt(Cycle(elapsed + secondsAhead), out var p1, out var r1);
        // The part's motion from now to then, applied to the box's corners.
        var parent = part!.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        var then = Matrix4x4.CreateFromQuaternion(r1) * Matrix4x4.CreateTranslation(p1) * parent;
        if (!Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(r0) * Matrix4x4.CreateTranslation(p0) * parent, out var undo)) return now;
        var move = undo * then;
        Vec3 min = now.Min, max = now.Max;
        var box = Aabb.FromMinMax(Vec3.Transform(min, move), Vec3.Transform(min, move));
        for (int i = 1; i < 8; i++)
            box.Encapsulate(Vec3.Transform(new Vec3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), move));
        return box;
    }

    /// <summary>−1 … 1 along the cycle: 0 at its start, 1 at a quarter.</summary>
    protected static float Wave(float cycle) => MathF.Sin(2f * MathF.PI * cycle);
}

/// <summary>An arm that turns about the obstacle's vertical axis, one full turn a cycle: set at a track edge, it sweeps that half.</summary>
public sealed class SweeperObstacle : CyclicObstacle
{
    /// <summary>Turn the other way.</summary>
    public bool counterClockwise;

    protected override void Pose(Transform part, float cycle)
    {
        float degrees = 360f * cycle * (counterClockwise ? -1f : 1f);
        part.LocalRotation = Rotations.Euler(0f, degrees, 0f) * RestRotation;
    }

    protected override void LocalPoseAt(float cycle, out Vec3 position, out Quat rotation)
    {
        position = RestPosition;
        rotation = Rotations.Euler(0f, 360f * cycle * (counterClockwise ? -1f : 1f), 0f) * RestRotation;
    }

    private float _inward = float.NaN;

    /// <summary>
    /// Where in its cycle the arm points furthest across the track (toward the level's middle, x 0): none for a
    /// post at the right edge, a half for one at the left. Found from the arm's pose the first time it is asked.
    /// </summary>
    public float InwardCycle
    {
        get
        {
            if (!float.IsNaN(_inward)) return _inward;
            if (!Ready) return 0f;
            var arm = collidersToDisable.Length > 0 && collidersToDisable[0].IsAlive() ? collidersToDisable[0].Transform : null;
            if (arm == null || part!.Parent == null) return _inward = 0f;
            // The arm's centre in the moving part's own frame, turned through the cycle.
            var local = part.InverseTransformPoint(arm.Position);
            float inward = -MathF.Sign(part.Position.X), best = float.MinValue, at = 0f;
            const int steps = 72;
            for (int k = 0; k < steps; k++)
            {
                float c = k / (float)steps;
                LocalPoseAt(c, out var p, out var r);
                var world = part.Parent.TransformPoint(p + Vec3.Transform(local * part.LocalScale, r));
                float reach = inward * (world.X - part.Position.X);
                if (reach > best + 1e-4f) { best = reach; at = c; }
            }
            return _inward = at;
        }
    }

    public override float WarningAt(float cycle) => Telegraph.Sweep(cycle - InwardCycle, period);
}

/// <summary>A wall that slides across the track and back, <see cref="travel"/> to either side of where it stands.</summary>
public sealed class SlidingWall : CyclicObstacle
{
    [Range(0f, 10f)] public float travel = 2.5f;

    protected override void Pose(Transform part, float cycle)
        => part.LocalPosition = RestPosition + new Vec3(travel * Wave(cycle), 0f, 0f);

    protected override void LocalPoseAt(float cycle, out Vec3 position, out Quat rotation)
    {
        position = RestPosition + new Vec3(travel * Wave(cycle), 0f, 0f);
        rotation = RestRotation;
    }

    /// <summary>How far along its local x the part stands from where it was authored at a point of its cycle.</summary>
    public float OffsetAt(float cycle) => travel * Wave(cycle);

    public override float WarningAt(float cycle) => Telegraph.Slide(cycle, period);
}

/// <summary>A hammer hung over the track that swings across it, <see cref="swing"/> degrees to either side.</summary>
public sealed class SwingingHammer : CyclicObstacle
{
    [Range(0f, 89f)] public float swing = 60f;

    protected override void Pose(Transform part, float cycle)
        => part.LocalRotation = Rotations.Euler(0f, 0f, swing * Wave(cycle)) * RestRotation;

    protected override void LocalPoseAt(float cycle, out Vec3 position, out Quat rotation)
    {
        position = RestPosition;
        rotation = Rotations.Euler(0f, 0f, swing * Wave(cycle)) * RestRotation;
    }

    public override float WarningAt(float cycle) => Telegraph.Swing(cycle, period);
}
