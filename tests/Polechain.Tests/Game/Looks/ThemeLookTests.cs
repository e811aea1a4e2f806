/*
 * Checks what a theme does to a running scene: the colours it gives sky, water and tiles, and the
 * props it sets along the track. One test loads the same level in two separate hosts and compares
 * what it read from each; the other builds a bare track and a ThemeLook by hand. Both run a frame
 * before they look for the results.
 */
using Polechain.Game.Track;
using Polechain.Platform.Content;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Game.Looks;

public class ThemeLookTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void ALevelsThemeColoursTheSkyTrackAndWaterAndSetsTheSamePropsOnEveryLoad()
    {
        (Color Sky, Color Water, Color Tile, Vec3[] Props) Look()
        {
            using var host = new SimHost(new ContentScenes(Root));
            Assert.True(host.Runtime.LoadSceneNow(2), host.Runtime.LastLoadError?.Message);
            host.Frame();
            var theme = host.Scene.FindFirst<ThemeLook>()!.theme!;
            var sky = host.Scene.FindFirst<Sky>()!;
            var hole = host.Scene.FindAll<WaterRenderer>().First(w => w.SceneObject.Name.StartsWith("Hole"));
            var tile = host.Scene.FindFirst<TrackSegment>()!.Transform.Find(TrackSegment.TilesName)!.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!;
            Assert.Equal((theme.skyTop, theme.water, theme.trackLight), (sky.top, hole.Material.color, tile.Material.color));
            var props = host.Scene.FindFirst<ThemeLook>()!.Transform.Find(ThemeLook.PropsName)!;
            Assert.True(props.ChildCount > 10);
            // The host is disposed on return, so ToArray reads the positions while the scene still
            // exists.
            return (sky.top, hole.Material.color, tile.Material.color, Enumerable.Range(0, props.ChildCount).Select(i => props.GetChild(i).Position).ToArray());
        }
        var first = Look();
        var again = Look();
        Assert.Equal(first.Props, again.Props);
        // If the theme's sky equalled the default, the colour check inside Look could pass with
        // nothing applied.
        Assert.NotEqual(new Sky().top, first.Sky);
    }

    [Fact]
    public void ATrackThatEndsFarAwayGetsABoundedRowOfProps()
    {
        using var host = new SimHost();
        var piece = host.Create("Track");
        piece.Transform.Position = new Vec3(0, 0, 1e30f);
        piece.AddComponent<TrackSegment>();
        var look = host.Create("Environment").AddComponent<ThemeLook>();
        look.theme = new Theme { propSpacing = 2f, props = PropKind.Rocks };
        host.Frame();
        // Two props stand in each row. At spacing 2 a track reaching z 1e30 would ask for about
        // 5e29 rows, so the cap decides the count.
        Assert.Equal(2 * ThemeLook.MaxRows, look.Transform.Find(ThemeLook.PropsName)!.ChildCount);
    }
}
