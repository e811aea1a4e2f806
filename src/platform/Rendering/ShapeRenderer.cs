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

/// <summary>Draws one lit primitive shape at its object's pose and scale.</summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>The primitive drawn.</summary>
    public ShapeKind shape = ShapeKind.Box;
    /// <summary>What the surface shows besides its colour.</summary>
    public SurfacePattern pattern = SurfacePattern.Plain;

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
