/*
 * Draws the win rates of a list of levels into an RGB buffer in memory and saves it as a PNG file.
 * Write sizes the buffer from the number of levels and paints through Fill and Number; later paint
 * covers earlier, so background, grid, bars, skill marks and baseline must keep their order. Png
 * then compresses the rows and wraps them in chunks checksummed by Crc. Rows count downward, so a
 * height is subtracted from Top + Height.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Polechain.Sim.Verification;

/// <summary>
/// A small bar chart of the simulated players' win rate by level, written as a PNG without a window:
/// one bar a level, grid lines every 25 %, level numbers below and the percentages on the left. With a
/// skill table, a band beside each bar spans the win rates from skill 0.25 to skill 0.75, marked at the
/// median player's (skill 0.5).
/// </summary>
public static class WinRatePlot
{
    /// <summary>
    /// Sizes in pixels. Left just fits the widest percentage: "100" takes 3 × 12 = 36 pixels and is
    /// right-aligned at Left - 8 = 36, so it starts at column 0.
    /// </summary>
    private const int Bar = 28, Gap = 10, Left = 44, Right = 16, Top = 16, Bottom = 30, Height = 240;
    private const int Scale = 3;

    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    public static void Write(string path, IReadOnlyList<LevelVerdict> levels)
    {
        int width = Left + levels.Count * (Bar + Gap) + Right;
        int height = Top + Height + Bottom;
        var px = new byte[width * height * 3];
        Fill(px, width, 0, 0, width, height, 0xFF, 0xFF, 0xFF);
        for (int g = 0; g <= 4; g++)
        {
            int y = Top + Height - g * Height / 4;
            Fill(px, width, Left - 4, y, width - Right, y + 1, 0xCC, 0xCC, 0xCC);
            Number(px, width, g * 25, Left - 8, y - 7, alignRight: true);
        }
        for (int i = 0; i < levels.Count; i++)
        {
            int x = Left + Gap / 2 + i * (Bar + Gap);
            // A rate of 0.5 gives 120 of the 240 pixels, so the bar fills rows 136 to 255.
            int h = (int)Math.Round(levels[i].WinRate * Height);
            Fill(px, width, x, Top + Height - h, x + Bar, Top + Height, 0x3A, 0x7B, 0xD5);
            var rates = levels[i].SkillRates;
            if (rates.Length == LevelVerifier.Skills.Length)
            {
                // Skills 0.25, 0.5 and 0.75 are the table's second, third and fourth columns.
                int low = (int)Math.Round(Math.Min(rates[1], rates[3]) * Height), high = (int)Math.Round(Math.Max(rates[1], rates[3]) * Height);
                int mid = (int)Math.Round(rates[2] * Height);
                // The extra pixel above and below keeps the band visible, two pixels tall, when
                // both rates are equal.
                Fill(px, width, x + Bar / 2 - 4, Top + Height - high - 1, x + Bar / 2 + 4, Top + Height - low + 1, 0xF4, 0xA2, 0x61);
                Fill(px, width, x + 2, Top + Height - mid - 1, x + Bar - 2, Top + Height - mid + 2, 0x26, 0x46, 0x53);
            }
            Number(px, width, levels[i].Index, x + Bar / 2 + 4 * Scale / 2, Top + Height + 8, alignRight: true);
        }
        // Drawn last because it shares row 256 with the light 0 % grid line and has to cover it.
        Fill(px, width, Left - 4, Top + Height, width - Right, Top + Height + 1, 0x33, 0x33, 0x33);
        File.WriteAllBytes(path, Png(px, width, height));
    }

    /// <summary>
    /// Paints up to but not including x1 and y1, clipped to the image. The height comes from the
    /// buffer's length, so width must be the one the buffer was made with.
    /// </summary>
    private static void Fill(byte[] px, int width, int x0, int y0, int x1, int y1, byte r, byte g, byte b)
    {
        int height = px.Length / 3 / width;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                int i = (y * width + x) * 3;
                px[i] = r; px[i + 1] = g; px[i + 2] = b;
            }
    }

    /// <summary>Draws a whole number in a 3 × 5 pixel font, scaled; <paramref name="alignRight"/> ends it at x.</summary>
    private static void Number(byte[] px, int width, int value, int x, int y, bool alignRight)
    {
        // Only digits have a glyph, so the value must not be negative: a minus sign would index
        // before the table.
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int advance = 4 * Scale;
        if (alignRight) x -= text.Length * advance;
        foreach (char ch in text)
        {
            string glyph = Digits[ch - '0'];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if (glyph[row * 3 + col] == '1')
                        Fill(px, width, x + col * Scale, y + row * Scale, x + (col + 1) * Scale, y + (row + 1) * Scale, 0x33, 0x33, 0x33);
            x += advance;
        }
    }

    private static byte[] Png(byte[] rgb, int width, int height)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with its filter type; 0 means the pixels follow unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        // Closing the zlib stream above wrote its last block and checksum; raw is incomplete
        // before that.
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = 2;  // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a lookup table.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The length written first counts the data alone, while the CRC covers type and data, so those
    /// two are joined before it is taken. The type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }
}
