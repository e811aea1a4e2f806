/*
 * Loads shipped levels through SimHost, runs one frame and compares the colours on the live
 * renderers with the theme held by the scene's ThemeLook. The first three tests read levels 3, 4
 * and 10 from the content folder; the last builds a small scene of its own with a track piece at
 * an extreme distance. Expected colours come from the loaded theme rather than from literals, so a
 * palette can be edited without touching the comparisons. The frame has to run before the lookups,
 * since the look is applied by the scene's updates.
 */
using Polechain.Game.Track;
using Polechain.Platform.Content;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Game.Themes;

public class ThemeLookTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void ALevelsThemeColoursTheSkyTrackAndWaterAndSetsTheSamePropsOnEveryLoad()
    {
        (Color Sky, Color Water, Color Tile, Vec3[] Props) Look()
        {
            // Each call builds and disposes its own host, so the result carries plain values, and
            // the prop positions are copied into an array while the scene still exists.
            using var host = new SimHost(new ContentScenes(Root));
            Assert.True(host.Runtime.LoadSceneNow(3), host.Runtime.LastLoadError?.Message);
            host.Frame();
            var theme = host.Scene.FindFirst<ThemeLook>()!.theme!;
            var sky = host.Scene.FindFirst<Sky>()!;
            var hole = host.Scene.FindAll<WaterRenderer>().First(w => w.SceneObject.Name.StartsWith("Hole"));
            var tile = host.Scene.FindFirst<TrackSegment>()!.Transform.Find(TrackSegment.TilesName)!.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!;
            // The theme supplies red, green and blue while the alpha stays the renderer's own, so
            // the expected colour mixes the two.
            var holeColour = new Color(theme.hole.R, theme.hole.G, theme.hole.B, hole.color.A);
            Assert.Equal((theme.skyTop, holeColour, theme.holeRim, theme.trackLight), (sky.top, hole.Material.color, hole.rimColor, tile.Material.color));
            // Single also demands exactly one water surface of depth 0 in the level; none or two
            // would throw here.
            Assert.Equal(theme.water, host.Scene.FindAll<WaterRenderer>().Single(w => w.depth == 0f).Material.color);
            var props = host.Scene.FindFirst<ThemeLook>()!.Transform.Find(ThemeLook.PropsName)!;
            Assert.True(props.ChildCount > 10);
            return (sky.top, hole.Material.color, tile.Material.color, Enumerable.Range(0, props.ChildCount).Select(i => props.GetChild(i).Position).ToArray());
        }
        var first = Look();
        var again = Look();
        Assert.Equal(first.Props, again.Props);
        // A fresh Sky carries the default colour. If the level's theme used that same colour, the
        // match above could hold without anything having been applied.
        Assert.NotEqual(new Sky().top, first.Sky);
    }

    [Fact]
    public void FromTheFirstFrameWhatKillsWhatHoldsItTheHeroAndTheDeckWearTheThemesColours()
    {
        using var host = new SimHost(new ContentScenes(Root), startLevels: false);
        Assert.True(host.Runtime.LoadSceneNow(4), host.Runtime.LastLoadError?.Message);
        host.Frame();   // the level waits for its first hold: nothing has run but the first updates
        var theme = host.Scene.FindFirst<ThemeLook>()!.theme!;
        // Matches on the end of the path and throws unless exactly one renderer fits, so a renamed
        // or doubled object fails here instead of comparing the wrong part.
        Color Of(string path) => host.Scene.FindAll<ShapeRenderer>().Single(r => r.SceneObject.Path.EndsWith(path, StringComparison.Ordinal)).Material.color;
        Assert.Equal(theme.hazard, Of("Wall 1"));
        Assert.Equal(theme.hazard, Of("Jumper 1/Bar/Look"));
        Assert.Equal(theme.hazard, Of("Jumper 1/Reach"));
        Assert.Equal(theme.hazard, Of("Jumper 1/Post"));   // banded, it marks where the strike comes from
        Assert.Equal(theme.deck, Of("EndPlatform/Slab"));
        Assert.Equal(theme.deckTarget, Of("EndPlatform/Target"));
        var bodies = host.Scene.FindAll<FigureRenderer>();
        Assert.Equal(theme.crowd, bodies.Single(b => b.SceneObject.Path.Contains("Hero/", StringComparison.Ordinal)).Material.color);
        Assert.All(bodies.Where(b => b.SceneObject.Path.Contains("Idle", StringComparison.Ordinal)), b => Assert.NotEqual(theme.crowd, b.Material.color));
    }

    [Fact]
    public void AHammersHeadTakesTheHazardColourAndItsGantryTheFrameColour()
    {
        using var host = new SimHost(new ContentScenes(Root), startLevels: false);
        Assert.True(host.Runtime.LoadSceneNow(10), host.Runtime.LastLoadError?.Message);
        host.Frame();
        var theme = host.Scene.FindFirst<ThemeLook>()!.theme!;
        var parts = host.Scene.FindAll<ShapeRenderer>().Where(r => r.SceneObject.Path.Contains("Hammer", StringComparison.Ordinal)).ToList();
        Assert.All(parts.Where(r => r.SceneObject.Name == "Head"), r => Assert.Equal(theme.hazard, r.Material.color));
        Assert.All(parts.Where(r => r.SceneObject.Name is "Left Leg" or "Beam" or "Rod"), r => Assert.Equal(theme.hazardFrame, r.Material.color));
        // Assert.All passes on an empty sequence, so this makes sure the frame colour check had at
        // least a Beam to look at.
        Assert.Contains(parts, r => r.SceneObject.Name == "Beam");
    }

    [Fact]
    public void ATrackThatEndsFarAwayGetsABoundedRowOfProps()
    {
        using var host = new SimHost();
        var piece = host.Create("Track");
        // With props 2 units apart, a track reaching 1e30 would ask for about 5e29 rows, far more
        // than an int can count, so the number of rows must be capped before props are made.
        piece.Transform.Position = new Vec3(0, 0, 1e30f);
        piece.AddComponent<TrackSegment>();
        var look = host.Create("Environment").AddComponent<ThemeLook>();
        look.theme = new Theme { propSpacing = 2f, props = PropKind.Rocks };
        host.Frame();
        Assert.Equal(2 * ThemeLook.MaxRows, look.Transform.Find(ThemeLook.PropsName)!.ChildCount);
    }
}
