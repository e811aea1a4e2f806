using System.Numerics;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// How finely a figure is drawn, chosen by its height on the screen: a software rasteriser pays for every
/// triangle on the calling thread, so a crowd far down the track is drawn with a fraction of the near
/// figures' triangles. Every level has the same parts (torso, head, eight limb segments), so the pose is
/// the same at any distance (but at the coarsest, where each limb is one straight segment from its joint to
/// its end); the coarser meshes are widened to keep the near one's mean width.
/// </summary>
internal static class FigureDetail
{
    public const int Levels = 3;

    /// <summary>Below this height on the screen (pixels) a figure is drawn at the middle level.</summary>
    public const float MiddleBelowPixels = 48f;
    /// <summary>Below this height on the screen (pixels) a figure is drawn at the coarsest level.</summary>
    public const float FarBelowPixels = 20f;

    /// <summary>Pixels that one metre at unit depth covers, for a vertical view of <paramref name="fovY"/> degrees.</summary>
    public static float PixelsPerMetre(float screenHeight, float fovY) => screenHeight / (2f * MathF.Tan(fovY * MathF.PI / 360f));

    /// <summary>The level for something <paramref name="height"/> metres tall at <paramref name="depth"/> metres in front of the camera.</summary>
    public static int Level(float height, float depth, float pixelsPerMetre)
    {
        float pixels = height * pixelsPerMetre / MathF.Max(depth, 0.01f);
        return pixels >= MiddleBelowPixels ? 0 : pixels >= FarBelowPixels ? 1 : 2;
    }

    /// <summary>Limb segments a figure is drawn with at a level: each limb's two, or one straight from joint to end.</summary>
    public static int Limbs(int level) => level < 2 ? 8 : 4;

    /// <summary>
    /// One segment for a whole limb: the unit tube placed from the upper segment's joint to the lower one's
    /// end, as thick as the upper one (both matrices place the unit tube, row-vector convention).
    /// </summary>
    public static Matrix4x4 Stick(in Matrix4x4 upper, in Matrix4x4 lower)
    {
        var joint = upper.Translation;
        var end = Vector3.Transform(new Vector3(0, -1, 0), lower);
        var along = joint - end;   // the tube runs from y = 0 down to y = −1
        var side = new Vector3(upper.M11, upper.M12, upper.M13);
        float r = side.Length();
        float length = along.Length();
        if (length < 1e-6f) return upper;
        var axis = along / length;
        // The upper segment's side, square to the new axis; any square direction when it lies along it.
        var x = side - Vector3.Dot(side, axis) * axis;
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        x = Vector3.Normalize(x);
        var z = Vector3.Cross(x, axis);
        return new Matrix4x4(x.X * r, x.Y * r, x.Z * r, 0, along.X, along.Y, along.Z, 0, z.X * r, z.Y * r, z.Z * r, 0, joint.X, joint.Y, joint.Z, 1);
    }

    /// <summary>The torso: a capsule of diameter 1 and height 2.</summary>
    public static Meshes.Builder Torso(int level) => level switch
    {
        0 => Meshes.Capsule(0.5f, 1f, 8, 2),
        1 => Meshes.Capsule(0.5f, 1f, 6, 2).Widen(Meshes.SameWidth(8, 6)),
        _ => Meshes.Capsule(0.5f, 1f, 4, 1).Widen(Meshes.SameWidth(8, 4)),
    };

    /// <summary>The head: a sphere of diameter 1.</summary>
    public static Meshes.Builder Head(int level) => level switch
    {
        0 => Meshes.Sphere(5, 8),
        1 => Meshes.Sphere(4, 6).Widen(Meshes.SameWidth(8, 6)),
        _ => Meshes.Sphere(4, 4).Widen(Meshes.SameWidth(8, 4)),
    };

    /// <summary>
    /// A limb segment: a tube of radius 1 from y = 0 down to y = −1. Far off its ends are left open: they are
    /// a pixel or less across.
    /// </summary>
    public static Meshes.Builder Limb(int level) => level switch
    {
        0 => Meshes.Tube(6),
        1 => Meshes.Tube(4, caps: false).Widen(Meshes.SameWidth(6, 4)),
        _ => Meshes.Tube(3, caps: false).Widen(Meshes.SameWidth(6, 3)),
    };
}
