using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.Track;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// Fills its bar as the head of the crowd runs from where it started to the level's end: the finish
/// line when the level has one, else the furthest end of a piece of track. The bar never runs
/// back (a head that dies hands its place to a figure a little behind), and is full once the crowd reaches the
/// finish line; a crowd lost on the way leaves it where the crowd got to.
/// </summary>
public sealed class LevelProgressBar : Behaviour
{

    /// <summary>The bar's filling part, anchored at its left; its authored width is the full bar.</summary>
    public Panel? fill;

    /// <summary>0 at the start, 1 at the finish.</summary>
    [Platform.Content.NotAuthored] public float progress;

    private float _fullWidth = -1f;
    private bool _ready;
    private float _startZ;
    private float _endZ;

    protected override void OnFirstUpdate()
    {
        if (fill == null)
        {
            Runtime.Log.Error($"LevelProgressBar on '{SceneObject.Path}' has no fill panel.");
            return;
        }
        _fullWidth = fill.size.X;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (fill == null) return;
        var level = FlowState.Of(Runtime).LevelManager;
        // Full only once the crowd is really over the line: a crowd wiped out keeps the distance it made.
        if (level.IsAlive() && level!.ReachedFinish) progress = 1f;
        else if (!(level.IsAlive() && level!.LevelStage >= eLevelStage.finish) && HeadZ() is float head)
        {
            if (!_ready && TrackLayout.LevelEndZ(Runtime) is float end)
            {
                _startZ = head;
                _endZ = end;
                _ready = true;
            }
            if (_ready && _endZ > _startZ)
                progress = MathF.Max(progress, Math.Clamp((head - _startZ) / (_endZ - _startZ), 0f, 1f));
        }
        Apply();
    }

    private void Apply()
    {
        if (fill == null || _fullWidth < 0f) return;
        // A pill at least as wide as it is tall, so an empty bar still shows where it begins.
        float h = MathF.Min(fill.size.Y, _fullWidth);
        fill.size = new Vec2(h + (_fullWidth - h) * progress, fill.size.Y);
    }

    private float? HeadZ()
    {
        var grouped = CrowdState.Of(Runtime).GroupedActors;
        if (grouped.Count == 0) return null;
        float z = float.NegativeInfinity;
        for (int i = 0; i < grouped.Count; i++) z = MathF.Max(z, grouped[i].Transform.Position.Z);
        return z;
    }
}
