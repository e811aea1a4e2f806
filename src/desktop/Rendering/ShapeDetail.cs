using System.Numerics;
using PR = Polechain.Platform.Rendering;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// How finely a round shape (sphere, capsule, cylinder) is drawn, chosen by the width of its round section
/// on the screen: a pole 4 pixels across needs no 18 sides. Each coarser ring is widened to the finer one's
/// mean width and stays within about half a pixel of it.
/// </summary>
internal static class ShapeDetail
{
    public const int Levels = 3;

    /// <summary>Below this width on the screen (pixels) of its round section, a shape is drawn at the middle level.</summary>
    public const float MiddleBelowPixels = 16f;
    /// <summary>Below this width on the screen (pixels), at the coarsest level.</summary>
    public const float FarBelowPixels = 6f;

    /// <summary>
    /// The level of a shape whose unit mesh the matrix <paramref name="m"/> places (row-vector convention);
    /// boxes and planes have only one.
    /// </summary>
    public static int Level(PR.ShapeKind kind, in Matrix4x4 m, Vector3 eye, Vector3 forward, float pixelsPerMetre)
    {
        if (kind is not (PR.ShapeKind.Sphere or PR.ShapeKind.Capsule or PR.ShapeKind.Cylinder)) return 0;
        float x = new Vector3(m.M11, m.M12, m.M13).Length(), z = new Vector3(m.M31, m.M32, m.M33).Length();
        // The unit meshes are 1 across their round section, in local x and z (a sphere in y too).
        float across = MathF.Max(x, z);
        if (kind == PR.ShapeKind.Sphere) across = MathF.Max(across, new Vector3(m.M21, m.M22, m.M23).Length());
        float depth = Vector3.Dot(m.Translation - eye, forward);
        if (depth <= across) return 0;
        float pixels = across * pixelsPerMetre / depth;
        return pixels >= MiddleBelowPixels ? 0 : pixels >= FarBelowPixels ? 1 : 2;
    }

    /// <summary>The unit mesh of a round shape at a level (level 0 is what the game always drew).</summary>
    public static Meshes.Builder Mesh(PR.ShapeKind kind, int level) => (kind, level) switch
    {
        (PR.ShapeKind.Sphere, 0) => Meshes.Sphere(12, 18),
        (PR.ShapeKind.Sphere, 1) => Meshes.Sphere(6, 8).Widen(Meshes.SameWidth(18, 8)),
        (PR.ShapeKind.Sphere, _) => Meshes.Sphere(4, 6).Widen(Meshes.SameWidth(18, 6)),
        (PR.ShapeKind.Capsule, 0) => Meshes.Capsule(0.5f, 1f, 16, 4),
        (PR.ShapeKind.Capsule, 1) => Meshes.Capsule(0.5f, 1f, 8, 2).Widen(Meshes.SameWidth(16, 8)),
        (PR.ShapeKind.Capsule, _) => Meshes.Capsule(0.5f, 1f, 6, 1).Widen(Meshes.SameWidth(16, 6)),
        (PR.ShapeKind.Cylinder, 0) => Meshes.Cylinder(18),
        (PR.ShapeKind.Cylinder, 1) => Meshes.Cylinder(8).Widen(Meshes.SameWidth(18, 8)),
        (PR.ShapeKind.Cylinder, _) => Meshes.Cylinder(3).Widen(Meshes.SameWidth(18, 3)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "only round shapes have levels of detail"),
    };
}
