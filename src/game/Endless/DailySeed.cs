using System.Globalization;
using System.Text;

namespace Polechain.Game.Endless;

/// <summary>
/// The seed of a day's run: the date (UTC) and the generator's version hashed together, so every copy of
/// one version plays the same levels on a day, and a changed generator starts new sequences rather than
/// giving other levels under the old seeds.
/// </summary>
public static class DailySeed
{
    /// <summary>Moves whenever a change of the generator or the tuner would make other levels from the same seed.</summary>
    public const int GeneratorVersion = 3;

    /// <summary>The day's date as it is written in the log, the records and the command line.</summary>
    public static string Format(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a date written as <see cref="Format"/> writes it; nothing else.</summary>
    public static bool TryParse(string text, out DateOnly date)
        => DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Today in UTC: the day is the same everywhere at once.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);

    public static ulong For(DateOnly date) => Hash64(Encoding.UTF8.GetBytes(
        string.Create(CultureInfo.InvariantCulture, $"daily {Format(date)} generator {GeneratorVersion}")));

    /// <summary>FNV-1a over the bytes: the level code two machines compare.</summary>
    public static ulong Hash64(ReadOnlySpan<byte> bytes)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (byte b in bytes) h = (h ^ b) * 0x100000001B3UL;
        return h;
    }

    /// <summary>The hash of a level file's text, as 16 hex digits.</summary>
    public static string LevelCode(string text) => Hash64(Encoding.UTF8.GetBytes(text)).ToString("X16", CultureInfo.InvariantCulture);
}
