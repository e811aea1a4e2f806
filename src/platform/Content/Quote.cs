using System.Globalization;
using System.Text;

namespace Polechain.Platform.Content;

/// <summary>
/// Input quoted in a message: at most a short prefix, cut with "…", with control and direction
/// characters written as \uXXXX escapes, so a message stays one short line however odd the input is.
/// </summary>
public static class Quote
{
    /// <summary>How many characters of the input a message quotes by default.</summary>
    public const int DefaultLength = 60;

    /// <summary>The text as a message quotes it (without the quote marks).</summary>
    public static string Short(string? text, int max = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int keep = Math.Min(text.Length, max);
        // A surrogate pair is kept whole or left out.
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        bool plain = keep == text.Length;
        for (int i = 0; plain && i < keep; i++) plain = !NeedsEscape(text, i);
        if (plain) return text;
        var b = new StringBuilder(keep + 8);
        for (int i = 0; i < keep; i++)
        {
            if (NeedsEscape(text, i)) b.Append("\\u").Append(((int)text[i]).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(text[i]);
        }
        if (keep < text.Length) b.Append('…');
        return b.ToString();
    }

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsControl(c)) return true;
        // Characters that reorder or hide what follows them on a terminal or in the window.
        if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }
}
