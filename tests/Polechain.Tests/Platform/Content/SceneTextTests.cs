/*
 * Checks scenes that arrive as UTF-8 bytes instead of files. PrepareText turns one into something
 * LoadScene accepts with a name of its own, while WithScenes returns a list holding the given
 * scenes; both start from a ContentScenes over the shipped content, whose prefabs the text may
 * use.
 */
using System.Text;
using Polechain.Platform.Content;

namespace Polechain.Tests.Platform.Content;

/// <summary>Scenes given as text (generated levels): checked like files, loaded outside the scene list.</summary>
public class SceneTextTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void ASceneGivenAsTextIsRefusedNamingItsPathObjectAndField()
    {
        var content = new ContentScenes(Root);
        using var host = new SimHost(content);
        using var scope = host.Runtime.Enter();
        var bad = """{ "objects": [ { "prefab": "Wall", "name": "W", "set": { "Obstacle.nope": 1 } } ] }""";
        var e = Assert.Throws<ContentException>(() => content.PrepareText("endless/Bad.json", Encoding.UTF8.GetBytes(bad)));
        Assert.StartsWith("endless/Bad.json: object 'W'", e.Message, StringComparison.Ordinal);
        // The given scene takes index 1, and its name is the file name without folder and
        // extension. A path given twice is the caller's mistake, hence ArgumentException and not
        // ContentException.
        var list = content.WithScenes([("scenes/A.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Only" } ] }"""))]);
        Assert.Equal(2, list.Count);
        Assert.Equal("A", list.GetName(1));
        Assert.Throws<ArgumentException>(() => content.WithScenes([("scenes/A.json", Array.Empty<byte>()), ("scenes/A.json", Array.Empty<byte>())]));
    }

    [Fact]
    public void ASceneOutsideTheListLoadsUnderItsNameAndAListLoadAfterItHasItsIndexAgain()
    {
        var content = new ContentScenes(Root);
        using var host = new SimHost(content);
        host.Runtime.LoadScene(content.PrepareText("endless/One.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Outside" } ] }""")), "Endless_01");
        host.Frame();
        // Outside the list there is no index, so −1 is reported, and the name is the one passed to
        // LoadScene, not the path's.
        Assert.Equal((-1, "Endless_01"), (host.Runtime.ActiveSceneIndex, host.Runtime.ActiveSceneName));
        Assert.NotNull(host.Scene.Find("Outside"));
        host.Runtime.LoadScene(0);
        host.Frame();
        Assert.Equal((0, "Boot"), (host.Runtime.ActiveSceneIndex, host.Runtime.ActiveSceneName));
    }
}
