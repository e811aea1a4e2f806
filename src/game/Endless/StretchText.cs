/*
 * Turns one colon-separated stretch of a level plan into a Stretch, or into a message saying why
 * it cannot be read. Parse wraps Read, which picks a row of Forms by the name and the number of
 * parts, then reads the parts the kind needs through local functions. A part that fails gives 0 or
 * false and notes a problem, and Parse drops the stretch once an error is set. LevelPlanFile puts
 * the file and the index in front of the message.
 */
using System.Globalization;

namespace Polechain.Game.Endless;

/// <summary>Reads a stretch as plans write it ("wall:0", "slide:3.4:0.5", "idle:4:-1.5", …): the inverse of <see cref="Stretch.ToString"/>.</summary>
public static class StretchText
{
    /// <summary>The kinds as plans name them, with what follows the name.</summary>
    public static readonly (string Name, StretchKind Kind, string Form)[] Forms =
    [
        ("idle", StretchKind.Idle, "idle:COUNT:LANE"),
        ("wall", StretchKind.Wall, "wall:LANE"),
        ("gate", StretchKind.Gate, "gate:LANE"),
        ("narrow", StretchKind.Narrow, "narrow:LENGTH"),
        ("narrow", StretchKind.Narrow, "narrow:LENGTH:LANE:WIDTH"),
        ("hole", StretchKind.Hole, "hole:LENGTH"),
        ("jump", StretchKind.Jumper, "jump:R|L"),
        ("slide", StretchKind.Slider, "slide:PERIOD:PHASE"),
        ("slide", StretchKind.Slider, "slide:LANE:WIDTH:TRAVEL:PERIOD:PHASE"),
        ("gapslide", StretchKind.GapSlider, "gapslide:GAP:TRAVEL:PERIOD:PHASE"),
        ("sweep", StretchKind.Sweeper, "sweep:R|L:PERIOD:PHASE"),
        ("hammer", StretchKind.Hammer, "hammer:PERIOD:PHASE"),
        ("run", StretchKind.Run, "run:LENGTH"),
    ];

    /// <summary>The stretch a text names, or null with the reason.</summary>
    public static Stretch? Parse(string text, out string? error)
    {
        string? problem = null;
        var s = Read(text, ref problem);
        error = problem;
        return problem == null ? s : null;
    }

    private static Stretch Read(string text, ref string? error)
    {
        // Null reads as empty text, and Split still gives one empty part, so parts[0] exists and
        // the text is refused as an unknown name. Only the ends of the whole text are trimmed, and
        // names match by exact case.
        var parts = (text ?? "").Trim().Split(':');
        int form = Array.FindIndex(Forms, f => f.Name == parts[0]);
        if (form < 0)
        {
            error = $"'{text}' is no stretch: a stretch is one of {string.Join(", ", Forms.Select(f => f.Form))}";
            return default;
        }
        // A kind may have more than one form; the number of its parts picks one.
        int match = Array.FindIndex(Forms, f => f.Name == parts[0] && f.Form.Count(c => c == ':') == parts.Length - 1);
        // "wall:0:1" stops here: it has two colons and the one wall form has one. Past this check
        // each index used in the switch lies within parts, as long as the rows of Forms and the
        // arms agree.
        if (match < 0)
        {
            error = $"'{text}' does not read as {string.Join(" or ", Forms.Where(f => f.Name == parts[0]).Select(f => f.Form))}";
            return default;
        }
        var (_, kind, shape) = Forms[match];
        // Only narrow (2 or 4 parts) and slide (3 or 6) have two forms, so more than three parts
        // marks the long one.
        bool full = parts.Length > 3;
        var problems = new List<string>(1);
        double N(int i)
        {
            // Invariant culture keeps the point as decimal mark on any machine; IsFinite turns
            // away "NaN" and "Infinity", which TryParse accepts.
            if (double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
            problems.Add($"'{parts[i]}' in '{text}' is not a number ({shape})");
            return 0;
        }
        bool Side(int i)
        {
            if (parts[i] is "L" or "R") return parts[i] == "L";
            problems.Add($"'{parts[i]}' in '{text}' is not R or L ({shape})");
            return false;
        }
        int Count(int i)
        {
            // NumberStyles.None takes digits alone, so a sign or an inner space fails, as do 0 and
            // a number too big for int.
            if (int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0) return c;
            problems.Add($"'{parts[i]}' in '{text}' is not a count of figures (1 or more)");
            return 0;
        }
        // The last arm serves hammer and the short slide: "slide:3.4:0.5" gives period 3.4 and
        // phase 0.5. A new kind without its own arm would be read that way too.
        Stretch s = kind switch
        {
            StretchKind.Idle => new(kind, X: N(2), Count: Count(1)),
            StretchKind.Wall or StretchKind.Gate => new(kind, X: N(1)),
            StretchKind.Narrow when full => new(kind, Length: N(1), X: N(2), Width: N(3)),
            StretchKind.Narrow or StretchKind.Hole or StretchKind.Run => new(kind, Length: N(1)),
            StretchKind.Slider when full => new(kind, X: N(1), Width: N(2), Travel: N(3), Period: N(4), Phase: N(5)),
            StretchKind.GapSlider => new(kind, Width: N(1), Travel: N(2), Period: N(3), Phase: N(4)),
            StretchKind.Jumper => new(kind, Left: Side(1)),
            StretchKind.Sweeper => new(kind, Left: Side(1), Period: N(2), Phase: N(3)),
            _ => new(kind, Period: N(1), Phase: N(2)),
        };
        // Only the first problem is told, in the order the arguments are written: "idle:a:b"
        // complains of 'b', since the lane is read before the count.
        if (problems.Count > 0) error = problems[0];
        return s;
    }
}
