namespace Polechain.Desktop.Rendering;

/// <summary>
/// How finely a figure is drawn, chosen by its height on the screen: a software rasteriser pays for every
/// triangle on the calling thread, so a crowd far down the track is drawn with a fraction of the near
/// figures' triangles. Every level has the same parts (torso, head, eight limb segments), so the pose is
/// the same at any distance; the coarser meshes are widened to keep the near one's mean width.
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
