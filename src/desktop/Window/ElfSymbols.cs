using System.Buffers.Binary;
using System.Text;

namespace Polechain.Desktop.Window;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol table
/// (<c>.symtab</c>), local ones included: the window library keeps its event callbacks' setters there
/// without exporting them.
/// </summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    /// <summary>
    /// The value (the offset from the load address) of each name found; names not in the table are left out.
    /// Null when the file is not a 64-bit little-endian ELF file or has no symbol table.
    /// </summary>
    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Find(f, names);
    }

    public static Dictionary<string, ulong>? Find(ReadOnlySpan<byte> f, IReadOnlyCollection<string> names)
    {
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)f.Length) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (U32(f, sh + 4) != SymTab) continue;
            ulong off = U64(f, sh + 0x18), size = U64(f, sh + 0x20), entsize = U64(f, sh + 0x38);
            uint link = U32(f, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)f.Length) return null;
            int strSh = (int)shoff + (int)link * shentsize;
            ulong strOff = U64(f, strSh + 0x18), strSize = U64(f, strSh + 0x20);
            if (strOff + strSize > (ulong)f.Length) return null;
            var strings = f.Slice((int)strOff, (int)strSize);
            for (ulong e = off; e + entsize <= off + size; e += entsize)
            {
                uint nameAt = U32(f, (int)e);
                ulong value = U64(f, (int)e + 8);
                if (value == 0 || nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f[at..]);
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
    private static ulong U64(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f[at..]);
}
