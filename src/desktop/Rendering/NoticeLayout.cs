namespace Polechain.Desktop.Rendering;

/// <summary>
/// Breaks a notice into the lines the window shows: whole words where they fit, a word wider than the
/// box cut where it overflows, at most <see cref="MaxLines"/> lines. Only a bounded prefix of the text is
/// looked at, so an error quoting a file of any size costs the same to lay out and to draw.
/// </summary>
internal static class NoticeLayout
{
    public const int MaxLines = 8;

    /// <summary>More than eight lines of the narrowest window hold.</summary>
    public const int MaxChars = 1200;

    /// <summary>Fills <paramref name="into"/> with the lines of <paramref name="text"/>; <paramref name="measure"/> gives a line's width.</summary>
    public static void Wrap(string text, Func<string, float> measure, float maxWidth, List<string> into)
    {
        into.Clear();
        bool more = text.Length > MaxChars;
        if (more) text = text[..MaxChars];
        string current = "";
        foreach (var piece in text.Split(' '))
        {
            if (into.Count == MaxLines) { more = true; break; }
            string word = piece;
            string tried = current.Length == 0 ? word : current + " " + word;
            if (measure(tried) <= maxWidth) { current = tried; continue; }
            if (current.Length > 0)
            {
                into.Add(current);
                current = "";
            }
            // A word wider than the box goes on in pieces that fill a line each.
            while (word.Length > 0 && measure(word) > maxWidth)
            {
                if (into.Count == MaxLines) { more = true; word = ""; break; }
                int fit = Fitting(word, measure, maxWidth);
                into.Add(word[..fit]);
                word = word[fit..];
            }
            current = word;
        }
        if (current.Length > 0)
        {
            if (into.Count < MaxLines) into.Add(current);
            else more = true;
        }
        if (more && into.Count > 0) into[^1] = Ellipsis(into[^1], measure, maxWidth);
    }

    // The longest start of the word that fits (at least one character, so the loop always moves on).
    private static int Fitting(string word, Func<string, float> measure, float maxWidth)
    {
        int lo = 1, hi = word.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        if (lo < word.Length && char.IsHighSurrogate(word[lo - 1]) && lo > 1) lo--;
        return lo;
    }

    private static string Ellipsis(string line, Func<string, float> measure, float maxWidth)
    {
        while (line.Length > 0 && measure(line + " …") > maxWidth) line = line[..^1];
        return line + " …";
    }
}
