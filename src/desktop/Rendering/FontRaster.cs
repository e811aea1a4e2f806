using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// A face's glyphs packed into an atlas image in memory, as raylib's own font loading does it, but with
/// the texture upload left for the thread that owns the window.
/// </summary>
internal sealed unsafe class FontRaster
{
    // raylib's padding around each glyph of a TrueType atlas.
    private const int Padding = 4;

    private Image _atlas;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private int _count, _size;

    /// <summary>The first face of <paramref name="paths"/> that exists and reads; null when none does.</summary>
    public static FontRaster? First(string[] paths, int size)
    {
        // Latin-1 covers the game's texts, and "…" the notices that cut what they quote; glyphs outside
        // them fall back to '?'.
        var codepoints = new int[95 + 96 + 1];
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
        codepoints[^1] = '…';
        foreach (var p in paths)
        {
            byte[] data;
            try { data = File.ReadAllBytes(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var r = Make(data, size, codepoints);
            if (r != null) return r;
        }
        return null;
    }

    private static FontRaster? Make(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null)
            {
                UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            // Each glyph's image becomes its piece of the atlas, as raylib keeps them for drawing into images.
            for (int i = 0; i < codepoints.Length; i++)
            {
                UnloadImage(glyphs[i].Image);
                glyphs[i].Image = ImageFromImage(atlas, recs[i]);
            }
            // Made here, not by the driver: a software rasteriser spends some 50 ms on them at start-up.
            ImageMipmaps(&atlas);
            return new FontRaster { _atlas = atlas, _glyphs = glyphs, _recs = recs, _count = codepoints.Length, _size = size };
        }
    }

    /// <summary>The font with its atlas as a texture, its mipmaps too; raylib's UnloadFont frees it all.</summary>
    public Font Upload()
    {
        var f = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs, Texture = LoadTextureFromImage(_atlas) };
        UnloadImage(_atlas);
        _atlas = default;
        return f;
    }
}
