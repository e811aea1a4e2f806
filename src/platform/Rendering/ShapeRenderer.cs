using System.Numerics;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>
/// The unit primitives a shape renderer draws, scaled by its transform: a 1×1×1 box, a sphere of
/// diameter 1, a capsule and a cylinder of diameter 1 and height 2 along y, a 1×1 plane facing +y.
/// </summary>
public enum ShapeKind
{
    /// <summary>A 1×1×1 box.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule of diameter 1 and height 2 along y.</summary>
    Capsule,
    /// <summary>A cylinder of diameter 1 and height 2 along y.</summary>
    Cylinder,
    /// <summary>A 1×1 square facing +y.</summary>
    Plane,
}

/// <summary>Something the renderer draws for scene objects: has a material and a box in world space.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _material;

    /// <summary>Colour of the object's own material when it is made.</summary>
    public Color color = Color.White;
    /// <summary>The name given to the object's material.</summary>
    public string materialName = "Default";
    /// <summary>Drawn in its plain colour, ignoring light and fog.</summary>
    public bool unlit;
    /// <summary>Casts a soft round shadow on the ground below it.</summary>
    public bool castShadow = true;

    /// <summary>The object's own material instance, made from the authored colour on first use.</summary>
    public Material Material
    {
        get => _material ??= new Material(materialName, color) { unlit = unlit };
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Aabb Bounds { get; }

    /// <summary>The world box of a local box under a transform matrix.</summary>
    public static Aabb TransformBox(Vec3 localMin, Vec3 localMax, in Matrix4x4 m)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var wc = Vec3.Transform(c, m);
        // |M| applied to the extents gives the extents of the rotated box.
        var we = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Aabb(wc, we);
    }
}

/// <summary>Draws one lit primitive shape at its object's pose and scale.</summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>The primitive drawn.</summary>
    public ShapeKind shape = ShapeKind.Box;

    /// <inheritdoc/>
    public override Aabb Bounds
    {
        get
        {
            var (min, max) = LocalBox(shape);
            return TransformBox(min, max, Transform.LocalToWorld);
        }
    }

    /// <summary>The unit primitive's box in its own frame.</summary>
    public static (Vec3 Min, Vec3 Max) LocalBox(ShapeKind kind) => kind switch
    {
        ShapeKind.Capsule or ShapeKind.Cylinder => (new Vec3(-0.5f, -1f, -0.5f), new Vec3(0.5f, 1f, 0.5f)),
        ShapeKind.Plane => (new Vec3(-0.5f, 0f, -0.5f), new Vec3(0.5f, 0f, 0.5f)),
        _ => (new Vec3(-0.5f), new Vec3(0.5f)),
    };

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).ShapeList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).ShapeList.Remove(this);
}

/// <summary>
/// A water surface: its object's 1×1 plane (scaled by the transform) drawn with gentle moving waves.
/// </summary>
public sealed class WaterRenderer : Renderer
{
    /// <summary>Height of the waves above and below the surface, in metres.</summary>
    [Range(0, 2)] public float waveHeight = 0.08f;
    /// <summary>How fast the waves move.</summary>
    [Range(0, 10)] public float waveSpeed = 1.2f;
    /// <summary>Distance between wave crests, in metres.</summary>
    [Range(0.1f, 50)] public float waveLength = 3f;

    /// <summary>Blue, slightly see-through water that casts no shadow.</summary>
    public WaterRenderer()
    {
        color = new Color(0.2f, 0.55f, 0.85f, 0.9f);
        materialName = "Water";
        castShadow = false;
    }

    /// <inheritdoc/>
    public override Aabb Bounds => TransformBox(new Vec3(-0.5f, -waveHeight, -0.5f), new Vec3(0.5f, waveHeight, 0.5f), Transform.LocalToWorld);

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).WaterList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).WaterList.Remove(this);
}
