using Polechain.Game.Track;

namespace Polechain.Game.Obstacles;

/// <summary>
/// How loudly a moving hazard warns of its next strike, 0 (quiet) to 1 (striking), worked out from where it
/// is in its own cycle: quiet between strikes, rising smoothly through the fraction of a second before one,
/// full at it and dying down just after. Only what is drawn reads it; the hazards keep their own timing.
/// </summary>
public static class Telegraph
{
    /// <summary>The longest warning before a strike, and the longest it takes to die down after, in seconds.</summary>
    public const float MaxLead = 0.6f, MaxFade = 0.25f;
    /// <summary>How lit the track mark on the side a sliding wall is heading to stays on its whole way there.</summary>
    public const float Heading = 0.3f;

    /// <summary>Seconds of warning for strikes <paramref name="interval"/> apart: short enough to leave a quiet spell between them.</summary>
    public static float Lead(float interval) => MathF.Min(MaxLead, 0.35f * MathF.Max(interval, 0f));

    /// <summary>Seconds the warning takes to die down after a strike <paramref name="interval"/> from the next.</summary>
    public static float Fade(float interval) => MathF.Min(MaxFade, 0.15f * MathF.Max(interval, 0f));

    /// <summary>The warning <paramref name="toNext"/> seconds before a strike and <paramref name="sinceLast"/> after one.</summary>
    public static float Ramp(float toNext, float sinceLast, float interval)
    {
        float lead = Lead(interval), fade = Fade(interval);
        float rise = lead > 0f ? Smooth(1f - toNext / lead) : toNext <= 0f ? 1f : 0f;
        float fall = fade > 0f ? Smooth(1f - sinceLast / fade) : 0f;
        return MathF.Max(rise, fall);
    }

    /// <summary>
    /// The warning of a strike that lasts: full from <paramref name="hold"/> seconds before its middle to as long
    /// after, the ramps fitted in the quiet spell left between strikes <paramref name="interval"/> apart.
    /// </summary>
    public static float Strike(float toNext, float sinceLast, float interval, float hold)
        => Ramp(MathF.Max(0f, toNext - hold), MathF.Max(0f, sinceLast - hold), interval - 2f * hold);

    /// <summary>Share of a hammer's cycle its head spends in the middle lanes either side of its lowest point.</summary>
    public const float SwingHold = 0.04f;
    /// <summary>Share of a sliding wall's cycle it spends in the lanes at an end either side of its turn.</summary>
    public const float SlideHold = 0.04f;

    /// <summary>
    /// A sweeper: its arm is over its half of the track from three quarters of its cycle to a quarter past the
    /// start (pointing across the track at the start), and warns before it swings in.
    /// </summary>
    public static float Sweep(float cycle, float period)
    {
        float c = Frac(cycle);
        if (c >= 0.75f || c <= 0.25f) return 1f;
        return Ramp((0.75f - c) * period, (c - 0.25f) * period, 0.5f * period);
    }

    /// <summary>A hammer: its head passes through the middle lanes at the start and the half of its cycle.</summary>
    public static float Swing(float cycle, float period)
    {
        float u = Frac(2f * cycle), half = 0.5f * period;
        return Strike((1f - u) * half, u * half, half, SwingHold * period);
    }

    /// <summary>
    /// A sliding wall coming into the lanes at one end of its travel (<paramref name="side"/> +1 its +x end,
    /// reached at a quarter of the cycle; −1 its −x end, at three quarters).
    /// </summary>
    public static float SlideEnd(float cycle, float period, int side)
    {
        float at = side > 0 ? 0.25f : 0.75f;
        return Strike(Frac(at - cycle) * period, Frac(cycle - at) * period, 0.5f * period, SlideHold * period);
    }

    /// <summary>A sliding wall coming into the lanes at either end of its travel.</summary>
    public static float Slide(float cycle, float period) => MathF.Max(SlideEnd(cycle, period, 1), SlideEnd(cycle, period, -1));

    /// <summary>The side (+1 or −1) a sliding wall is heading to: +x from three quarters of its cycle to a quarter.</summary>
    public static int SlideHeading(float cycle)
    {
        float c = Frac(cycle);
        return c >= 0.75f || c < 0.25f ? 1 : -1;
    }

    /// <summary>The track mark on one side of a sliding wall's travel: lit while the wall heads there, full as it arrives.</summary>
    public static float SlideMark(float cycle, float period, int side)
        => MathF.Max(SlideHeading(cycle) == side ? Heading : 0f, SlideEnd(cycle, period, side));

    /// <summary>
    /// A jumping bar: resting <paramref name="untilStrike"/> seconds before its stroke (0 or less: out on its
    /// stroke), or on its way back <paramref name="sinceReturn"/> seconds; <paramref name="rest"/> the rest between strokes.
    /// </summary>
    public static float Jump(bool outward, float untilStrike, float sinceReturn, float rest)
    {
        if (outward) return untilStrike > 0f ? Ramp(untilStrike, float.PositiveInfinity, rest) : 1f;
        return Ramp(float.PositiveInfinity, MathF.Max(sinceReturn, 0f), rest);
    }

    /// <summary>
    /// How far apart from the track a lit part must stay: less than a mark on the track needs, for the part's
    /// dark bands keep its edges, and on a pale track a glow can only go so far before it meets the track.
    /// </summary>
    public const float PartContrast = 1.5f;

    /// <summary>
    /// The colour a warning lights something of <paramref name="hazard"/> colour: the same hue, brighter and
    /// fuller, then toward white, as far as it stays <paramref name="contrast"/> (by default
    /// <see cref="ThemeContrast.MinContrast"/>, what a mark on the track needs) apart from both of the
    /// track's colours, so it stands out on dark and pale tracks alike.
    /// </summary>
    public static Color Lit(Color hazard, Color track, Color trackAlt, float contrast = ThemeContrast.MinContrast)
    {
        float top = MathF.Max(hazard.R, MathF.Max(hazard.G, hazard.B));
        var full = top > 1e-3f ? new Color(hazard.R / top, hazard.G / top, hazard.B / top, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
        // Along hazard → full hue (0 to 1) → 60 % white (1 to 2), from the far end back.
        for (int i = 40; i > 0; i--)
        {
            float s = i / 20f;
            var c = s <= 1f ? Color.Lerp(hazard, full, s) : Color.Lerp(full, Color.White, 0.6f * (s - 1f));
            if (ThemeContrast.Contrast(c, track) >= contrast && ThemeContrast.Contrast(c, trackAlt) >= contrast)
                return new Color(c.R, c.G, c.B, 1f);
        }
        return new Color(hazard.R, hazard.G, hazard.B, 1f);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
