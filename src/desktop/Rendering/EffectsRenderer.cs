/*
 * Draws one frame's particles and trails into a 3D pass that is already open. Draw first gathers
 * the emitters and trails that have something to show, then draws solid chunks with normal depth,
 * then trails, then billboards with depth writes off. Raylib queues vertices, so the queue is
 * flushed around the state changes to keep each group under its own settings. The spark texture
 * lives from the constructor to Dispose, and both need the window's graphics context.
 */
using System.Numerics;
using Polechain.Platform.Effects;
using Polechain.Platform.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Polechain.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Polechain.Desktop.Rendering;

/// <summary>Particles as soft round billboards and trails as camera-facing ribbons, drawn after the opaque world.</summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly Texture2D _spark;
    /// <summary>
    /// Refilled on each Draw and kept between frames, so the lists' storage is reused.
    /// </summary>
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Trail> _trails = new();

    public EffectsRenderer()
    {
        // White in the middle and fading to clear at the rim, so the tint passed to DrawBillboard
        // alone decides a particle's colour.
        var img = GenImageGradientRadial(64, 64, 0.35f, RColor.White, new RColor(255, 255, 255, 0));
        _spark = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_spark, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Counts chunks and billboards submitted by the last Draw; trails and skipped particles are
    /// left out.
    /// </summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Call inside the 3D pass.</summary>
    public void Draw(GameRuntime runtime, Camera3D cam)
    {
        Collect(runtime);
        ParticlesDrawn = 0;
        if (_emitters.Count == 0 && _trails.Count == 0) return;
        // Debris is solid: drawn first, with depth, before the soft effects that blend over everything.
        foreach (var e in _emitters)
        {
            if (e.shape != ParticleShape.Chunk) continue;
            var ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                if (p.Size <= 0 || p.Color.A <= 0) continue;
                // Darker edges make each chunk read as a block, not a flat square.
                var at = e.ToWorld(p.Position);
                var c = Rl(p.Color);
                DrawCube(at, p.Size, p.Size, p.Size, c);
                // Scales the colour but keeps the alpha: a channel of 200 becomes 120.
                DrawCubeWires(at, p.Size, p.Size, p.Size, new RColor((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A));
                ParticlesDrawn++;
            }
        }
        // Sends the queued chunks now; otherwise they would be drawn later, under the settings
        // changed below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested, so solid things hide the effects, but soft quads no longer write
        // depth and cannot cut holes in one another.
        Rlgl.DisableDepthMask();
        foreach (var t in _trails) DrawTrail(t, cam.Position);
        Rlgl.DrawRenderBatchActive();
        foreach (var e in _emitters)
        {
            if (e.shape == ParticleShape.Chunk) continue;
            var ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                if (p.Size <= 0 || p.Color.A <= 0) continue;
                DrawBillboard(cam, _spark, e.ToWorld(p.Position), p.Size, Rl(p.Color));
                ParticlesDrawn++;
            }
        }
        // Flushed before the settings are restored, or the waiting billboards would write depth
        // after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // The running effects are kept in the render world by activation; only those with something to show are drawn.
    private void Collect(GameRuntime runtime)
    {
        _emitters.Clear();
        _trails.Clear();
        var world = Polechain.Platform.Rendering.RenderWorld.For(runtime);
        var emitters = world.Emitters;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].ParticleCount > 0) _emitters.Add(emitters[i]);
        var trails = world.Trails;
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].PointCount > 0) _trails.Add(trails[i]);
    }

    private static RColor Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void DrawTrail(Trail t, Vector3 eye)
    {
        int n = t.PointCount;
        // Points from the newest (the object itself, life 0) back to the oldest.
        Vector3 prev = t.HeadPosition;
        float prevLife = 0;
        Rlgl.Begin(DrawMode.Quads);
        // The newest point has the highest index, so this walks back in age and can stop at the
        // first point whose life has run out.
        for (int i = n - 1; i >= 0; i--)
        {
            var pt = t.GetPoint(i);
            float life = t.LifeOf(i);
            if (life >= 1f) break;
            var seg = pt.Position - prev;
            // Skips steps shorter than about 0.0001 and leaves prev where it is, so tiny steps add
            // up until they make a usable segment.
            if (seg.LengthSquared() < 1e-8f) continue;
            var view = Vector3.Normalize(eye - (pt.Position + prev) * 0.5f);
            var side = Vector3.Cross(seg, view);
            // A segment pointing straight at the eye has no sideways direction, and normalizing a
            // zero vector would give NaN. It is left undrawn, and the ribbon goes on from its far
            // end.
            if (side.LengthSquared() < 1e-10f) { prev = pt.Position; prevLife = life; continue; }
            side = Vector3.Normalize(side);
            // Half the width goes to either side: a width of 0.2 puts the corners 0.1 from the
            // centre line.
            var a = side * (t.WidthAt(prevLife) * 0.5f);
            var b = side * (t.WidthAt(life) * 0.5f);
            var ca = t.ColorAt(prevLife);
            var cb = t.ColorAt(life);
            // The corners go round the quad's edge; swapping the last two would twist it. Each end
            // has its own colour, so the fade is blended along the segment.
            Vertex(prev - a, ca); Vertex(prev + a, ca); Vertex(pt.Position + b, cb); Vertex(pt.Position - b, cb);
            prev = pt.Position;
            prevLife = life;
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, PColor c)
    {
        // The colour must come first, as it applies to the vertices that follow it.
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => UnloadTexture(_spark);
}
