/*
 * Tries each list of font paths in order and keeps the first face that loads, once for body text
 * and once for headings. Loading uploads a glyph texture, so the window must be open before
 * construction, and Dispose must run before it closes.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>The UI font: a TrueType face from the system, or raylib's built-in font when none is found.</summary>
internal sealed class Fonts : IDisposable
{
    public const int AtlasSize = 96;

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
    /// True only for a font loaded from a file; raylib owns its built-in font, so Dispose must
    /// leave that one alone.
    /// </summary>
    private readonly bool _ownBody, _ownHeading;

    public Fonts(Platform.Services.DebugLog log)
    {
        (Body, _ownBody) = LoadFirst(Regular);
        (Heading, _ownHeading) = LoadFirst(Bold);
        // Without a bold face, headings share Body's font; _ownHeading stays false, so it is
        // unloaded once.
        if (!_ownHeading && _ownBody) Heading = Body;
        IsTrueType = _ownBody;
        if (!IsTrueType) log.Info("No TrueType font found (install fonts-dejavu-core); using the built-in font.");
    }

    private static (Font, bool) LoadFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            // Latin-1 covers the game's texts; glyphs outside it fall back to '?'.
            var codepoints = new int[95 + 96];
            // Codes 32 to 126, then 160 to 255 below; the control codes 127 to 159 between them
            // are left out.
            for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
            var f = LoadFontEx(p, AtlasSize, codepoints, codepoints.Length);
            if (!IsFontValid(f)) continue;
            // Trilinear filtering blends between mipmap levels, so they are generated first; text
            // drawn well below AtlasSize then shrinks smoothly.
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return (f, true);
        }
        return (GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownBody) UnloadFont(Body);
        if (_ownHeading && Heading.Texture.Id != Body.Texture.Id) UnloadFont(Heading);
    }
}
