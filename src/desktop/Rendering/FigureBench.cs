/*
 * Times how fast a crowd of running figures can be drawn. Run builds the whole scene through Build
 * before the window opens, then draws the warm-up and measured frames in one loop and prints the
 * sorted times as a single line. Build lays out sky, sun, track, a grid of figures and the camera,
 * and Pole adds two cylinders to each figure when poles are asked for.
 */
using System.Diagnostics;
using System.Globalization;
using Polechain.Platform.Hosting;
using Polechain.Platform.Rendering;
using Polechain.Platform.Scene;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// `--bench-figures N [--no-instancing] [--poles]`: frame time of drawing N running figures on a lit track
/// (`--screenshot PATH` saves the last frame).
/// </summary>
internal static class FigureBench
{
    /// <summary>
    /// Frames drawn first and left out of the times, so first-use costs don't skew the figures.
    /// </summary>
    public const int WarmupFrames = 40;
    public const int MeasuredFrames = 240;

    public static int Run(Options o, int count)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = o.Seed ?? 1 });
        Build(runtime, count, o.Poles);
        // Set before InitWindow, so raylib's start-up information lines stay out of the output.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(o.WindowWidth ?? 1280, o.WindowHeight ?? 720, "Polechain figure bench");
        // Zero lifts raylib's frame cap; with one, its wait would be counted in the frame time.
        SetTargetFPS(0);
        var renderer = new SceneRenderer { Instancing = !o.NoInstancing };
        try
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            runtime.Input.Submit(new InputFrame { ScreenSize = new(w, h) });
            var times = new List<double>();
            var sw = new Stopwatch();
            int drawn = 0;
            var byDetail = new int[FigureDetail.Levels];
            for (int i = 0; i < WarmupFrames + MeasuredFrames; i++)
            {
                sw.Restart();
                BeginDrawing();
                // The step is 1/60 s however long drawing took, so game time advances equally on
                // slow and fast machines.
                runtime.Frame(1f / 60f, () => renderer.DrawWorld(runtime, w, h));
                drawn = renderer.FiguresDrawn;
                renderer.FiguresByDetail.CopyTo(byDetail);
                // Taken before EndDrawing, while the frame is still being drawn. The save falls
                // inside the last timed frame, but one slow sample sorts to the end of the list,
                // past both figures reported.
                if (i == WarmupFrames + MeasuredFrames - 1 && o.ScreenshotPath is { } shot) Screenshot.Save(shot, runtime.Log);
                EndDrawing();
                if (i >= WarmupFrames) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 240 samples these are indices 120 and 228 of the ascending list.
            double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"figures {count} drawn {drawn} tris/figure {renderer.TrianglesPerFigure} {(renderer.Instancing ? "instanced" : "per-part")} {w}x{h}: median {median:0.0} ms, p95 {p95:0.0} ms, {1000 / median:0} fps, near to far {string.Join('/', byDetail)}"));
            return ExitCodes.Ok;
        }
        finally
        {
            // The renderer goes before the window, whose graphics context its resources need.
            renderer.Dispose();
            CloseWindow();
        }
    }

    private static void Build(GameRuntime runtime, int count, bool poles)
    {
        new SceneObject(runtime, "Sky").AddComponent<Sky>();
        var sun = new SceneObject(runtime, "Sun");
        sun.Transform.LocalRotation = Rotations.Euler(50, 35, 0);
        sun.AddComponent<DirectionalLight>();
        var ground = new SceneObject(runtime, "Track");
        ground.Transform.LocalPosition = new Vec3(0, -0.25f, 60);
        ground.Transform.LocalScale = new Vec3(14, 0.5f, 140);
        ground.AddComponent<ShapeRenderer>().color = Color.Parse("#F4EBDD");
        int cols = 12;
        for (int i = 0; i < count; i++)
        {
            var f = new SceneObject(runtime, "Figure" + i);
            // Rows of 12, centred on x = 0: figure 0 stands at x = -5.5, z = 0, and figure 13 at x
            // = -4.5, z = 1.1.
            f.Transform.LocalPosition = new Vec3((i % cols - (cols - 1) / 2f) * 1.0f, 0, (i / cols) * 1.1f);
            var r = f.AddComponent<FigureRenderer>();
            r.defaultState = "Run";
            if (poles) Pole(f);
        }
        var cam = new SceneObject(runtime, "Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vec3(0, 9, -10);
        // From height 9 at z = -10 this aims at the ground at z = 12.
        cam.Transform.LocalRotation = Rotations.LookRotation(new Vec3(0, -9, 22));
        var c = cam.AddComponent<Camera>();
        c.farClip = 400;
        cam.Runtime.Scene.ToString();
        var sky = Sky(cam);
        sky.fogEnd = 400; sky.fogStart = 200;
    }

    // Where a running figure's pole is drawn: over its head along the track, with a collar at the front.
    private static void Pole(SceneObject figure)
    {
        var pole = new SceneObject(figure.Runtime, "Pole");
        pole.Transform.SetParent(figure.Transform, false);
        pole.Transform.LocalPosition = new Vec3(0, 1.98f, 0.25f);
        // Lays the cylinder's long y axis along the track.
        pole.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        pole.Transform.LocalScale = new Vec3(0.17f, 0.56f, 0.17f);
        var shape = pole.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Cylinder;
        shape.color = Color.Parse("#FF8A2A");
        var collar = new SceneObject(figure.Runtime, "Collar");
        collar.Transform.SetParent(pole.Transform, false);
        // In the pole's scaled space: 1 along its y is 0.56 ahead, and the 1.3 width becomes about
        // 0.22.
        collar.Transform.LocalPosition = new Vec3(0, 1, 0);
        collar.Transform.LocalScale = new Vec3(1.3f, 0.09f, 1.3f);
        var ring = collar.AddComponent<ShapeRenderer>();
        ring.shape = ShapeKind.Cylinder;
        ring.color = Color.Parse("#B8390B");
    }

    /// <summary>
    /// Build must have added its Sky component before this is called, as the result is taken to be
    /// non-null.
    /// </summary>
    private static Sky Sky(SceneObject any) => RenderWorld.For(any.Runtime).Sky!;
}
