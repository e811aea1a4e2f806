using Polechain.Game.Finishing;

namespace Polechain.Game.Track;

/// <summary>Where a level's track runs: read by the progress bar and by the theme's props.</summary>
public static class TrackLayout
{
    /// <summary>The level's end along the track: the finish line's z if there is one, else the furthest end of a track piece.</summary>
    public static float? LevelEndZ(GameRuntime runtime)
    {
        float? end = null;
        var objects = runtime.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                // The finish line wins over the track.
                if (comps[c] is Finish) return o.Transform.Position.Z;
                if (comps[c] is TrackSegment t)
                {
                    // Either end of the piece may be the far one.
                    float z = MathF.Max(t.Transform.Position.Z, t.Transform.TransformPoint(new Vec3(0f, 0f, t.length)).Z);
                    if (end == null || z > end) end = z;
                }
            }
        }
        return end;
    }
}
