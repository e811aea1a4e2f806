/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Hex parsing packs
 * the digits into one integer, splits it into bytes and passes them to the byte factory, which
 * divides by 255; the 8-bit properties reverse that by scaling and rounding. The constructor
 * stores channels as given, so only interpolation's t, brightness scaling and byte output are
 * clamped.
 */
using System.Globalization;

namespace Polechain.Platform.Rendering;

/// <summary>A linear RGBA colour, each channel 0 … 1 (authored as {"r":…, "g":…, "b":…, "a":…}).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(0.9f, 0.2f, 0.2f);
    public static Color Green => new(0.25f, 0.75f, 0.35f);
    public static Color Blue => new(0.2f, 0.45f, 0.95f);
    public static Color Yellow => new(1f, 0.85f, 0.2f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so they move up one byte and gain an opaque one: "#FF8000"
        // parses to 0xFF8000 and becomes 0xFF8000FF. Both forms then unpack alike, red in the top
        // byte.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Component-wise interpolation, t clamped to [0, 1].</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Brighter (k &gt; 1) or darker (k &lt; 1), alpha kept.</summary>
    public readonly Color Scaled(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);

    /// <summary>
    /// Tints channel by channel, alpha included; multiplying by White leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public readonly byte R8 => ToByte(r);
    public readonly byte G8 => ToByte(g);
    public readonly byte B8 => ToByte(b);
    public readonly byte A8 => ToByte(a);

    /// <summary>
    /// Rounds before clamping, so 0.2 gives 51, while 1.2 gives 306 and is held at 255 instead of
    /// wrapping in the byte cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Compares the floats exactly, with no tolerance, so colours sharing the same 8-bit values can
    /// still be unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
