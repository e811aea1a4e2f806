using System.IO.Compression;
using System.Text;
using Polechain.Game.Endless;

namespace Polechain.Sim.Codes;

/// <summary>
/// A level's plan as short text a player can read out, type and paste: the plan and a format version packed
/// into bytes (deflated when that is shorter), written in Crockford's base 32 (no I, L, O or U, which read as
/// other symbols) with a check symbol after it, in groups of five. Reading a code forgives case, spaces, hyphens
/// and the look-alikes O, I and L; any other change of a symbol, a swap of two neighbours or a cut is refused.
/// </summary>
public static class LevelCode
{
    /// <summary>The format this build writes and the only one it reads.</summary>
    public const byte Version = 1;

    private const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const string CheckSymbols = Digits + "*~$=U";
    private const int Group = 5;
    private const byte Deflated = 0x80;
    // Far beyond any level; a code that claims more is damaged, not a level to build.
    private const int MostStretches = 4096, MostText = 4096;

    /// <summary>The code a level is shared by: its plan without the author's comment, which a player does not need.</summary>
    public static string Share(LevelPlan plan) => Encode(plan with { Comment = "" });

    /// <summary>The code of a plan, comment and all.</summary>
    public static string Encode(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        byte[] raw = Pack(plan);
        byte[] packed = Deflate(raw);
        bool deflate = packed.Length < raw.Length;
        var body = new byte[1 + (deflate ? packed.Length : raw.Length)];
        body[0] = (byte)(Version | (deflate ? Deflated : 0));
        (deflate ? packed : raw).CopyTo(body, 1);
        string digits = ToBase32(body);
        var sb = new StringBuilder(digits.Length + digits.Length / Group + 2);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && i % Group == 0) sb.Append('-');
            sb.Append(digits[i]);
        }
        sb.Append('-').Append(CheckSymbols[Check(digits)]);
        return sb.ToString();
    }

    /// <summary>The plan a code carries; a code that is damaged, cut or of another version is refused with the reason.</summary>
    public static LevelPlan Decode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var symbols = new StringBuilder(code.Length);
        foreach (char ch in code)
        {
            if (ch is '-' or ' ' or '\t' or '\r' or '\n') continue;
            char c = char.ToUpperInvariant(ch) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            symbols.Append(c);
        }
        if (symbols.Length < 3) throw new LevelCodeException("The code is too short to be a level's.");
        char check = symbols[^1];
        string digits = symbols.ToString(0, symbols.Length - 1);
        for (int i = 0; i < digits.Length; i++)
            if (Digits.IndexOf(digits[i]) < 0)
                throw new LevelCodeException($"'{digits[i]}' (symbol {i + 1}) is not a symbol of a level code.");
        int c0 = CheckSymbols.IndexOf(check);
        if (c0 < 0) throw new LevelCodeException($"'{check}' cannot end a level code.");
        if (c0 != Check(digits)) throw new LevelCodeException("The code does not check out: a symbol is mistyped, missing or out of place.");
        byte[] body = FromBase32(digits);
        if (body.Length < 2) throw new LevelCodeException("The code is too short to be a level's.");
        int version = body[0] & ~Deflated;
        if (version != Version) throw new LevelCodeException($"The code is of format {version}; this version of the game reads format {Version}.");
        byte[] raw = (body[0] & Deflated) != 0 ? Inflate(body.AsSpan(1)) : body[1..];
        try { return Unpack(raw); }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or FormatException or OverflowException)
        {
            throw new LevelCodeException("The code checks out but holds no level this game can build.");
        }
    }

    // A check over the digits' value, modulo the prime 37: every single changed symbol and every swap of two
    // different neighbours changes it.
    private static int Check(string digits)
    {
        int r = 0;
        foreach (char c in digits) r = (r * 32 + Digits.IndexOf(c)) % 37;
        return r;
    }

    private static string ToBase32(byte[] bytes)
    {
        var sb = new StringBuilder((bytes.Length * 8 + 4) / 5);
        int buffer = 0, bits = 0;
        foreach (byte b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                sb.Append(Digits[(buffer >> bits) & 31]);
            }
        }
        if (bits > 0) sb.Append(Digits[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    private static byte[] FromBase32(string digits)
    {
        var bytes = new List<byte>(digits.Length * 5 / 8);
        int buffer = 0, bits = 0;
        foreach (char c in digits)
        {
            buffer = ((buffer << 5) | Digits.IndexOf(c)) & 0xFFFF;
            bits += 5;
            if (bits >= 8)
            {
                bits -= 8;
                bytes.Add((byte)(buffer >> bits));
            }
        }
        // What is left over is padding: zero bits, fewer than a symbol's worth.
        if (bits >= 5 || (buffer & ((1 << bits) - 1)) != 0)
            throw new LevelCodeException("The code does not check out: it is cut or padded.");
        return bytes.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > 1 << 20) throw new LevelCodeException("The code unpacks to more than any level holds.");
            }
            return ms.ToArray();
        }
        catch (InvalidDataException) { throw new LevelCodeException("The code checks out but does not unpack."); }
    }

    // Which of a stretch's numbers are written: those its kind uses, and any other that is not 0.
    [Flags]
    private enum Has : byte { X = 1, Length = 2, Period = 4, Phase = 8, Count = 16, Width = 32, Travel = 64 }

    private static Has Uses(StretchKind kind) => kind switch
    {
        StretchKind.Idle => Has.Count | Has.X,
        StretchKind.Wall or StretchKind.Gate => Has.X,
        StretchKind.Narrow or StretchKind.Hole or StretchKind.Run => Has.Length,
        StretchKind.Slider or StretchKind.Sweeper or StretchKind.Hammer => Has.Period | Has.Phase,
        StretchKind.GapSlider => Has.Width | Has.Travel | Has.Period | Has.Phase,
        _ => 0,
    };

    // A stretch's first byte: its kind in the low four bits, then Left, then whether a byte of other numbers follows, then Guard.
    private const byte LeftBit = 0x10, OthersBit = 0x20, GuardBit = 0x40;

    private static byte[] Pack(LevelPlan plan)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write7BitEncodedInt(plan.Rage);
        // A shipped theme by its place in the list (1 on), any other by name after a 0.
        int theme = Array.IndexOf(LevelGenerator.Themes, plan.Theme);
        w.Write7BitEncodedInt(theme + 1);
        if (theme < 0) w.Write(plan.Theme);
        w.Write(plan.Comment);
        w.Write7BitEncodedInt(plan.Stretches.Count);
        foreach (var s in plan.Stretches)
        {
            var nonZero = (s.X != 0 ? Has.X : 0) | (s.Length != 0 ? Has.Length : 0) | (s.Period != 0 ? Has.Period : 0)
                | (s.Phase != 0 ? Has.Phase : 0) | (s.Count != 0 ? Has.Count : 0) | (s.Width != 0 ? Has.Width : 0) | (s.Travel != 0 ? Has.Travel : 0);
            var uses = Uses(s.Kind);
            var others = nonZero & ~uses;
            w.Write((byte)((byte)s.Kind | (s.Left ? LeftBit : 0) | (others != 0 ? OthersBit : 0) | (s.Guard ? GuardBit : 0)));
            if (others != 0) w.Write((byte)others);
            var has = uses | others;
            if (has.HasFlag(Has.X)) WriteNumber(w, s.X);
            if (has.HasFlag(Has.Length)) WriteNumber(w, s.Length);
            if (has.HasFlag(Has.Period)) WriteNumber(w, s.Period);
            if (has.HasFlag(Has.Phase)) WriteNumber(w, s.Phase);
            if (has.HasFlag(Has.Count)) w.Write7BitEncodedInt(s.Count);
            if (has.HasFlag(Has.Width)) WriteNumber(w, s.Width);
            if (has.HasFlag(Has.Travel)) WriteNumber(w, s.Travel);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static LevelPlan Unpack(byte[] raw)
    {
        using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        int rage = r.Read7BitEncodedInt();
        int known = r.Read7BitEncodedInt();
        if (known < 0 || known > LevelGenerator.Themes.Length) throw new FormatException();
        string theme = known > 0 ? LevelGenerator.Themes[known - 1] : ReadText(r);
        string comment = ReadText(r);
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > MostStretches) throw new FormatException();
        var stretches = new Stretch[n];
        for (int i = 0; i < n; i++)
        {
            byte first = r.ReadByte();
            int kind = first & 0x0F;
            if (!Enum.IsDefined(typeof(StretchKind), kind) || (first & 0x80) != 0) throw new FormatException();
            var others = (first & OthersBit) != 0 ? (Has)r.ReadByte() : 0;
            var uses = Uses((StretchKind)kind);
            if ((first & OthersBit) != 0 && (others == 0 || (others & ~(Has.X | Has.Length | Has.Period | Has.Phase | Has.Count | Has.Width | Has.Travel)) != 0 || (others & uses) != 0))
                throw new FormatException();
            var has = uses | others;
            double x = has.HasFlag(Has.X) ? ReadNumber(r) : 0, length = has.HasFlag(Has.Length) ? ReadNumber(r) : 0;
            double period = has.HasFlag(Has.Period) ? ReadNumber(r) : 0, phase = has.HasFlag(Has.Phase) ? ReadNumber(r) : 0;
            int count = has.HasFlag(Has.Count) ? r.Read7BitEncodedInt() : 0;
            double width = has.HasFlag(Has.Width) ? ReadNumber(r) : 0, travel = has.HasFlag(Has.Travel) ? ReadNumber(r) : 0;
            stretches[i] = new Stretch((StretchKind)kind, x, length, period, phase, count, (first & LeftBit) != 0, width, travel, (first & GuardBit) != 0);
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException();
        return new LevelPlan(comment, rage, theme, stretches);
    }

    private static string ReadText(BinaryReader r)
    {
        // The length first, so a damaged one cannot ask for a huge string.
        long at = r.BaseStream.Position;
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > MostText) throw new FormatException();
        r.BaseStream.Position = at;
        return r.ReadString();
    }

    // Plans hold tenths mostly, hundredths at most: a number is written as whole tenths, hundredths or thousandths,
    // whichever is exact first (read back as the same double, since both divisions round the same real number),
    // else as the double itself; the low two bits of the word written say which.
    private static readonly double[] Units = [10, 100, 1000];
    private const long ExactMark = 3;

    private static void WriteNumber(BinaryWriter w, double v)
    {
        for (int unit = 0; unit < Units.Length; unit++)
        {
            double k = Math.Round(v * Units[unit]);
            if (k / Units[unit] != v || Math.Abs(k) >= 1L << 50) continue;
            long z = (long)k;
            w.Write7BitEncodedInt64((((z << 1) ^ (z >> 63)) << 2) | (long)unit);
            return;
        }
        w.Write7BitEncodedInt64(ExactMark);
        w.Write(v);
    }

    private static double ReadNumber(BinaryReader r)
    {
        long word = r.Read7BitEncodedInt64();
        int unit = (int)(word & 3);
        if (word == ExactMark) return r.ReadDouble();
        if (unit == 3) throw new FormatException();
        long zz = (long)((ulong)word >> 2);
        long z = (long)((ulong)zz >> 1) ^ -(zz & 1);
        return z / Units[unit];
    }
}
