/*
 * Checks theme colours for readability by loading themes from disk or building them in code and
 * passing them to ThemeContrast and Telegraph. ShippedThemes turns the theme folder into test
 * cases, and Load reads one theme through a short-lived host. Fixed colour pairs pin the contrast
 * formula itself, and a failing fixture and a hand-made theme show that Problems does report bad
 * colours.
 */
using Polechain.Game.Obstacles;
using Polechain.Game.Track;
using Polechain.Platform.Content;

namespace Polechain.Tests.Game.Themes;

/// <summary>Every theme keeps its track apart from what kills and from the crowd, and the crowd apart from the hazards.</summary>
public class ThemeContrastTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>
    /// Lists the folder's JSON files, so a newly added theme is tested without a change here. The
    /// ordinal sort keeps the order of cases independent of file system and culture.
    /// </summary>
    public static TheoryData<string> ShippedThemes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Shipped, "themes"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>
    /// The host is disposed before the theme is returned, so callers may use its plain values but
    /// nothing that needs a running game.
    /// </summary>
    private static Theme Load(string root, string name)
    {
        using var host = new SimHost(new ContentScenes(root), startLevels: false);
        return ContentLoader.LoadAsset<Theme>(host.Runtime, "themes/" + name);
    }

    [Theory]
    [MemberData(nameof(ShippedThemes))]
    public void EveryShippedThemeKeepsItsHazardsHolesAndCrowdReadableOnItsTrack(string name)
    {
        var problems = ThemeContrast.Problems(Load(Shipped, name));
        Assert.True(problems.Count == 0, $"{name}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The part that lights up and the mark on the track are held to separate limits: Lit is given
    /// PartContrast for the part, while the mark uses its default and is checked against
    /// MinContrast. Both must pass on the light and the dark tiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedThemes))]
    public void AWarningLightsEachThemesHazardBrighterAndKeepsItApartFromTheTrack(string name)
    {
        var theme = Load(Shipped, name);
        var part = Telegraph.Lit(theme.hazard, theme.trackLight, theme.trackDark, Telegraph.PartContrast);
        var mark = Telegraph.Lit(theme.hazard, theme.trackLight, theme.trackDark);
        foreach (var track in new[] { theme.trackLight, theme.trackDark })
        {
            Assert.True(ThemeContrast.Contrast(part, track) >= Telegraph.PartContrast, $"{name}: lit part {part} on {track}");
            Assert.True(ThemeContrast.Contrast(mark, track) >= ThemeContrast.MinContrast, $"{name}: lit mark {mark} on {track}");
        }
        // A part that lights up is plainly brighter than it was, on the pale tracks most of all.
        float gain = ThemeContrast.Luminance(part) / ThemeContrast.Luminance(theme.hazard);
        // On a track whose light tiles have a luminance above 0.5 the lit part must be more than
        // twice as bright as the plain hazard; on darker tracks 1.25 times is enough.
        Assert.True(gain > (ThemeContrast.Luminance(theme.trackLight) > 0.5f ? 2f : 1.25f), $"{name}: lit {part} only {gain:0.00} times as bright as {theme.hazard}");
    }

    /// <summary>
    /// Compares message text, so the role names, the hex colours and the two-decimal ratios in the
    /// wording of Problems are pinned as well.
    /// </summary>
    [Fact]
    public void TheVolcanoLookAsItShippedBeforeFailsOnItsHolesAndCrowd()
    {
        var problems = ThemeContrast.Problems(Load(Fixtures, "VolcanoBefore"));
        // Its charcoal track under the blue water and the blue crowd; the orange hazard passes only on the darkest tiles.
        string all = string.Join("\n", problems);
        Assert.Contains("'hole' #1FA3C4 on 'trackLight' #5B5656: contrast 2.44:1", all, StringComparison.Ordinal);
        Assert.Contains("'crowd' #3A86FF on 'trackLight' #5B5656: contrast 2.07:1", all, StringComparison.Ordinal);
        Assert.Contains("'hazard' #FF8C42 on 'narrowLight' #7A6A5E: contrast 2.24:1", all, StringComparison.Ordinal);
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) in relative luminance, so white on black
    /// gives 1.05 / 0.05 = 21 and equal colours give 1. The first two rows show that the order of
    /// the arguments doesn't matter.
    /// </summary>
    [Theory]
    [InlineData("#000000", "#FFFFFF", 21f)]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#3A86FF", "#3A86FF", 1f)]
    [InlineData("#767676", "#FFFFFF", 4.54f)]   // the grey screen-reading guidelines give as just passing 4.5:1
    [InlineData("#949494", "#FFFFFF", 3.03f)]
    public void ContrastIsTheRatioOfRelativeLuminances(string a, string b, float expected)
        => Assert.Equal(expected, ThemeContrast.Contrast(Color.Parse(a), Color.Parse(b)), 2);

    /// <summary>
    /// On white tiles the two reds reach about 6.5:1 and 7.4:1, so neither fails against the track.
    /// The one problem reported is therefore their nearness to each other, and a green crowd clears
    /// it.
    /// </summary>
    [Fact]
    public void ACrowdTooLikeAHazardIsCaughtEvenWhenBothStandOutOfTheTrack()
    {
        var theme = new Theme
        {
            trackLight = Color.White, trackDark = Color.White, narrowLight = Color.White, narrowDark = Color.White,
            hazard = Color.Parse("#C00000"), hole = Color.Parse("#0000A0"), holeRim = Color.Parse("#0000A0"),
            crowd = Color.Parse("#B00010"),
        };
        var problem = Assert.Single(ThemeContrast.Problems(theme));
        Assert.StartsWith("'crowd' #B00010 too near 'hazard' #C00000", problem, StringComparison.Ordinal);
        theme.crowd = Color.Parse("#006000");
        Assert.Empty(ThemeContrast.Problems(theme));
    }
}
