using System.Numerics;
using Polechain.Platform.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Polechain.Platform.Maths.Color;
using PR = Polechain.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// Draws a runtime's render world: sky, lit shapes, instanced figures with blob shadows, water, then
/// hands over to the effect and UI passes. The world is left-handed; the projection mirrors x so +x
/// is on the right of the screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct Locs
    {
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, Emission, Unlit, Time, Wave, SkyColor, Glow;
        public int OverSky, SkyTop, SkyHorizon, ScreenHeight, Mvp, Diffuse;
    }

    private readonly Shader _lit, _litInstanced, _blob, _water;
    private readonly Locs _litLocs, _instLocs, _blobLocs, _waterLocs;
    private Material _litMat, _instMat, _blobMat, _waterMat;
    private readonly Mesh _box, _sphere, _capsule, _cylinder, _plane, _grid;
    private readonly Mesh _blobQuad;
    // The crowd at each level of detail, nearest first: so drawn, the near figures hide what lies behind them early.
    private readonly FigureLod[] _lods = new FigureLod[FigureDetail.Levels];
    private Matrix4x4[] _blobM = new Matrix4x4[64];
    private readonly Matrix4x4[] _parts = new Matrix4x4[PR.FigurePoses.PartCount];
    private readonly Matrix4x4[] _limbs = new Matrix4x4[8];
    private readonly List<PR.Renderer> _transparent = new();
    // Plain opaque shapes, one instanced draw per mesh kind; the colour rides in each matrix as the figures' does.
    // A draw per mesh kind and level of detail (slot kind + Kinds × level; boxes and planes have one level).
    private const int Kinds = 5;
    private readonly Matrix4x4[][] _batch = new Matrix4x4[Kinds * ShapeDetail.Levels][];
    private readonly int[] _batchCount = new int[Kinds * ShapeDetail.Levels];
    private readonly Mesh[] _batchMesh = new Mesh[Kinds * ShapeDetail.Levels];
    // Kept from frame to frame: the level's shapes are sent again only when they moved (or changed level).
    private readonly InstanceBuffer[] _batchBuffers = new InstanceBuffer[Kinds * ShapeDetail.Levels];
    private Vector3 _eye, _forward;
    private readonly InstanceBuffer _blobBuffer = new();
    private readonly List<PR.ShapeRenderer> _special = new();
    private readonly List<PR.WaterRenderer> _seas = new();
    private Matrix4x4 _mvp;
    private readonly HazardTelegraphs _telegraphs = new();

    /// <summary>The moving hazards' warnings as the last frame drew them.</summary>
    public HazardTelegraphs Telegraphs => _telegraphs;

    public bool Instancing { get; set; } = true;
    /// <summary>
    /// Draws only what a running level's frame cannot do without (figures, shapes, water, sky), each in the
    /// cheapest way: the floor the full frame is measured against.
    /// </summary>
    public bool FloorOnly { get; set; }
    public int FiguresDrawn { get; private set; }
    /// <summary>Figures drawn in the last frame at each level of detail, nearest first.</summary>
    public ReadOnlySpan<int> FiguresByDetail => _figuresByDetail;
    private readonly int[] _figuresByDetail = new int[FigureDetail.Levels];
    /// <summary>Shapes drawn in the last frame (the others were outside the view).</summary>
    public int ShapesDrawn { get; private set; }
    /// <summary>Mesh draws in the last frame, instanced batches counting one each.</summary>
    public int DrawCalls { get; private set; }
    public int TrianglesPerFigure { get; }
    public Camera3D LastCamera { get; private set; }
    public PR.Camera? LastSceneCamera { get; private set; }

    public SceneRenderer()
    {
        _lit = Load(Shaders.LitVs, Shaders.LitFs, "lit");
        _litInstanced = Load(Shaders.LitVs.Replace("#version 330", "#version 330\n#define INSTANCED"), Shaders.LitFs, "lit instanced");
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _blob = Load(Shaders.BlobVs, Shaders.BlobFs, "shadow");
        _blob.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_blob, "instanceTransform");
        _water = Load(Shaders.WaterVs, Shaders.WaterFs, "water");
        _litLocs = LocsOf(_lit); _instLocs = LocsOf(_litInstanced); _blobLocs = LocsOf(_blob); _waterLocs = LocsOf(_water);

        _litMat = WithShader(_lit); _instMat = WithShader(_litInstanced); _blobMat = WithShader(_blob); _waterMat = WithShader(_water);

        _box = Meshes.Box().Upload();
        _sphere = Meshes.Sphere(12, 18).Upload();
        _capsule = Meshes.Capsule(0.5f, 1f, 16, 4).Upload();
        _cylinder = Meshes.Cylinder(18).Upload();
        _plane = Meshes.Grid(1).Upload();
        _grid = Meshes.Grid(32).Upload();
        for (int k = 0; k < _batch.Length; k++)
        {
            var kind = (PR.ShapeKind)(k % Kinds);
            int level = k / Kinds;
            _batch[k] = new Matrix4x4[kind == PR.ShapeKind.Box && level == 0 ? 256 : 64];
            _batchBuffers[k] = new InstanceBuffer();
            bool round = kind is PR.ShapeKind.Sphere or PR.ShapeKind.Capsule or PR.ShapeKind.Cylinder;
            _batchMesh[k] = level == 0 || !round ? MeshOf(kind) : ShapeDetail.Mesh(kind, level).Upload();
        }
        for (int i = 0; i < _lods.Length; i++) _lods[i] = new FigureLod(i);
        TrianglesPerFigure = _lods[0].Triangles;
        _blobQuad = Meshes.Grid(1).Upload();
    }

    private static Shader Load(string vs, string fs, string what)
    {
        var sh = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(sh)) throw new InvalidOperationException($"The {what} shader did not compile (see the log above).");
        return sh;
    }

    private static Locs LocsOf(Shader s) => new()
    {
        LightDir = GetShaderLocation(s, "lightDir"), LightColor = GetShaderLocation(s, "lightColor"),
        Ambient = GetShaderLocation(s, "ambient"), ViewPos = GetShaderLocation(s, "viewPos"),
        FogColor = GetShaderLocation(s, "fogColor"), FogRange = GetShaderLocation(s, "fogRange"),
        Emission = GetShaderLocation(s, "emission"), Unlit = GetShaderLocation(s, "unlit"),
        Time = GetShaderLocation(s, "time"), Wave = GetShaderLocation(s, "wave"), SkyColor = GetShaderLocation(s, "skyColor"),
        Glow = GetShaderLocation(s, "glow"),
        OverSky = GetShaderLocation(s, "overSky"), SkyTop = GetShaderLocation(s, "skyTop"),
        SkyHorizon = GetShaderLocation(s, "skyHorizon"), ScreenHeight = GetShaderLocation(s, "screenHeight"),
        Mvp = s.Locs[(int)ShaderLocationIndex.MatrixMvp], Diffuse = s.Locs[(int)ShaderLocationIndex.ColorDiffuse],
    };

    private static Material WithShader(Shader s)
    {
        var m = LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    public static RColor ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    private static readonly PR.Sky DefaultSkyValues = new();

    /// <summary>
    /// Sky and 3D world. Call between BeginDrawing and the UI pass. Opaque things go first, nearest first
    /// (the crowd, then the level's shapes, then the open sea, which mixes in the sky it would have let
    /// through); the sky then fills only what no geometry covered, and what blends goes last.
    /// </summary>
    public void DrawWorld(GameRuntime runtime, int width, int height, Action<Camera3D>? effects = null)
    {
        var world = PR.RenderWorld.For(runtime);
        var cam = PR.Camera.MainOf(runtime);
        var sky = world.Sky ?? DefaultSkyValues;
        ClearBackground(cam != null && world.Sky == null ? ToRl(cam.clearColor) : ToRl(sky.horizon));
        InstanceBuffer.StartFrame();
        LastSceneCamera = cam;
        FiguresDrawn = 0;
        ShapesDrawn = 0;
        DrawCalls = 0;
        if (cam == null)
        {
            DrawRectangleGradientV(0, 0, width, height, ToRl(sky.top), ToRl(sky.horizon));
            return;
        }

        var t = cam.Transform;
        var eye = cam.ViewPosition;
        var c3 = new Camera3D(eye, eye + t.Forward, t.Up, cam.fieldOfView, CameraProjection.Perspective);
        LastCamera = c3;
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        BeginMode3DLH(c3, cam.lensShift, width / (float)Math.Max(1, height), cam.nearClip, cam.farClip);
        _mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        var sun = world.Sun;
        var lightDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var lightCol = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(0.95f, 0.9f, 0.82f);
        float push = MathF.Max(cam.fogPush, 0f);
        var fog = new Vector2(sky.fogStart + push, MathF.Max(sky.fogEnd, sky.fogStart + 0.01f) + push);
        float time = runtime.Clock.Time;
        // Each shader's uniforms in one go: setting them one by one would switch programs for every value.
        SetCommon(_lit, _litLocs, lightDir, lightCol, sky, eye, fog);
        SetCommon(_litInstanced, _instLocs, lightDir, lightCol, sky, eye, fog);
        Uniform(_instLocs.Time, time);
        SetCommon(_blob, _blobLocs, lightDir, lightCol, sky, eye, fog);
        SetCommon(_water, _waterLocs, lightDir, lightCol, sky, eye, fog);
        Uniform(_waterLocs.SkyColor, Rgb(sky.top));
        Uniform(_waterLocs.Time, time);
        Uniform(_waterLocs.SkyTop, Bytes(sky.top));
        Uniform(_waterLocs.SkyHorizon, Bytes(sky.horizon));
        Uniform(_waterLocs.ScreenHeight, (float)height);
        Rlgl.DisableShader();

        // Indexed loops: foreach over the read-only lists would box an enumerator every frame.
        _transparent.Clear();
        _special.Clear();
        _seas.Clear();
        var view = new View(eye, t.Forward, t.Right, t.Up, cam.fieldOfView, width / (float)Math.Max(1, height), cam.farClip, cam.lensShift);
        Array.Clear(_batchCount);
        _eye = eye;
        _forward = t.Forward;
        _pixelsPerMetre = FigureDetail.PixelsPerMetre(height, cam.fieldOfView);
        if (FloorOnly) _telegraphs.Clear();
        else _telegraphs.Update(runtime);
        var shapes = world.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var m = s.Transform.LocalToWorld;
            var mat = s.Material;
            bool opaque = mat.color.A >= 0.999f;
            // The batched shapes are all sent, seen or not: what does not move then stays in its buffer.
            if (opaque && !mat.unlit && mat.emission.R + mat.emission.G + mat.emission.B <= 0)
            {
                if (_telegraphs.TryGet(s, out var look))
                {
                    m.Translation += look.Shift;
                    Batch(s.shape, m, PColor.Lerp(mat.color, look.Lit, look.Glow), s.pattern, look.Glow);
                }
                else Batch(s.shape, m, mat.color, s.pattern);
                if (view.Sees(m)) ShapesDrawn++;
                continue;
            }
            if (!view.Sees(m)) continue;
            ShapesDrawn++;
            if (!opaque) _transparent.Add(s);
            else _special.Add(s);
        }
        var marks = _telegraphs.Marks;
        for (int i = 0; i < marks.Length; i++)
        {
            ref readonly var k = ref marks[i];
            var turn = k.Yaw == 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(k.Yaw);
            Batch(PR.ShapeKind.Box, Matrix4x4.CreateScale(k.Size) * turn * Matrix4x4.CreateTranslation(k.Center), k.Color, PR.SurfacePattern.Plain, k.Glow);
        }
        var waters = world.Waters;
        for (int i = 0; i < waters.Count; i++)
        {
            var w = waters[i];
            if (w.depth > 0f) { BatchBasin(w); _transparent.Add(w); }
            else _seas.Add(w);
        }
        _fogEnd = fog.Y;
        CollectFigures(world, cam, fog.Y);
        for (int i = 0; i < _lods.Length; i++) _figuresByDetail[i] = _lods[i].Count;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_litInstanced.Id);
        Rlgl.SetUniformMatrix(_instLocs.Mvp, _mvp);
        DrawFigures(ghost: false);
        DrawBatches();
        Rlgl.DisableShader();
        for (int i = 0; i < _special.Count; i++) DrawShape(_special[i]);
        for (int i = 0; i < _seas.Count; i++) DrawSea(_seas[i]);
        DrawSky(sky);
        if (!FloorOnly)
        {
            DrawBlobs();
            foreach (var r in _transparent)
            {
                if (r is PR.WaterRenderer w) DrawWater(w);
                else if (r is PR.ShapeRenderer s) DrawShape(s);
            }
            effects?.Invoke(c3);
        }
        EndMode3DLH();
    }

    /// <summary>
    /// The sky's gradient from the top of the screen to its bottom, on the far plane: only where nothing
    /// was drawn does it pass the depth test.
    /// </summary>
    private static void DrawSky(PR.Sky sky)
    {
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        var top = ToRl(sky.top);
        var horizon = ToRl(sky.horizon);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(-1, -1, 1);
        Rlgl.Vertex3f(1, -1, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private static void SetCommon(Shader s, in Locs l, Vector3 dir, Vector3 col, PR.Sky sky, Vector3 viewPos, Vector2 fog)
    {
        Rlgl.EnableShader(s.Id);
        Uniform(l.LightDir, dir);
        Uniform(l.LightColor, col);
        Uniform(l.Ambient, Rgb(sky.ambient));
        Uniform(l.ViewPos, viewPos);
        Uniform(l.FogColor, Rgb(sky.fogColor));
        Uniform(l.FogRange, fog);
        Uniform(l.Emission, Vector3.Zero);
        Uniform(l.Unlit, 0);
        Uniform(l.OverSky, 0);
        // The instanced shaders' colour is each instance's own; raylib's draw would set white every time.
        Uniform(l.Diffuse, Vector4.One);
    }

    // On the program in use.
    private static void Uniform(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void Uniform(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    private static void Uniform(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    private static void Uniform(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void Uniform(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>A colour as the window library hands vertex colours to the GL: its 8-bit channels.</summary>
    private static Vector3 Bytes(PColor c) => new(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f);

    private void DrawShape(PR.ShapeRenderer s)
    {
        var mesh = MeshOf(s.shape);
        var m = s.Material;
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.color);
        bool special = m.unlit || m.emission.R + m.emission.G + m.emission.B > 0;
        if (special)
        {
            SetShaderValue(_lit, _litLocs.Emission, Rgb(m.emission), ShaderUniformDataType.Vec3);
            SetShaderValue(_lit, _litLocs.Unlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        }
        DrawMesh(mesh, _litMat, Matrix4x4.Transpose(s.Transform.LocalToWorld));
        DrawCalls++;
        if (special)
        {
            SetShaderValue(_lit, _litLocs.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            SetShaderValue(_lit, _litLocs.Unlit, 0, ShaderUniformDataType.Int);
        }
    }

    /// <summary>The most a glow adds to the pattern's number in the instance matrix: under a half, so the number still rounds to the pattern.</summary>
    public const float GlowInCorner = 0.45f;

    private void Batch(PR.ShapeKind kind, in Matrix4x4 world, PColor color, PR.SurfacePattern pattern = PR.SurfacePattern.Plain, float glow = 0f)
    {
        if ((int)kind is < 0 or >= Kinds) kind = PR.ShapeKind.Box;
        int level = ShapeDetail.Level(kind, world, _eye, _forward, _pixelsPerMetre);
        int k = (int)kind + Kinds * level;
        ref var list = ref _batch[k];
        Ensure(ref list, _batchCount[k] + 1);
        var packed = Pack(kind == PR.ShapeKind.Cylinder && level == ShapeDetail.Levels - 1 ? ShapeDetail.Card(world, _eye) : world, color);
        // The corner of the row the colour rides in tells the shader the pattern (1 plain) and, in its fraction, how lit from within the shape is.
        packed.M44 = 1f + (int)pattern + GlowInCorner * Math.Clamp(glow, 0f, 1f);
        list[_batchCount[k]++] = packed;
    }

    /// <summary>The level's plain shapes, a draw per mesh kind, with the instanced shader in use.</summary>
    private void DrawBatches()
    {
        int loc = _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (int k = 0; k < _batch.Length; k++)
        {
            if (_batchCount[k] == 0) continue;
            _batchBuffers[k].Draw(_batchMesh[k], loc, _batch[k], _batchCount[k], keep: true);
            DrawCalls++;
        }
    }

    private Mesh MeshOf(PR.ShapeKind kind) => kind switch
    {
        PR.ShapeKind.Sphere => _sphere,
        PR.ShapeKind.Capsule => _capsule,
        PR.ShapeKind.Cylinder => _cylinder,
        PR.ShapeKind.Plane => _plane,
        _ => _box,
    };

    /// <summary>The camera's view as a cone of planes; a shape is seen when its bounding sphere reaches inside.</summary>
    private readonly struct View(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovY, float aspect, float far, float lensShift)
    {
        // A shifted lens reaches further to one side: the wider half bounds both.
        private readonly float _tanY = MathF.Tan(fovY * 0.5f * MathF.PI / 180f) * (1f + MathF.Abs(lensShift));
        private readonly float _tanX = MathF.Tan(fovY * 0.5f * MathF.PI / 180f) * aspect;

        public bool Sees(in Matrix4x4 m)
        {
            var d = m.Translation - eye;
            // Every unit mesh fits in a sphere of radius 1 around its centre, scaled by its longest axis.
            float r = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float z = Vector3.Dot(d, forward);
            if (z < -r || z > far + r) return false;
            float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
            return x <= z * _tanX + r * MathF.Sqrt(1 + _tanX * _tanX) && y <= z * _tanY + r * MathF.Sqrt(1 + _tanY * _tanY);
        }
    }

    /// <summary>
    /// The open sea, opaque: nothing lies under it but the sky, so it mixes in the sky's colour at each pixel
    /// itself instead of blending over it.
    /// </summary>
    private void DrawSea(PR.WaterRenderer w)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_water.Id);
        Uniform(_waterLocs.OverSky, 1);
        DrawWater(w);
        Rlgl.EnableShader(_water.Id);
        Uniform(_waterLocs.OverSky, 0);
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }

    private void DrawWater(PR.WaterRenderer w)
    {
        var m = w.Transform.LocalToWorld;
        var color = w.Material.color;
        if (w.drop != 0f) m *= Matrix4x4.CreateTranslation(0, -w.drop, 0);
        _waterMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(new PColor(color.R, color.G, color.B, color.A * w.opacity));
        Rlgl.EnableShader(_water.Id);
        Uniform(_waterLocs.Wave, new Vector3(w.waveHeight, w.waveSpeed, w.waveLength));
        Uniform(_waterLocs.Glow, w.glow);
        DrawMesh(_grid, _waterMat, Matrix4x4.Transpose(m));
        DrawCalls++;
    }

    /// <summary>
    /// The walls and floor of a hole's water, darker the deeper, and a glowing rim round it on the ground, so the
    /// gap reads from afar as a bright band across the track, set apart from the obstacles by its flat shape and pulse.
    /// </summary>
    private void BatchBasin(PR.WaterRenderer w)
    {
        var m = w.Transform.LocalToWorld;
        var water = w.Material.color;
        float depth = w.depth, drop = w.drop, rimHeight = w.rimHeight;
        var c = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float top = c.Y - drop, mid = top - depth * 0.5f, ground = c.Y + rimHeight;
        const float wall = 0.12f, lip = 0.9f, rimTall = 0.08f;
        var side = new PColor(water.R * 0.5f, water.G * 0.5f, water.B * 0.55f, 1f);
        var floor = new PColor(water.R * 0.28f, water.G * 0.3f, water.B * 0.38f, 1f);
        var foam = PColor.Lerp(new PColor(water.R, water.G, water.B, 1f), PColor.White, 0.55f);
        var rim = new PColor(w.rimColor.R, w.rimColor.G, w.rimColor.B, 1f);
        bool glows = w.glow > 0f;
        Box(new Vector3(c.X - sx * 0.5f, mid, c.Z), new Vector3(wall, depth, sz), side);
        Box(new Vector3(c.X + sx * 0.5f, mid, c.Z), new Vector3(wall, depth, sz), side);
        Box(new Vector3(c.X, mid, c.Z - sz * 0.5f), new Vector3(sx, depth, wall), side);
        if (glows)
        {
            // From afar the gap shows only its far side: lit in the water's colour up to the track's top, that side
            // reads as a bright band across the track long before the surface itself comes into view.
            float bottom = top - depth, height = ground - 0.01f - bottom;
            Box(new Vector3(c.X, bottom + height * 0.5f, c.Z + sz * 0.5f - wall * 0.5f), new Vector3(sx, height, wall),
                new PColor(water.R, water.G, water.B, 1f), PR.SurfacePattern.Glow);
        }
        else Box(new Vector3(c.X, mid, c.Z + sz * 0.5f), new Vector3(sx, depth, wall), side);
        Box(new Vector3(c.X, top - depth, c.Z), new Vector3(sx, wall, sz), floor);
        // A rim on the ground before and after the water, standing a little proud so it shows edge-on, and foam along its sides.
        var pattern = glows ? PR.SurfacePattern.Glow : PR.SurfacePattern.Plain;
        var lipColor = glows ? rim : new PColor(water.R * 0.8f, water.G * 0.85f, water.B * 0.95f, 1f);
        float lipTall = glows ? rimTall : 0.03f;
        Box(new Vector3(c.X, ground + lipTall * 0.5f - 0.005f, c.Z - sz * 0.5f - lip * 0.5f), new Vector3(sx, lipTall, lip), lipColor, pattern);
        Box(new Vector3(c.X, ground + lipTall * 0.5f - 0.005f, c.Z + sz * 0.5f + lip * 0.5f), new Vector3(sx, lipTall, lip), lipColor, pattern);
        Box(new Vector3(c.X - sx * 0.5f, top + 0.02f, c.Z), new Vector3(0.2f, 0.06f, sz), glows ? rim : foam, pattern);
        Box(new Vector3(c.X + sx * 0.5f, top + 0.02f, c.Z), new Vector3(0.2f, 0.06f, sz), glows ? rim : foam, pattern);
        if (!glows) return;
        // Round glowing posts at its four corners, beside the running surface: upright, they show from far off.
        for (int i = 0; i < 4; i++)
        {
            float x = c.X + (i % 2 == 0 ? -1 : 1) * (sx * 0.5f + 0.2f), z = c.Z + (i < 2 ? -1 : 1) * (sz * 0.5f + lip * 0.5f);
            Batch(PR.ShapeKind.Cylinder, Matrix4x4.CreateScale(0.34f, 0.4f, 0.34f) * Matrix4x4.CreateTranslation(x, ground + 0.4f, z), rim, PR.SurfacePattern.Glow);
        }
    }

    private void Box(Vector3 center, Vector3 size, PColor color, PR.SurfacePattern pattern = PR.SurfacePattern.Plain, float glow = 0f) =>
        Batch(PR.ShapeKind.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color, pattern, glow);

    private int _blobCount;
    private float _fogEnd, _pixelsPerMetre = 1000f;
    private PColor _tint = new(1f, 1f, 1f, 1f);

    /// <summary>Figures of the last ghost pass.</summary>
    public int GhostFiguresDrawn { get; private set; }

    /// <summary>
    /// Another game's figures (a ghost) over the world, translucent in <paramref name="tint"/>, seen by this
    /// frame's camera; they write no depth and cast no shadow. Call inside the 3D pass, after the world.
    /// </summary>
    public void DrawGhostFigures(GameRuntime ghost, PColor tint)
    {
        GhostFiguresDrawn = 0;
        if (LastSceneCamera is not { } cam) return;
        int drawn = FiguresDrawn;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _tint = tint;
        CollectFigures(PR.RenderWorld.For(ghost), cam, _fogEnd);
        _tint = new PColor(1f, 1f, 1f, 1f);
        if (_figureCount > 0)
        {
            Rlgl.EnableShader(_litInstanced.Id);
            Rlgl.SetUniformMatrix(_instLocs.Mvp, _mvp);
            var t = tint.A < 1f ? ToRl(tint) : RColor.White;
            Uniform(_instLocs.Diffuse, new Vector4(t.R / 255f, t.G / 255f, t.B / 255f, t.A / 255f));
            // Buffers of their own: the crowd's were drawn from in this frame already.
            DrawFigures(ghost: true);
            Uniform(_instLocs.Diffuse, Vector4.One);
            Rlgl.DisableShader();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        GhostFiguresDrawn = FiguresDrawn;
        FiguresDrawn = drawn;
    }

    /// <summary>The figures' parts and shadows for the instanced draws (or, without instancing, drawn part by part).</summary>
    private void CollectFigures(PR.RenderWorld world, PR.Camera cam, float fogEnd)
    {
        var figures = world.Figures;
        int cap = figures.Count;
        for (int i = 0; i < _lods.Length; i++) { _lods[i].Reserve(cap); _lods[i].Count = 0; }
        Ensure(ref _blobM, cap);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        float maxDepth = MathF.Min(cam.farClip, fogEnd + 4f);
        int n = 0;
        _blobCount = 0;
        for (int fi = 0; fi < figures.Count; fi++)
        {
            var f = figures[fi];
            var m = f.Transform.LocalToWorld;
            if (f.drawScale != 1f) m = Matrix4x4.CreateScale(f.drawScale) * m;
            m.Translation += f.drawOffset;
            var pos = m.Translation;
            float depth = Vector3.Dot(pos - camPos, camFwd);
            if (depth < -3f || depth > maxDepth) continue;   // behind the camera or lost in the fog
            float tall = PR.FigurePoses.Height * new Vector3(m.M21, m.M22, m.M23).Length();
            var lod = _lods[FigureDetail.Level(tall, depth, _pixelsPerMetre)];
            var pose = f.CurrentPose(out var clip);
            PR.FigurePoses.Build(pose, _parts);
            var body = f.Material.color;
            var legs = new PColor(body.R * 0.72f, body.G * 0.72f, body.B * 0.72f, body.A);
            var head = f.headColor;
            if (_tint.A < 1f && !Instancing)
            {
                body = new PColor(body.R * _tint.R, body.G * _tint.G, body.B * _tint.B, _tint.A);
                legs = new PColor(legs.R * _tint.R, legs.G * _tint.G, legs.B * _tint.B, _tint.A);
                head = new PColor(head.R * _tint.R, head.G * _tint.G, head.B * _tint.B, _tint.A);
            }
            int limbs = lod.Limbs;
            for (int i = 0; i < 8; i++) _limbs[i] = _parts[PR.FigurePoses.FirstLimbPart + i] * m;
            if (limbs == 4)
                for (int i = 0; i < 4; i++) _limbs[i] = FigureDetail.Stick(_limbs[2 * i], _limbs[2 * i + 1]);
            if (Instancing)
            {
                int k = lod.Count++;
                lod.TorsoM[k] = Pack(_parts[PR.FigurePoses.TorsoPart] * m, body);
                lod.HeadM[k] = Pack(_parts[PR.FigurePoses.HeadPart] * m, head);
                for (int i = 0; i < limbs; i++) lod.LimbM[k * limbs + i] = Pack(_limbs[i], i < limbs / 2 ? body : legs);
            }
            else
            {
                lod.Count++;
                DrawPart(lod.Torso, _parts[PR.FigurePoses.TorsoPart] * m, body);
                DrawPart(lod.Head, _parts[PR.FigurePoses.HeadPart] * m, head);
                for (int i = 0; i < limbs; i++) DrawPart(lod.Limb, _limbs[i], i < limbs / 2 ? body : legs);
            }
            if (f.castShadow && clip is not (PR.FigureClip.Fly or PR.FigureClip.Falling))
            {
                float s = 0.95f * MathF.Max(f.Transform.LossyScale.X, 0.01f);
                _blobM[_blobCount++] = Matrix4x4.CreateScale(s, 1, s) * Matrix4x4.CreateTranslation(pos.X, pos.Y + 0.03f, pos.Z);
            }
            n++;
        }
        FiguresDrawn = n;
        _figureCount = Instancing ? n : 0;
    }

    private int _figureCount;

    /// <summary>The crowd in three instanced draws a level of detail, nearest first, with the instanced shader in use.</summary>
    private void DrawFigures(bool ghost)
    {
        if (_figureCount == 0) return;
        int loc = _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (int i = 0; i < _lods.Length; i++) DrawLod(_lods[i], ghost, loc);
    }

    private void DrawLod(FigureLod lod, bool ghost, int loc)
    {
        int n = lod.Count;
        if (n == 0) return;
        var b = ghost ? lod.GhostBuffers : lod.Buffers;
        b[0].Draw(lod.Torso, loc, lod.TorsoM, n, keep: false);
        b[1].Draw(lod.Head, loc, lod.HeadM, n, keep: false);
        b[2].Draw(lod.Limb, loc, lod.LimbM, n * lod.Limbs, keep: false);
        DrawCalls += 3;
    }

    /// <summary>A figure's meshes at one level of detail, this frame's matrices for it, and the buffers they are drawn from.</summary>
    private sealed class FigureLod : IDisposable
    {
        public readonly Mesh Torso, Head, Limb;
        public readonly int Triangles, Limbs;
        public Matrix4x4[] TorsoM = new Matrix4x4[64], HeadM = new Matrix4x4[64], LimbM = new Matrix4x4[512];
        public int Count;
        public readonly InstanceBuffer[] Buffers = [new(), new(), new()], GhostBuffers = [new(), new(), new()];

        public FigureLod(int level)
        {
            var torso = FigureDetail.Torso(level); var head = FigureDetail.Head(level); var limb = FigureDetail.Limb(level);
            Limbs = FigureDetail.Limbs(level);
            Triangles = torso.TriangleCount + head.TriangleCount + Limbs * limb.TriangleCount;
            Torso = torso.Upload(); Head = head.Upload(); Limb = limb.Upload();
        }

        public void Reserve(int figures)
        {
            Ensure(ref TorsoM, figures); Ensure(ref HeadM, figures); Ensure(ref LimbM, figures * 8);
        }

        public void Dispose()
        {
            UnloadMesh(Torso); UnloadMesh(Head); UnloadMesh(Limb);
            foreach (var b in Buffers) b.Dispose();
            foreach (var b in GhostBuffers) b.Dispose();
        }
    }

    private void DrawBlobs()
    {
        if (_blobCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(_blob.Id);
        Rlgl.SetUniformMatrix(_blobLocs.Mvp, _mvp);
        _blobBuffer.Draw(_blobQuad, _blob.Locs[(int)ShaderLocationIndex.MatrixModel], _blobM, _blobCount, keep: false);
        Rlgl.DisableShader();
        DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    private void DrawPart(Mesh mesh, Matrix4x4 world, PColor c)
    {
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        DrawMesh(mesh, _litMat, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    // The colour rides in the matrix's unused last column (the GL reads the matrix as it lies in memory, column by column).
    private static Matrix4x4 Pack(Matrix4x4 world, PColor c)
    {
        world.M14 = c.R; world.M24 = c.G; world.M34 = c.B;
        return world;
    }

    private static void Ensure(ref Matrix4x4[] a, int n)
    {
        if (a.Length < n) a = new Matrix4x4[Math.Max(n, a.Length * 2)];
    }

    public static void BeginMode3DLH(Camera3D cam, float lensShift = 0f, float aspect = 1f, float near = 0.01f, float far = 1000f)
    {
        BeginMode3D(cam);
        Rlgl.MatrixMode(MatrixMode.Projection);
        if (lensShift != 0f)
        {
            // The same view with its window moved up: more above the middle, less below.
            double top = near * Math.Tan(cam.FovY * 0.5 * Math.PI / 180.0), right = top * aspect, shift = top * lensShift;
            Rlgl.LoadIdentity();
            Rlgl.Frustum(-right, right, -top + shift, top + shift, near, far);
        }
        Rlgl.Scalef(-1, 1, 1);             // mirror eye-space x: the world is left-handed
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);               // the mirror flips the winding
    }

    public static void EndMode3DLH()
    {
        EndMode3D();
        Rlgl.SetCullFace(1);               // 2D quads are culled otherwise
    }

    public void Dispose()
    {
        foreach (var m in new[] { _box, _sphere, _capsule, _cylinder, _plane, _grid, _blobQuad }) UnloadMesh(m);
        foreach (var b in _batchBuffers) b.Dispose();
        for (int k = Kinds; k < _batchMesh.Length; k++)
            if (_batchMesh[k].VaoId != MeshOf((PR.ShapeKind)(k % Kinds)).VaoId) UnloadMesh(_batchMesh[k]);
        foreach (var l in _lods) l.Dispose();
        _blobBuffer.Dispose();
        // Each material owns one of the shaders: unloading it frees the shader and the material's map array.
        UnloadMaterial(_litMat); UnloadMaterial(_instMat); UnloadMaterial(_blobMat); UnloadMaterial(_waterMat);
    }
}
