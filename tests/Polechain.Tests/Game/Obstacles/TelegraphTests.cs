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
    // kind, period, seconds from the strike at which it is quiet
    [InlineData("sweeper", 3f, -0.75f)]
    [InlineData("sweeper", 1.6f, -0.4f)]
    [InlineData("hammer", 1.8f, -0.45f)]
    [InlineData("hammer", 2.4f, -0.6f)]
    [InlineData("slider", 3f, -0.75f)]
    [InlineData("slider", 2.4f, -0.6f)]
    [InlineData("slider-left", 3.4f, -0.85f)]
    [InlineData("jumper", 0f, -1.2f)]
    public void QuietAtRestRisingSmoothlyBeforeTheStrikeAndFullAtIt(string kind, float period, float quiet)
    {
        Assert.Equal(0f, At(kind, period, quiet));
        float lead = Telegraph.Lead(kind == "jumper" ? 1.2f : period / 2);
        Assert.InRange(lead, 0.3f, Telegraph.MaxLead);
        // Nothing yet a lead before the strike, then a rise that never falls back, to full at the strike.
        Assert.Equal(0f, At(kind, period, -lead - 0.01f));
        float last = 0f;
        for (int i = 1; i <= 20; i++)
        {
            float v = At(kind, period, -lead + lead * i / 20f);
            Assert.True(v >= last, $"{kind}: {v} after {last} at step {i}");
            last = v;
        }
        Assert.Equal(1f, At(kind, period, 0f));
        Assert.InRange(At(kind, period, -lead / 2), 0.2f, 0.8f);
        // It dies down soon after; the sweeper's arm and the bar stay lit while they are out over the track.
        float after = kind switch { "sweeper" => period / 2, "jumper" => 0.6f, _ => 0f };
        Assert.Equal(1f, At(kind, period, after));
        Assert.Equal(0f, At(kind, period, after + Telegraph.MaxFade + 0.01f));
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
