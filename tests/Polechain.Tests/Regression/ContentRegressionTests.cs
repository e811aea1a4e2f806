/*
 * Loads content folders made or copied in a temporary directory, and checks what the loader
 * refuses, how its error reads and which changed files it reads again. Most tests write or patch
 * JSON, build a SimHost over a ContentScenes for that folder and call LoadSceneNow with an index
 * into the scene list. A refused load returns false, and its error is then read from
 * Runtime.LastLoadError. A scene list that is itself broken fails earlier, in the ContentScenes
 * constructor. The layer test at the end loads no scene and only compares layer numbers.
 */
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Tests.Platform.Content;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Regression;

/// <summary>Faults of content loading that were fixed: each test pins one.</summary>
public class ContentRegressionTests
{
    /// <summary>
    /// Each row gives a text that must occur literally in Figure.json, spacing included, then its
    /// replacement, the path of the field to be blamed and a part of the message. The indexes in
    /// the paths, such as transitions[6], follow the order of entries in the shipped file, so
    /// reordering that file breaks the rows.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Idle1\", \"length\": 2.6 }", "{ \"name\": \"Idle1\", \"length\": 0 }", "states[0].length", "clip length must be a positive number")]
    [InlineData("\"to\": \"Idle2\"", "\"to\": \"Idle9\"", "transitions[0].to", "no state named \"Idle9\"")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Equals\"", "transitions[6].conditions[0].mode", "Equals does not apply to the Trigger parameter")]
    [InlineData("{ \"name\": \"Fly\", \"length\": 1.2 }", "{ \"name\": \"Fly\", \"length\": 1.2, \"speed\": -1 }", "states[5].speed", "speed must be zero or positive")]
    public void A_broken_animator_is_refused_when_a_level_that_uses_it_loads(string from, string to, string field, string problem)
    {
        using var dir = TempDir.CopyOf(Path.Combine(AppContext.BaseDirectory, "content"));
        var path = dir.File("animators/Figure.json");
        var text = File.ReadAllText(path);
        // Stops with a readable failure when the shipped file no longer holds the text; otherwise
        // ReplaceFirst would get -1 from IndexOf and fail on its slice.
        Assert.Contains(from, text);
        File.WriteAllText(path, ReplaceFirst(text, from, to));
        using var host = new SimHost(new ContentScenes(dir.Path), throwOnError: false);

        Assert.False(host.Runtime.LoadSceneNow(1));
        var e = host.Runtime.LastLoadError!;
        // The error has to name the animator file and the field in it, although the load was asked
        // for by a scene index.
        Assert.Equal(("animators/Figure.json", field), (e.File, e.Field));
        Assert.Contains(problem, e.Problem);
        // Nothing was loaded before, so an empty root list shows that the refused load left no
        // half-built objects behind.
        Assert.Empty(host.Scene.Roots);
    }

    /// <summary>
    /// Each * becomes a huge text. The first three rows put it inside a JSON string, so it parses
    /// and the content is at fault; the last puts it after a digit outside a string, so the JSON
    /// itself is malformed. Both kinds of error must stay short.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"Level\", \"children\": [ { \"name\": \"N/*\" } ] } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": \"*\", \"layer\": \"*\" } ] }")]
    [InlineData("{ \"objects\": [ { \"prefab\": \"*\" } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [1*, 0, 0] } ] }")]
    public void An_error_about_a_huge_name_or_value_quotes_a_short_escaped_prefix(string scene)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        File.WriteAllText(dir.File(ContentScenes.BuildList), "{ \"scenes\": [\"scenes/S.json\"] }");
        // The file holds the six characters of the JSON escape, not the control character. One
        // repeat is 20 characters in the file and 15 once parsed, so 10,000 repeats give a name of
        // 150,000 characters.
        File.WriteAllText(dir.File("scenes/S.json"), scene.Replace("*", string.Concat(Enumerable.Repeat("\\u001b[31m0123456789", 10_000))));
        using var host = new SimHost(new ContentScenes(dir.Path));

        Assert.False(host.Runtime.LoadSceneNow(0));
        var message = host.Runtime.LastLoadError!.Message;
        // The failure text is cut to 600 characters as well, or a failing test would print the
        // huge message it complains about.
        Assert.True(message.Length < 600, $"{message.Length} characters: {message[..Math.Min(600, message.Length)]}");
        Assert.DoesNotContain('\u001b', message);
    }

    /// <summary>
    /// Changes the first match only, since string.Replace would also change later entries with the
    /// same text and the blamed index might differ. For example, "b" to "c" in "a-b-b" finds at = 2
    /// and gives "a-c-b". The text must occur: at = -1 makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    [Fact]
    public void A_scene_list_that_gives_its_list_twice_is_refused()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(dir.Path, ContentScenes.BuildList), "{ \"scenes\": [\"scenes/A.json\"], \"scenes\": [\"scenes/B.json\"] }");
        // Neither scene file is written, so the refusal can only come from reading the list,
        // before a runtime exists.
        var e = Assert.Throws<ContentException>(() => new ContentScenes(dir.Path));
        Assert.Equal(("scenes/build.json", "scenes"), (e.File, e.Field));
        Assert.Contains("given twice", e.Message);
    }

    /// <summary>
    /// Loads one scene three times in the same host while only the innermost file changes: the
    /// scene refers to Outer, and Outer to Inner. The scene and Outer keep their times, so the
    /// change has to be noticed through the nested reference.
    /// </summary>
    [Fact]
    public void A_changed_nested_prefab_is_read_again_by_the_next_load()
    {
        using var dir = new TempDir();
        // Gives each file an explicit time, a minute later for each rewrite, so the test does not
        // depend on how fast it runs. Inner(1) and Inner(3) have the same length, so the file size
        // would not show that change.
        void Write(string file, string text, int minutes) => dir.Write(file, text, new DateTime(2030, 1, 1, 0, minutes, 0, DateTimeKind.Utc));
        string Inner(float time) => $"{{ \"name\": \"Inner\", \"components\": {{ \"ProbeTrail\": {{ \"time\": {time} }} }} }}";
        Write(ContentScenes.BuildList, "{ \"scenes\": [\"scenes/S.json\"] }", 0);
        Write("scenes/S.json", "{ \"objects\": [ { \"prefab\": \"Outer\" } ] }", 0);
        Write("prefabs/Outer.json", "{ \"name\": \"Outer\", \"children\": [ { \"prefab\": \"Inner\" } ] }", 0);
        Write("prefabs/Inner.json", Inner(1), 0);
        using var host = new SimHost(new ContentScenes(dir.Path));
        // Searches the scene afresh on each call, because a successful load puts new objects in
        // place of those found before.
        float Time() => host.Scene.Find("Outer")!.Transform.Find("Inner")!.SceneObject.GetComponent<ProbeTrail>()!.time;

        Assert.True(host.Runtime.LoadSceneNow(0));
        Assert.Equal(1f, Time());
        Write("prefabs/Inner.json", Inner(3), 1);
        Assert.True(host.Runtime.LoadSceneNow(0));
        Assert.Equal(3f, Time());
        Write("prefabs/Inner.json", Inner(99), 2);
        Assert.False(host.Runtime.LoadSceneNow(0));
        Assert.Contains("99 is outside the range 0 to 5", host.Runtime.LastLoadError?.Message);
        // The refused load leaves the scene of the previous one standing, so the value is still 3
        // and not 99.
        Assert.Equal(3f, Time());
    }

    // Float bounds and values were printed through double: "0.009999999776482582 is outside the range 0.05000000074505806 to 20".
    [Fact]
    public void A_float_out_of_its_range_is_printed_as_written()
    {
        using var dir = TempDir.CopyOf(Path.Combine(AppContext.BaseDirectory, "content"));
        string track = dir.File("prefabs/Track.json");
        // If the shipped prefab no longer holds this text, Replace changes nothing, the load
        // succeeds and the next assertion fails.
        File.WriteAllText(track, File.ReadAllText(track).Replace("\"length\": 20, \"width\": 9", "\"length\": 20, \"width\": 9, \"thickness\": 0.01"));
        using var host = new SimHost(new ContentScenes(dir.Path), throwOnError: false);
        Assert.False(host.Runtime.LoadSceneNow(1));
        // EndsWith also pins the upper bound: no further digits may follow the 20.
        Assert.EndsWith("0.01 is outside the range 0.05 to 20", host.Runtime.LastLoadError?.Message);
    }

    [Fact]
    public void A_changed_asset_that_a_cached_prefab_reaches_through_another_asset_is_read_again()
    {
        using var dir = new TempDir();
        void Write(string file, string text, int minutes) => dir.Write(file, text, new DateTime(2030, 1, 1, 0, minutes, 0, DateTimeKind.Utc));
        // The scene reads A (and so B) before the prefab refers to A: the prefab still depends on B.
        Write(ContentScenes.BuildList, "{ \"scenes\": [\"scenes/S.json\", \"scenes/Empty.json\"] }", 0);
        Write("scenes/S.json", "{ \"objects\": [ { \"name\": \"First\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/A\" } } }, { \"prefab\": \"P\" } ] }", 0);
        Write("scenes/Empty.json", "{ \"objects\": [] }", 0);
        Write("prefabs/P.json", "{ \"name\": \"P\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/A\" } } }", 0);
        Write("settings/A.json", "{ \"type\": \"ProbeSettings\", \"other\": \"@settings/B\" }", 0);
        // P reaches B only through A. Later B alone is rewritten, so neither P.json nor A.json
        // shows a change of its own.
        Write("settings/B.json", "{ \"type\": \"ProbeSettings\", \"speed\": 1 }", 0);
        using (var first = new SimHost(new ContentScenes(dir.Path)))
        {
            Assert.True(first.Runtime.LoadSceneNow(0), first.Runtime.LastLoadError?.Message);
            Assert.Equal(1f, first.Scene.Find("P")!.GetComponent<ProbeActor>()!.settings!.other!.speed);
        }

        // A later game makes the prefab before anything else has built A or B.
        Write("settings/B.json", "{ \"type\": \"ProbeSettings\", \"speed\": 2 }", 1);
        using var second = new SimHost(new ContentScenes(dir.Path));
        // Loads the empty scene, so that InstantiatePrefab below is the first to need A and B in
        // this host. A speed of 1 there would mean that the prefab came with the old B.
        Assert.True(second.Runtime.LoadSceneNow(1));
        var made = ContentLoader.InstantiatePrefab(second.Runtime, "P");
        Assert.Equal(2f, made.GetComponent<ProbeActor>()!.settings!.other!.speed);
    }

    [Fact]
    public void ThePhysicsSettingsNameTheRuntimesLayers()
    {
        // The runtime takes its layer names from the physics world made here, and the lookup in
        // ContentLayers must give the same number for the same name.
        using var host = new SimHost(physics: rt => PhysicsWorld.CreateDefault(rt));
        Assert.Equal(11, host.Runtime.Layers.NameToLayer("GroupedActor"));
        Assert.Equal(8, host.Runtime.Layers.NameToLayer("Obstacle"));
        Assert.Equal(11, ContentLayers.Lookup("GroupedActor"));
    }
}
