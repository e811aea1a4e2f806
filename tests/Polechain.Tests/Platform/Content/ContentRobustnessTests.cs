/*
 * Feeds broken or extreme content to the loader and checks that it is refused with an error
 * pointing to the right place, or still loads. A test writes files into a ContentFolder of its
 * own, gets a ContentScenes for it and calls Prepare(index), which follows the scene into its
 * prefabs and their assets; a refusal is a ContentException whose File, ObjectPath and Field are
 * compared. Where content must also play, a SimHost loads it and runs frames. Chain builds the
 * nested prefabs shared by the tests of depth, object count, cache and file reads.
 */
using Polechain.Platform.Content;

namespace Polechain.Tests.Platform.Content;

/// <summary>Hostile files: bytes that are not text, deep and wide prefab nesting, cost that must stay linear.</summary>
public sealed class ContentRobustnessTests
{
    // A stray byte, a lone continuation byte, an overlong '/', an encoded surrogate, a sequence cut short.
    private static readonly byte[][] NotUtf8 = [[0xFF], [0x80], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xE2, 0x82]];

    private const string Scene = "scenes/S.json";
    /// <summary>
    /// Leads the loader to both other files: prefab P by reference and settings/A.json through
    /// ProbeActor. Without these references, nothing in the scene would lead to a bad byte planted
    /// in the prefab or the asset.
    /// </summary>
    private const string GoodScene = "{ \"objects\": [ { \"prefab\": \"P\" }, { \"name\": \"A\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/A\" } } } ] }";
    private const string GoodPrefab = "{ \"name\": \"P\", \"components\": { \"ProbeTrail\": {} } }";
    private const string GoodAsset = "{ \"type\": \"ProbeSettings\", \"speed\": 1 }";

    [Theory]
    [InlineData("key", Scene, "{ \"objects\": [ { \"name\": \"A\", \"ta§g\": \"T\" } ] }")]
    [InlineData("name", Scene, "{ \"objects\": [ { \"name\": \"A§\" } ] }")]
    [InlineData("tag", Scene, "{ \"objects\": [ { \"name\": \"A\", \"tag\": \"T§\" } ] }")]
    [InlineData("layer name", Scene, "{ \"objects\": [ { \"name\": \"A\", \"layer\": \"Water§\" } ] }")]
    [InlineData("component type", Scene, "{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeTrail§\": {} } } ] }")]
    [InlineData("enum name", Scene, "{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeActor\": { \"mode\": \"Run§\" } } } ] }")]
    [InlineData("text field", Scene, "{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeController\": { \"label\": \"x§\" } } } ] }")]
    [InlineData("asset key", Scene, "{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/A§\" } } } ] }")]
    [InlineData("prefab name", Scene, "{ \"objects\": [ { \"prefab\": \"P§\" } ] }")]
    [InlineData("override key", Scene, "{ \"objects\": [ { \"prefab\": \"P\", \"set\": { \"ProbeTrail.ti§me\": 1 } } ] }")]
    [InlineData("name in a prefab", "prefabs/P.json", "{ \"name\": \"P§\" }")]
    [InlineData("type in an asset", "settings/A.json", "{ \"type\": \"ProbeSettings§\" }")]
    [InlineData("scene-list path", ContentScenes.BuildList, "{ \"scenes\": [ \"scenes/S§.json\" ] }")]
    public void Bytes_that_are_not_UTF8_are_refused_at_their_line_and_position(string site, string file, string text)
    {
        foreach (var raw in NotUtf8)
        {
            using var folder = new ContentFolder();
            folder.Write(Scene, GoodScene).Write("prefabs/P.json", GoodPrefab).Write("settings/A.json", GoodAsset)
                .Write(ContentScenes.BuildList, $"{{ \"scenes\": [\"{Scene}\"] }}");
            // Replaces one of the four good files just written, so it has to come after them; the
            // raw bytes are then the only thing wrong in the folder.
            folder.Write(file, ContentFolder.WithRaw(text, raw));

            // The constructor is inside the lambda so that the scene-list row passes whether the
            // list is read there or in Prepare.
            var e = Assert.Throws<ContentException>(() => new ContentScenes(folder.Root).Prepare(0));
            var bytes = Convert.ToHexString(raw);
            Assert.True(e.File == file, $"{site} {bytes}: {e.Message}");
            Assert.Contains($"line 1, position {text.IndexOf('§') + 1}:", e.Message);
            Assert.Contains("not UTF-8", e.Message);
        }
    }

    [Fact]
    public void Text_in_any_script_and_bytes_in_comments_still_load()
    {
        using var folder = new ContentFolder();
        // The comment ends at \n, which puts the objects on the second line, outside the reach of
        // the 0xFF. The name mixes accents, CJK and a surrogate pair (one character, four bytes in
        // UTF-8), so finding the object by it shows that the text was decoded whole.
        var scenes = folder.Write(Scene, ContentFolder.WithRaw(
            "{ // caf\u00e9 §\n \"objects\": [ { \"name\": \"Caf\u00e9 \u65e5\u672c \ud83c\udfc1\", \"tag\": \"\u00dcber\" } ] }", [0xFF])).Scenes(Scene);
        using var host = new SimHost(scenes);
        Assert.True(host.Runtime.LoadSceneNow(0), host.Runtime.LastLoadError?.Message);
        Assert.Equal("\u00dcber", host.Scene.Find("Caf\u00e9 \u65e5\u672c \ud83c\udfc1")!.Tag);
    }

    /// <summary>
    /// Values just past or far past their type: a float ends near 3.4e38, a double near 1.8e308, an
    /// Int32 at 2147483647. The negative row checks that the size is judged, not the sign.
    /// </summary>
    [Theory]
    [InlineData("speed", "1e39", "1e39 is too large for a float")]
    [InlineData("distance", "1e400", "1e400 is too large for a number")]
    [InlineData("distance", "-1e400", "-1e400 is too large for a number")]
    [InlineData("lives", "2147483648", "2147483648 does not fit in a whole number (Int32)")]
    public void Numbers_beyond_what_their_field_holds_are_refused(string field, string number, string problem)
    {
        using var folder = new ContentFolder();
        var scenes = folder.Write(Scene, $"{{ \"objects\": [ {{ \"name\": \"A\", \"components\": {{ \"ProbeActor\": {{ \"{field}\": {number} }} }} }} ] }}").Scenes(Scene);
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(0));
        Assert.Equal(("A", $"ProbeActor.{field}"), (e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>prefabs/P1.json … P{depth}.json, each holding the next (or <paramref name="width"/> of it).</summary>
    private static ContentScenes Chain(ContentFolder folder, int depth, int width = 1, string? scene = null)
    {
        // Writes one file per level, each referring to the next by name; the last has no children
        // and ends the chain. With width 2 the objects double per level while the files do not:
        // depth 3 gives 1 + 2 + 4 = 7 objects from 3 prefab files.
        for (int i = 1; i <= depth; i++)
        {
            var children = i == depth ? "" : string.Join(", ", Enumerable.Repeat($"{{ \"prefab\": \"P{i + 1}\" }}", width));
            folder.Write($"prefabs/P{i}.json", $"{{ \"name\": \"P{i}\", \"components\": {{ \"ProbeActor\": {{ \"settings\": \"@settings/A\" }} }}, \"children\": [ {children} ] }}");
        }
        folder.Write("settings/A.json", GoodAsset);
        return folder.Write(Scene, scene ?? "{ \"objects\": [ { \"prefab\": \"P1\" } ] }").Scenes(Scene);
    }

    /// <summary>
    /// The limit is met at the reference that breaks it, so 33 and 5,000 levels give the same
    /// error, in P32.json at P32/P33. In the doubling tree one P2 stands for 2^16 − 1 = 65,535
    /// objects: P1 with its first copy makes 65,536, which fits, and the second brings 131,071.
    /// </summary>
    [Theory]
    [InlineData("deepest allowed chain", ContentLimits.MaxPrefabDepth, 1, null, "", "", "")]
    [InlineData("one too deep", ContentLimits.MaxPrefabDepth + 1, 1, "prefabs/P32.json", "P32/P33", "prefab", "prefabs nest at most 32 deep")]
    [InlineData("5,000 deep", 5000, 1, "prefabs/P32.json", "P32/P33", "prefab", "prefabs nest at most 32 deep")]
    // 2^17 − 1 objects from 17 small files: the second copy of P2 inside P1 passes the limit.
    [InlineData("doubling tree", 17, 2, "prefabs/P1.json", "P1/P2", "prefab", "more than 100000 objects")]
    public void Prefab_nesting_is_limited_in_depth_and_objects(string label, int depth, int width, string? file, string objectPath, string field, string problem)
    {
        using var folder = new ContentFolder();
        var scenes = Chain(folder, depth, width);
        // A row without a file is one that must load; the rows with a file go on to the refusal
        // below.
        if (file == null)
        {
            using var host = new SimHost(scenes);
            Assert.True(host.Runtime.LoadSceneNow(0), $"{label}: {host.Runtime.LastLoadError?.Message}");
            host.Frames(3);
            // Range(2, depth − 1) gives 2 to depth, so the path runs P2/P3/…/P32 below P1 and is
            // found only if no level is missing.
            Assert.NotNull(host.Scene.Find("P1")!.Transform.Find(string.Join("/", Enumerable.Range(2, depth - 1).Select(i => $"P{i}"))));
            return;
        }
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(0));
        Assert.Equal((file, objectPath, field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_deepest_hierarchy_the_limits_allow_loads_plays_and_goes()
    {
        // Each prefab file nests its objects as deep as JSON allows, and the prefabs nest as deep as allowed:
        // close to a thousand levels of objects, which every walk over the hierarchy must survive.
        using var folder = new ContentFolder();
        // Leaf and 28 wrappers make 29 objects, and the prefab's root makes 30 per file. An object
        // costs two JSON levels, itself and its children array, so the reference inside Leaf sits
        // at level 61.
        const int levels = 29;
        for (int i = 1; i <= ContentLimits.MaxPrefabDepth; i++)
        {
            var inner = i == ContentLimits.MaxPrefabDepth ? "" : $"{{ \"prefab\": \"P{i + 1}\" }}";
            var body = $"{{ \"name\": \"Leaf\", \"components\": {{ \"ProbeTrail\": {{}} }}, \"children\": [ {inner} ] }}";
            // Wraps from the inside out: L0 ends up right around Leaf and L27 right below the
            // prefab's root.
            for (int l = 0; l < levels - 1; l++) body = $"{{ \"name\": \"L{l}\", \"children\": [ {body} ] }}";
            folder.Write($"prefabs/P{i}.json", $"{{ \"name\": \"P{i}\", \"children\": [ {body} ] }}");
        }
        // The same scene is listed twice so that index 1 can be loaded over index 0, which takes
        // the first deep hierarchy down.
        var scenes = folder.Write(Scene, "{ \"objects\": [ { \"prefab\": \"P1\" } ] }").Scenes(Scene, Scene);
        using var host = new SimHost(scenes);
        Assert.True(host.Runtime.LoadSceneNow(0), host.Runtime.LastLoadError?.Message);
        host.Frames(3);
        int depth = 0;
        // Follows first children and counts steps, not objects: 32 × 30 = 960 objects in a line
        // give 959. A prefab reference adds no level of its own, since the prefab's root takes its
        // place.
        for (var t = host.Scene.Find("P1")!.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(ContentLimits.MaxPrefabDepth * (levels + 1) - 1, depth);
        host.Scene.Find("P1")!.SetActive(false);
        host.Frames(1);
        Assert.True(host.Runtime.LoadSceneNow(1));
        host.Frames(1);
    }

    [Fact]
    public void A_deep_chain_counts_the_same_whether_its_prefabs_come_from_the_cache_or_the_files()
    {
        using var folder = new ContentFolder();
        var scenes = Chain(folder, ContentLimits.MaxPrefabDepth);
        folder.Write("scenes/T.json", "{ \"objects\": [ { \"name\": \"Holder\", \"children\": [ { \"prefab\": \"Q\" } ] } ] }")
            .Write("prefabs/Q.json", "{ \"name\": \"Q\", \"children\": [ { \"prefab\": \"P1\" } ] }");
        // Replaces the list from Chain, which names only the first scene; T must be at index 1 of
        // the same ContentScenes.
        scenes = folder.Scenes(Scene, "scenes/T.json");
        scenes.Prepare(0);   // P1 … P32 now cached
        // Q is level 1 and the cached P1 brings 32 more, 33 in all. As P1 comes from the cache,
        // the error names the reference that joins it, Q/P1, and not one at the bottom of the
        // chain.
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(1));
        Assert.Equal(("prefabs/Q.json", "Q/P1", "prefab"), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("prefabs nest at most 32 deep", e.Message);
    }

    [Fact]
    public void Prefabs_that_contain_each_other_are_refused_by_name()
    {
        using var folder = new ContentFolder();
        folder.Write("prefabs/A.json", "{ \"name\": \"A\", \"children\": [ { \"prefab\": \"B\" } ] }")
            .Write("prefabs/B.json", "{ \"name\": \"B\", \"children\": [ { \"prefab\": \"A\" } ] }");
        var scenes = folder.Write(Scene, "{ \"objects\": [ { \"prefab\": \"A\" } ] }").Scenes(Scene);
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(0));
        // Reported where the circle closes, at B's reference back to A. Both files are valid
        // alone, and the message must name the loop instead of the depth limit.
        Assert.Equal(("prefabs/B.json", "B/A", "prefab"), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("prefab 'A' contains itself (A → B → A)", e.Message);
    }

    [Fact]
    public void A_prefab_chain_reads_and_checks_each_file_once()
    {
        const int depth = 20;   // 2^20 time stamps to keep if each level copied its nested lists
        using var folder = new ContentFolder();
        var scenes = Chain(folder, depth);
        // Has to be the library the scenes read through, found by the same root; the counters of
        // another would not move.
        var library = ContentLoader.Library(folder.Root);
        int files = depth + 2;  // the chain, its asset, the scene

        // Every file is read once and its time stamp looked at once (the scene's too: live editing watches it).
        var before = library.Counters;
        scenes.Prepare(0);
        Assert.Equal((files, files), Delta(library, before));

        // From the cache: the scene is read; every file's time stamp is looked at once.
        before = library.Counters;
        scenes.Prepare(0);
        Assert.Equal((1, files), Delta(library, before));

        // The deepest prefab changed: the whole chain is read again, still one look per file.
        folder.Write($"prefabs/P{depth}.json", $"{{ \"name\": \"P{depth}\" }}");
        // Set after the write, which stamps the file itself. An explicit time makes the change
        // visible even if both writes fall within the file system's clock resolution.
        File.SetLastWriteTimeUtc(folder.Full($"prefabs/P{depth}.json"), new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        before = library.Counters;
        scenes.Prepare(0);
        Assert.Equal((files, files), Delta(library, before));

        // Counters is a tuple, so the earlier value is a snapshot that later reads leave alone,
        // and the difference covers just the Prepare in between.
        static (long Reads, long Stamps) Delta(ContentLibrary l, (long Reads, long Stamps) was)
            => (l.Counters.Reads - was.Reads, l.Counters.Stamps - was.Stamps);
    }
}
