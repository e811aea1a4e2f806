using System.Numerics;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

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
