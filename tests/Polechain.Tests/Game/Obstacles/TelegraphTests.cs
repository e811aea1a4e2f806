using Polechain.Game.Obstacles;

namespace Polechain.Tests.Game.Obstacles;

/// <summary>The warning each moving hazard gives, read off its own cycle.</summary>
public class TelegraphTests
{
    /// <summary>
    /// The warning of a kind at a time relative to one of its strikes (negative: before it). The jumping bar
    /// rests 1.2 s between strokes of 0.6 s and is out on its stroke from the strike on.
    /// </summary>
    private static float At(string kind, float period, float secondsFromStrike)
    {
        float c = secondsFromStrike / period;
        return kind switch
        {
            "sweeper" => Telegraph.Sweep(0.75f + c, period),
            "hammer" => Telegraph.Swing(0.5f + c, period),
            "slider" => Telegraph.Slide(0.25f + c, period),
            "slider-left" => Telegraph.SlideEnd(0.75f + c, period, -1),
            _ => secondsFromStrike < 0f
                ? Telegraph.Jump(true, -secondsFromStrike, 0f, 1.2f)
                : secondsFromStrike <= 0.6f ? Telegraph.Jump(true, 0f, 0f, 1.2f) : Telegraph.Jump(false, 0f, secondsFromStrike - 0.6f, 1.2f),
        };
    }

    [Theory]
    // kind, period, seconds from the strike's middle: quiet before it, still full after it, quiet again
    [InlineData("sweeper", 3f, -0.75f, 1.5f, 1.8f)]
    [InlineData("sweeper", 1.6f, -0.4f, 0.8f, 1.1f)]
    [InlineData("hammer", 1.8f, -0.45f, 0.05f, 0.25f)]
    [InlineData("hammer", 2.4f, -0.6f, 0.08f, 0.45f)]
    [InlineData("slider", 3f, -0.75f, 0.1f, 0.5f)]
    [InlineData("slider", 2.4f, -0.6f, 0.08f, 0.4f)]
    [InlineData("slider-left", 3.4f, -0.85f, 0.12f, 0.6f)]
    [InlineData("jumper", 0f, -1.2f, 0.6f, 0.9f)]
    public void QuietAtRestRisingSmoothlyBeforeTheStrikeAndFullAtIt(string kind, float period, float quiet, float full, float quietAfter)
    {
        Assert.Equal(0f, At(kind, period, quiet));
        // From quiet to full a rise that never falls back, under a second long and passing through the middle values.
        float last = 0f, riseFrom = float.NaN;
        for (int i = 1; i <= 60; i++)
        {
            float t = quiet - quiet * i / 60f, v = At(kind, period, t);
            Assert.True(v >= last, $"{kind}: {v} after {last} at {t} s");
            if (v > 0f && float.IsNaN(riseFrom)) riseFrom = t;
            last = v;
        }
        Assert.Equal(1f, At(kind, period, 0f));
        Assert.InRange(riseFrom, -Telegraph.MaxLead - 0.5f, -0.2f);
        Assert.Contains(Enumerable.Range(0, 60).Select(i => At(kind, period, riseFrom * i / 60f)), v => v is > 0.3f and < 0.7f);
        // Full while it strikes; quiet again soon after.
        Assert.Equal(1f, At(kind, period, full));
        Assert.Equal(0f, At(kind, period, quietAfter));
    }

    [Fact]
    public void ASlidingWallsTrackMarkLightsTheSideItIsHeadingToAndIsFullAsItArrives()
    {
        const float period = 3f;
        // From the middle toward +x (the first quarter), then back through the middle toward −x.
        Assert.Equal(1, Telegraph.SlideHeading(0.1f));
        Assert.Equal(-1, Telegraph.SlideHeading(0.4f));
        Assert.Equal(-1, Telegraph.SlideHeading(0.6f));
        Assert.Equal(1, Telegraph.SlideHeading(0.9f));
        Assert.Equal(Telegraph.Heading, Telegraph.SlideMark(0.05f, period, 1));
        Assert.Equal(0f, Telegraph.SlideMark(0.05f, period, -1));
        Assert.Equal(1f, Telegraph.SlideMark(0.25f, period, 1));
        Assert.Equal(1f, Telegraph.SlideMark(0.75f, period, -1));
        // Arrived at −x, it turns toward +x.
        Assert.Equal(Telegraph.Heading, Telegraph.SlideMark(0.75f, period, 1));
        // Phase and whole cycles do not matter: the cycle wraps.
        Assert.Equal(Telegraph.Slide(0.2f, period), Telegraph.Slide(3.2f, period), 5);
        Assert.Equal(Telegraph.Slide(0.2f, period), Telegraph.Slide(-0.8f, period), 5);
    }
}
