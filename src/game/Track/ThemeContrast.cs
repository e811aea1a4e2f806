namespace Polechain.Game.Track;

/// <summary>
/// Whether a theme keeps its hazards readable: every colour that kills or drowns, and the crowd's, at least
/// <see cref="MinContrast"/> times lighter or darker than each of the track's colours (relative luminance,
/// as screen-reading guidelines measure it), and the crowd's colour at least <see cref="MinCrowdDistance"/>
/// apart from each hazard's in CIELAB, so a player never mistakes their own figures for a danger.
/// </summary>
public static class ThemeContrast
{
    public const float MinContrast = 3f;
    /// <summary>CIE76 colour difference; about 2 is the least an eye notices, 40 two plainly different colours.</summary>
    public const float MinCrowdDistance = 40f;

    /// <summary>Relative luminance of a colour in sRGB, 0 black to 1 white.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The lighter luminance plus 0.05 over the darker plus 0.05: 1 for equal colours, 21 for black on white.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Distance of two colours in CIELAB (D65).</summary>
    public static float Distance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>Every pair of the theme that falls short, one line each (empty when it reads well).</summary>
    public static List<string> Problems(Theme theme)
    {
        var problems = new List<string>();
        (string, Color)[] track =
        [
            (nameof(Theme.trackLight), theme.trackLight), (nameof(Theme.trackDark), theme.trackDark),
            (nameof(Theme.narrowLight), theme.narrowLight), (nameof(Theme.narrowDark), theme.narrowDark),
        ];
        (string, Color)[] hazards =
        [
            (nameof(Theme.hazard), theme.hazard), (nameof(Theme.hole), theme.hole), (nameof(Theme.holeRim), theme.holeRim),
        ];
        foreach (var (what, colour) in hazards.Append((nameof(Theme.crowd), theme.crowd)))
            foreach (var (ground, under) in track)
            {
                float k = Contrast(colour, under);
                if (k < MinContrast)
                    problems.Add($"'{what}' {Hex(colour)} on '{ground}' {Hex(under)}: contrast {k:0.00}:1, under {MinContrast:0}:1");
            }
        foreach (var (what, colour) in hazards)
        {
            float d = Distance(theme.crowd, colour);
            if (d < MinCrowdDistance)
                problems.Add($"'crowd' {Hex(theme.crowd)} too near '{what}' {Hex(colour)}: distance {d:0}, under {MinCrowdDistance:0}");
        }
        return problems;
    }

    private static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static (float L, float A, float B) Lab(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
