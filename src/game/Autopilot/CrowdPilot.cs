using Polechain.Game.Obstacles;
using Polechain.Platform.Physics;

namespace Polechain.Game.Autopilot;

/// <summary>What the pilot does with the steering this frame: hold it at an axis value (0: a press without steering), or let go.</summary>
public readonly record struct PilotInput(bool Hold, float Axis);

/// <summary>Something that plays a level from what is on screen: once a frame it says what to do with the steering.</summary>
public interface ICrowdSteering
{
    PilotInput Steer(GameRuntime runtime);
}

/// <summary>
/// Plays a level the way a person would, from what is on screen only: object positions and layers, and
/// the motion of moving hazards as a watching player reads it. It picks, a few times a second, the lane
/// ahead with the most idle figures and no obstacle or drop in it, where a moving hazard is judged where it
/// will be when the crowd gets there, keeps that lane until the back of the crowd is past an obstacle, and
/// steers the front of the crowd there; over a hole every lane is a drop, so it keeps its line.
/// </summary>
public sealed class CrowdPilot : ICrowdSteering
{
    public const int ObstacleLayer = GameLayers.Obstacle;
    public const int IdleLayer = GameLayers.IdleActor;
    public const int GroupedLayer = GameLayers.GroupedActor;

    /// <summary>Half-width of the lanes the pilot considers.</summary>
    public float laneReach = 4f;
    public float laneStep = 0.5f;
    /// <summary>How far ahead of the front figure the pilot looks.</summary>
    public float lookAhead = 26f;
    /// <summary>How far ahead of the front figure obstacles and drops count.</summary>
    public float hazardAhead = 16f;
    public float dropAhead = 13.5f;
    /// <summary>Room kept on either side of an obstacle.</summary>
    public float clearance = 0.9f;
    /// <summary>Room kept on either side of a moving hazard, judged where it will be.</summary>
    public float movingClearance = 0.6f;
    /// <summary>Room kept from an edge without curbs.</summary>
    public float edgeMargin = 0.5f;
    /// <summary>Seconds between choices of lane.</summary>
    public float choiceInterval = 0.15f;
    /// <summary>Steer into obstacles and off edges instead of away from them (for tests of losing).</summary>
    public bool reckless;
    /// <summary>How much of a moving hazard's motion is read: 1 judges it where it will be when the crowd arrives, 0 where it is now.</summary>
    public float foresight = 1f;
    /// <summary>Seconds the player looks beyond the crowd's arrival at a moving hazard: the time its own hand takes to act.</summary>
    public float lead;
    /// <summary>How much of the crowd's length is kept clear of an obstacle the front has passed: 1 the whole crowd, 0 the front alone.</summary>
    public float rearGuard = 1f;

    /// <summary>The lane chosen last.</summary>
    public float Lane => _lane;
    /// <summary>The front figure's position when the pilot looked last; false while no figure runs.</summary>
    public bool HasHead { get; private set; }
    public Vec3 Head { get; private set; }

    private bool _pressing;
    private readonly List<Vec3> _idle = new();
    private readonly List<Aabb> _obstacles = new();
    private readonly List<IForeseeable?> _movers = new();
    private float _tailZ, _speed = 9f, _lastZ = float.NaN, _lastTime;
    private float _lane;
    private float _nextChoice = float.NegativeInfinity;
    private LayerMask _ground;
    private bool _groundReady;

    public PilotInput Steer(GameRuntime runtime)
    {
        // A level waiting for its start is started as a player starts it: a press, no steering. A press
        // that did not start it (it landed while the screen was not ready) is let go and made again.
        if (runtime.IsWaitingToStart)
        {
            _pressing = !_pressing;
            return new PilotInput(_pressing, 0f);
        }
        _pressing = false;
        var objects = runtime.Scene.Objects;
        bool any = false;
        Vec3 head = default;
        float tail = 0f;
        _idle.Clear();
        _obstacles.Clear();
        _movers.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            int layer = o.Layer;
            if (layer == GroupedLayer)
            {
                var pos = o.Transform.Position;
                if (!any || pos.Z > head.Z) head = pos;
                if (!any || pos.Z < tail) tail = pos.Z;
                any = true;
            }
            else if (layer == IdleLayer && o.GetComponent<Collider>() is { IsTrigger: true })
                _idle.Add(o.Transform.Position);
            else if (layer == ObstacleLayer && o.GetComponent<Collider>() is { } c && c.Enabled)
            {
                _obstacles.Add(c.Bounds);
                _movers.Add(o.GetComponentInParent<IForeseeable>());
            }
        }
        HasHead = any;
        Head = head;
        _tailZ = tail;
        if (!any) { _lastZ = float.NaN; return new PilotInput(false, 0f); }

        float now = runtime.Clock.Time;
        // The crowd's pace as seen from its front, steadied: a join in front makes the front jump ahead.
        if (!float.IsNaN(_lastZ) && now > _lastTime)
        {
            float pace = Math.Clamp((head.Z - _lastZ) / (now - _lastTime), 3f, 20f);
            _speed += 0.1f * (pace - _speed);
        }
        _lastZ = head.Z;
        _lastTime = now;
        if (now >= _nextChoice)
        {
            _lane = ChooseLane(runtime, head);
            _nextChoice = now + choiceInterval;
        }
        float diff = _lane - head.X;
        if (MathF.Abs(diff) < 0.12f) return new PilotInput(false, 0f);
        // The stick reads small values as rest, so a small correction is given firmly.
        float axis = Math.Clamp(diff * 0.9f, -1f, 1f);
        if (MathF.Abs(axis) < 0.35f) axis = MathF.CopySign(0.35f, axis);
        return new PilotInput(true, axis);
    }

    private float ChooseLane(GameRuntime runtime, Vec3 head)
    {
        var world = runtime.Physics as PhysicsWorld;
        if (!_groundReady) { _ground = LayerMask.Of(GameLayers.DefaultName, GameLayers.WaterName); _groundReady = true; }
        float best = head.X, bestScore = float.NegativeInfinity;
        if (world == null) return best;
        // Over a hole the column crosses on the line of those who fell in first: off that line is water.
        // It keeps its line until the part of the crowd it watches is across.
        float back = head.Z - rearGuard * (head.Z - _tailZ);
        for (float z = head.Z + 1.5f; z >= back - 0.01f; z -= 1.5f)
            if (AcrossHole(world, head.Y, z)) return head.X;
        for (float x = -laneReach; x <= laneReach + 1e-3f; x += laneStep)
        {
            // Near lanes first, and the lane already chosen before another as good: a player commits to a side.
            float score = -0.15f * MathF.Abs(x - head.X) - 0.25f * MathF.Abs(x - _lane);
            for (int i = 0; i < _idle.Count; i++)
            {
                var f = _idle[i];
                float dz = f.Z - head.Z;
                if (dz < -0.5f || dz > lookAhead) continue;
                if (MathF.Abs(f.X - x) < 1.0f) score += 3f * (1f - dz / (lookAhead * 1.5f));
            }
            float guard = head.Z - rearGuard * (head.Z - _tailZ);
            for (int i = 0; i < _obstacles.Count; i++)
            {
                var b = _obstacles[i];
                float dz = b.Min.Z - head.Z;
                if (b.Max.Z < guard - 0.5f || dz > hazardAhead) continue;
                float room = clearance;
                if (_movers[i] is { } mover)
                {
                    // Where it will be when the crowd meets it, halfway through the time this choice holds: a
                    // moving hazard is passed by being where it is not at that moment, so the room kept is less.
                    if (foresight > 0f) b = mover.BoundsAhead(b, foresight * (MathF.Max(0f, dz) / _speed + lead + 0.5f * choiceInterval));
                    room = MathF.Min(clearance, movingClearance);
                }
                if (x > b.Min.X - room && x < b.Max.X + room) score += reckless ? 40f : -40f;
            }
            for (float d = 1.5f; d <= dropAhead; d += 3f)
            {
                // A lane counts as ground only with room either side for the column's sway.
                bool ground = Ground(world, x - edgeMargin, head.Y, head.Z + d) && Ground(world, x + edgeMargin, head.Y, head.Z + d);
                if (!ground) { score += reckless ? 30f : -30f; break; }
            }
            if (score > bestScore + 1e-4f) { bestScore = score; best = x; }
        }
        return best;
    }

    private bool Ground(PhysicsWorld world, float x, float y, float z)
        => world.RayHitsAny(new Vec3(x, y + 2f, z), -Vec3.UnitY, 10f, _ground.Value, includeTriggers: false);

    /// <summary>No ground anywhere across the track at this z: a hole (a strip without curbs keeps ground in some lane).</summary>
    private bool AcrossHole(PhysicsWorld world, float y, float z)
    {
        for (float x = -3.5f; x <= 3.51f; x += 1.75f)
            if (Ground(world, x, y, z)) return false;
        return true;
    }
}
