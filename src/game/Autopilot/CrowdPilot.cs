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
/// Plays a level the way a person would, from what is on screen only: object positions and layers.
/// It picks, a few times a second, the lane ahead with the most idle figures and no obstacle or drop
/// in it, and steers the front of the crowd there; over a hole every lane is a drop, so it keeps its line.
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
    /// <summary>Seconds between choices of lane.</summary>
    public float choiceInterval = 0.15f;
    /// <summary>Steer into obstacles and off edges instead of away from them (for tests of losing).</summary>
    public bool reckless;

    /// <summary>The lane chosen last.</summary>
    public float Lane => _lane;
    /// <summary>The front figure's position when the pilot looked last; false while no figure runs.</summary>
    public bool HasHead { get; private set; }
    public Vec3 Head { get; private set; }

    private bool _pressing;
    private readonly List<Vec3> _idle = new();
    private readonly List<Aabb> _obstacles = new();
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
        _idle.Clear();
        _obstacles.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            int layer = o.Layer;
            if (layer == GroupedLayer)
            {
                var pos = o.Transform.Position;
                if (!any || pos.Z > head.Z) head = pos;
                any = true;
            }
            else if (layer == IdleLayer && o.GetComponent<Collider>() is { IsTrigger: true })
                _idle.Add(o.Transform.Position);
            else if (layer == ObstacleLayer && o.GetComponent<Collider>() is { } c && c.Enabled)
                _obstacles.Add(c.Bounds);
        }
        HasHead = any;
        Head = head;
        if (!any) return new PilotInput(false, 0f);

        float now = runtime.Clock.Time;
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
        for (float x = -laneReach; x <= laneReach + 1e-3f; x += laneStep)
        {
            float score = -0.15f * MathF.Abs(x - head.X);
            for (int i = 0; i < _idle.Count; i++)
            {
                var f = _idle[i];
                float dz = f.Z - head.Z;
                if (dz < -0.5f || dz > lookAhead) continue;
                if (MathF.Abs(f.X - x) < 1.0f) score += 3f * (1f - dz / (lookAhead * 1.5f));
            }
            for (int i = 0; i < _obstacles.Count; i++)
            {
                var b = _obstacles[i];
                float dz = b.Min.Z - head.Z;
                if (b.Max.Z < head.Z - 0.5f || dz > hazardAhead) continue;
                if (x > b.Min.X - clearance && x < b.Max.X + clearance) score += reckless ? 40f : -40f;
            }
            for (float d = 1.5f; d <= dropAhead; d += 3f)
            {
                bool ground = world != null && world.RayHitsAny(new Vec3(x, head.Y + 2f, head.Z + d), -Vec3.UnitY, 10f, _ground.Value, includeTriggers: false);
                if (!ground) { score += reckless ? 30f : -30f; break; }
            }
            if (score > bestScore + 1e-4f) { bestScore = score; best = x; }
        }
        return best;
    }
}
