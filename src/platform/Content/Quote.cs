using System.Globalization;
using System.Text;

namespace Polechain.Platform.Content;

/// <summary>
/// Input quoted in a message: at most a short prefix, cut with "…", with control and direction
/// characters written as \uXXXX escapes (which count towards the length), so a message stays one short
/// line however odd the input is.
/// </summary>
public static class Quote
{
    /// <summary>How many characters of the input a message quotes by default.</summary>
    public const int DefaultLength = 60;

    /// <summary>The text as a message quotes it (without the quote marks): at most <paramref name="max"/> characters and the "…".</summary>
    public static string Short(string? text, int max = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool plain = text.Length <= max;
        for (int i = 0; plain && i < text.Length; i++) plain = !NeedsEscape(text, i);
        if (plain) return text;
        var b = new StringBuilder(max + 1);
        int at = 0;
        while (at < text.Length)
        {
            if (NeedsEscape(text, at))
            {
                if (b.Length + 6 > max) break;
                b.Append("\\u").Append(((int)text[at]).ToString("X4", CultureInfo.InvariantCulture));
                at++;
                continue;
            }
            // A surrogate pair is kept whole or left out.
            int width = char.IsHighSurrogate(text[at]) ? 2 : 1;
            if (b.Length + width > max) break;
            b.Append(text, at, width);
            at += width;
        }
        if (at < text.Length) b.Append('…');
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
