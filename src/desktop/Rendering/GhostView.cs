using System.Numerics;
using Polechain.Game.Finishing;
using Polechain.Game.Util;
using Polechain.Platform.Hosting;
using static Raylib_cs.Raylib;
using PColor = Polechain.Platform.Maths.Color;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// A ghost in the world: its figures translucent over the player's, and at the finish its rider's flight
/// as a faint arc with its landing marked by a band across the track.
/// </summary>
internal static class GhostView
{
    public static readonly PColor Tint = new(0.7f, 0.85f, 1f, 0.38f);
    private static readonly Raylib_cs.Color Arc = new(200, 230, 255, 150);
    private static readonly Raylib_cs.Color Band = new(200, 230, 255, 120);
    private const int ArcSegments = 24;

    /// <summary>Inside the 3D pass, after the world.</summary>
    public static void Draw(SceneRenderer renderer, GameRuntime ghost)
    {
        renderer.DrawGhostFigures(ghost, Tint);
        var finished = FinishState.Of(ghost).FinishedActors;
        for (int i = 0; i < finished.Count; i++)
        {
            if (finished[i].flyPoints is not { Count: 3 } points) continue;
            var a = points[0];
            for (int s = 1; s <= ArcSegments; s++)
            {
                var b = Utils.Bezier(s / (float)ArcSegments, points, 0, -1);
                DrawLine3D(a, b, Arc);
                // A dotted trail: a line alone is a hair wide at any distance.
                if (s % 2 == 0) DrawCubeV(b, new Vector3(0.14f), Arc);
                a = b;
            }
            var end = points[2];
            DrawCubeV(new Vector3(end.X, 0.04f, end.Z), new Vector3(3.2f, 0.04f, 0.7f), Band);
            break;
        }
    }
}
