using Polechain.Game.Endless;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>A day's levels: the same file for a date on any number of threads, pinned for three dates.</summary>
public class DailyLevelsTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    // A deliberate change of the generator, the tuner or how levels play moves these: raise
    // DailySeed.GeneratorVersion with it, so a day's levels never change under the same version.
    private static readonly (string Day, string Code)[] Pinned =
    [
        ("2027-01-04", "7547A2E35950A2B3"),
        ("2027-02-28", "3E1C9A4BE8C6F7A0"),
        ("2028-02-29", "2F206C088E67F672"),
    ];

    [Fact]
    public void ADaysFirstLevelIsThePinnedFileOnOneAndOnEightThreads()
    {
        var content = new Polechain.Platform.Content.ContentScenes(Root);
        var dates = Pinned.Select(p => { Assert.True(DailySeed.TryParse(p.Day, out var d)); return d; }).ToArray();
        var eight = dates.Select(d => DailyLevels.Make(content, d, 1, 8)).ToArray();
        // The one-thread tunings side by side: each is still one thread's work.
        var one = new VerifiedLevel?[dates.Length];
        Parallel.For(0, dates.Length, i => one[i] = DailyLevels.Make(content, dates[i], 1, 1));
        var codes = new string[dates.Length];
        for (int i = 0; i < dates.Length; i++)
        {
            Assert.NotNull(eight[i]);
            Assert.Equal(eight[i]!.Text, one[i]?.Text);
            codes[i] = DailySeed.LevelCode(eight[i]!.Text);
            output.WriteLine($"{Pinned[i].Day}: {codes[i]}, {eight[i]!.Candidates} candidates, {eight[i]!.Plan.Summary}");
        }
        Assert.Equal(Pinned.Select(p => p.Code), codes);
    }

    [Fact]
    public void TheSeedFollowsTheDateAndTheGeneratorsVersionOnly()
    {
        Assert.True(DailySeed.TryParse("2027-01-04", out var day));
        Assert.Equal(DailySeed.For(day), DailySeed.For(new DateOnly(2027, 1, 4)));
        Assert.NotEqual(DailySeed.For(day), DailySeed.For(day.AddDays(1)));
        Assert.NotEqual(DailyLevels.SeedOf(day, 1), DailyLevels.SeedOf(day, 2));
        foreach (var bad in new[] { "2027-1-4", "2027-13-01", "2027-02-30", "04.01.2027", "" })
            Assert.False(DailySeed.TryParse(bad, out _), bad);
    }
}
