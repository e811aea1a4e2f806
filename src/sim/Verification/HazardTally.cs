using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Obstacles;
using Polechain.Game.Track;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Verification;

/// <summary>
/// Steers as the steering it wraps and counts the crowd's deaths by the kind of hazard that caused each,
/// and which kind caused the last one. It hooks the crowd on the first frame it steers and reads the
/// track's pieces then, so a death costs a walk up the obstacle's parents and a look through the pieces,
/// nothing allocated.
/// </summary>
public sealed class HazardTally(ICrowdSteering inner) : ICrowdSteering
{
    public static readonly HazardKind[] Kinds = Enum.GetValues<HazardKind>();

    private readonly int[] _deaths = new int[Kinds.Length];
    private GameRuntime? _watching;
    // The track's pieces along z: start, end, and whether they have curbs.
    private float[] _from = [], _to = [];
    private bool[] _curbs = [];

    /// <summary>Deaths of each kind so far, by <see cref="HazardKind"/>.</summary>
    public ReadOnlySpan<int> Deaths => _deaths;
    /// <summary>The kind of the last death; null while none died.</summary>
    public HazardKind? Last { get; private set; }

    public PilotInput Steer(GameRuntime runtime)
    {
        if (!ReferenceEquals(_watching, runtime))
        {
            _watching = runtime;
            ReadTrack(runtime);
            CrowdState.Of(runtime).Died += Count;
        }
        return inner.Steer(runtime);
    }

    /// <summary>What a loss is put down to: the kind of the last death, or <see cref="HazardKind.Other"/> when none died.</summary>
    public HazardKind LossKind => Last ?? HazardKind.Other;

    private void Count(Actor actor, bool ofObstacle)
    {
        var kind = ofObstacle ? OfObstacle(actor.KilledBy) : OfFall(actor.Transform.Position.Z);
        _deaths[(int)kind]++;
        Last = kind;
    }

    /// <summary>The kind of the obstacle a collider's object belongs to.</summary>
    public static HazardKind OfObstacle(SceneObject? hit)
    {
        var obstacle = hit?.GetComponentInParent<Obstacle>();
        switch (obstacle)
        {
            case SweeperObstacle: return HazardKind.Sweeper;
            case SwingingHammer: return HazardKind.Hammer;
            case JumpingObstacle: return HazardKind.JumpingBar;
            case SlidingWall slider:
                // A wall with a gap is two blocks moving together; a partial wall is one.
                return slider.part is { } part && part.ChildCount > 1 ? HazardKind.SlidingGap : HazardKind.SlidingWall;
            case StaticObstacle:
                return obstacle.SceneObject.Name.StartsWith("Gate", StringComparison.Ordinal) ? HazardKind.Gate : HazardKind.Wall;
            default: return HazardKind.Other;
        }
    }

    private HazardKind OfFall(float z)
    {
        for (int i = 0; i < _from.Length; i++)
            if (z >= _from[i] && z <= _to[i]) return _curbs[i] ? HazardKind.TrackEdge : HazardKind.StripEdge;
        return HazardKind.Hole;
    }

    private void ReadTrack(GameRuntime runtime)
    {
        var pieces = runtime.Scene.FindAll<TrackSegment>();
        _from = new float[pieces.Count];
        _to = new float[pieces.Count];
        _curbs = new bool[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            float z = pieces[i].Transform.Position.Z;
            _from[i] = z;
            _to[i] = z + pieces[i].length;
            _curbs[i] = pieces[i].curbs;
        }
    }
}
