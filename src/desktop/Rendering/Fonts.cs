/*
 * Holds the body and heading fonts in two stages: Rasterize does the file reading and glyph
 * drawing without a window, and the constructor then turns the results into textures. A flag kept
 * for each font records whether it was loaded here, which decides the heading's fallback and what
 * Dispose frees.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Rendering;

/// <summary>The UI font: a TrueType face from the system, or raylib's built-in font when none is found.</summary>
internal sealed class Fonts : IDisposable
{
    public const int AtlasSize = 96;

    /// <summary>
    /// Tried in order; a path that is missing or unreadable is passed over for the next.
    /// </summary>
    private static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    public Font Body { get; }
    public Font Heading { get; }
    public bool IsTrueType { get; }
    /// <summary>
    /// True only for a font uploaded from a raster, never for the built-in one or a shared body
    /// font.
    /// </summary>
    private readonly bool _ownBody, _ownHeading;

    /// <summary>The faces' glyphs drawn into their atlases, without the window: start-up does it while the window opens.</summary>
    public static (FontRaster? Body, FontRaster? Heading) Rasterize() => (FontRaster.First(Regular, AtlasSize), FontRaster.First(Bold, AtlasSize));

    /// <summary>Uploads the atlases <see cref="Rasterize"/> made (needs the window).</summary>
    public Fonts(Platform.Services.DebugLog log, (FontRaster? Body, FontRaster? Heading) rasters)
    {
        (Body, _ownBody) = Upload(rasters.Body);
        (Heading, _ownHeading) = Upload(rasters.Heading);
        // Without a bold face the heading borrows the body's font, and _ownHeading stays false so
        // it is not unloaded twice.
        if (!_ownHeading && _ownBody) Heading = Body;
        IsTrueType = _ownBody;
        if (!IsTrueType) log.Info("No TrueType font found (install fonts-dejavu-core); using the built-in font.");
    }

    /// <summary>
    /// The flag returned says whether the caller must unload the font; raylib's default font is
    /// raylib's own to free.
    /// </summary>
    private static (Font, bool) Upload(FontRaster? raster)
    {
        if (raster == null) return (GetFontDefault(), false);
        var f = raster.Upload();
        // Trilinear blends between the mipmaps FontRaster made, which keeps text smooth when drawn
        // well below the atlas size.
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return (f, true);
    }

    /// <summary>
    /// Call while the window is still open, since unloading a font also frees its texture.
    /// </summary>
    public void Dispose()
    {
        if (_ownBody) UnloadFont(Body);
        if (_ownHeading && Heading.Texture.Id != Body.Texture.Id) UnloadFont(Heading);
    }
}
