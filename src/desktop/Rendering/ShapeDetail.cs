using System.Numerics;
using PR = Polechain.Platform.Rendering;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// How finely a round shape (sphere, capsule, cylinder) is drawn, chosen by the width of its round section
/// on the screen: a pole 4 pixels across needs no 18 sides. Each coarser ring is widened to the finer one's
/// mean width and stays within about half a pixel of it. A cylinder a few pixels across is drawn as a card
/// facing the eye that covers its outline: two triangles, both seen, where even a prism had eight, half
/// of them culled at a cost of their own.
/// </summary>
internal static class ShapeDetail
{
    public const int Levels = 3;

    /// <summary>Below this width on the screen (pixels) of its round section, a shape is drawn at the middle level.</summary>
    public const float MiddleBelowPixels = 16f;
    /// <summary>Below this width on the screen (pixels), at the coarsest level.</summary>
    public const float FarBelowPixels = 6f;
    /// <summary>
    /// Below this width a cylinder is drawn as a card: its square ends stand out of the round ones' outline
    /// by a pixel at most, and a crowd's poles and collars are mostly this size.
    /// </summary>
    public const float CardBelowPixels = 10f;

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
        return pixels >= MiddleBelowPixels ? 0 : pixels >= (kind == PR.ShapeKind.Cylinder ? CardBelowPixels : FarBelowPixels) ? 1 : 2;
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
        (PR.ShapeKind.Cylinder, _) => Meshes.Card(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "only round shapes have levels of detail"),
    };

    /// <summary>
    /// Where the far cylinder's card goes (row-vector convention): in the plane square to the line of sight
    /// through the cylinder's centre, as wide as the cylinder and as long as its outline seen from
    /// <paramref name="eye"/> (the side foreshortened, plus the round end), so a pole seen end-on along the
    /// track keeps the length it shows. Its normals turn about the axis as the cylinder's side does.
    /// </summary>
    public static Matrix4x4 Card(in Matrix4x4 cylinder, Vector3 eye)
    {
        var c = cylinder.Translation;
        var y = new Vector3(cylinder.M21, cylinder.M22, cylinder.M23);
        float half = y.Length();
        float r = 0.5f * MathF.Max(new Vector3(cylinder.M11, cylinder.M12, cylinder.M13).Length(), new Vector3(cylinder.M31, cylinder.M32, cylinder.M33).Length());
        var toEye = eye - c;
        if (half < 1e-6f || toEye.LengthSquared() < 1e-12f) return cylinder;
        var v = Vector3.Normalize(toEye);
        var axis = y / half;
        float cos = Vector3.Dot(axis, v);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        // The axis as the eye sees it; seen end-on, any direction square to the sight line.
        var u = axis - cos * v;
        if (u.LengthSquared() < 1e-10f) u = Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        u = Vector3.Normalize(u);
        var w = Vector3.Cross(v, u);
        // The side facing the eye, square to the axis (end-on, the sight line itself).
        var n = v - cos * axis;
        n = n.LengthSquared() < 1e-10f ? v : Vector3.Normalize(n);
        float along = half * sin + r * MathF.Abs(cos);
        var m = new Matrix4x4(w.X * 2 * r, w.Y * 2 * r, w.Z * 2 * r, 0, u.X * along, u.Y * along, u.Z * along, 0, n.X * 2 * r, n.Y * 2 * r, n.Z * 2 * r, 0, c.X, c.Y, c.Z, 1);
        // Turned so the card's front is toward the eye: its side the other way round is the same.
        if (m.GetDeterminant() < 0) { m.M11 = -m.M11; m.M12 = -m.M12; m.M13 = -m.M13; }
        return m;
    }
}
