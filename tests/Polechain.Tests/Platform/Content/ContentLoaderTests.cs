/*
 * Checks that authored JSON content loads as written or is refused with a precise error. Tests on
 * the fixture folder open it through ContentScenes and, where a running game is needed, wrap it in
 * the SimHost that Host makes; the others write a small content folder of their own and open that.
 * A refusal shows in two ways: ContentScenes.Prepare throws a ContentException, while loading
 * through the runtime leaves the error in LastLoadError. ProbeController.Order is a static log of
 * created objects, so it is cleared before a game is made and read afterwards.
 */
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Platform.Content;

public sealed class ContentLoaderTests
{
    /// <summary>
    /// The fixtures sit beside the built test assembly, so the path does not depend on the
    /// directory the tests are started from.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>
    /// The caller owns the host and must dispose it. The scene list is handed out as well, because
    /// tests need it to turn scene names into indices.
    /// </summary>
    private static SimHost Host(out ContentScenes scenes)
    {
        scenes = new ContentScenes(Root);
        // The log is static and outlives a host: without this, entries from an earlier test would
        // come first and the whole-list comparison of creation order would fail.
        ProbeController.Order.Clear();
        return new SimHost(scenes);
    }

    /// <summary>
    /// An empty object path and field go with files that could not be read or parsed, where no
    /// object was reached. The number 4294967297 is 2^32 + 1: cut to 32 bits it would become 1, so
    /// that row shows the value is refused and not wrapped.
    /// </summary>
    [Theory]
    [InlineData("UnknownComponent", "scenes/bad/UnknownComponent.json", "Level/Track", "NoSuchThing", "unknown component type 'NoSuchThing'")]
    [InlineData("UnknownField", "scenes/bad/UnknownField.json", "Level/Track/Finish", "ProbeActor.speeed", "no authored field 'speeed'")]
    [InlineData("WrongType", "scenes/bad/WrongType.json", "Level/Runner", "ProbeActor.speed", "expected a number, got the text \"fast\"")]
    [InlineData("OutOfRange", "scenes/bad/OutOfRange.json", "Level/Runner", "ProbeActor.speed", "41 is outside the range 0 to 40")]
    [InlineData("EnumOverflow", "scenes/bad/EnumOverflow.json", "Level/Runner", "ProbeActor.mode", "expected one of Walk, Run (names are case-sensitive), got the number 4294967297")]
    [InlineData("ByteColour", "scenes/bad/ByteColour.json", "Level/Runner", "ProbeActor.tint", "colour channels run from 0 to 1, got 255")]
    [InlineData("BrokenRef", "scenes/bad/BrokenRef.json", "Level/Runner", "ProbeActor.trail", "broken reference '#Level/Nope'")]
    [InlineData("MissingAsset", "scenes/bad/MissingAsset.json", "Level/Runner", "ProbeActor.settings", "missing asset '@settings/Nope'")]
    [InlineData("MissingPrefab", "scenes/bad/MissingPrefab.json", "Level/Ghost", "prefab", "unknown prefab 'Nope'")]
    [InlineData("BadOverride", "scenes/bad/BadOverride.json", "Level/Hero", "Body/Nope:ProbeTrail.time", "no object 'Body/Nope'")]
    [InlineData("Malformed", "scenes/bad/Malformed.json", "", "", "malformed JSON at line 3, position 3")]
    [InlineData("BrokenEscape", "scenes/bad/BrokenEscape.json", "", "", "malformed JSON at line 2, position 67: a \\u escape gives half of a surrogate pair")]
    [InlineData("Missing", "scenes/bad/Missing.json", "", "", "file not found")]
    public void A_bad_file_is_refused_with_one_error_naming_file_object_and_field(string scene, string file, string objectPath, string field, string problem)
    {
        var scenes = new ContentScenes(Root);
        // Prepare alone must find the fault, with no runtime around. Assert.Throws wants exactly
        // ContentException, so another exception escaping the loader fails the row.
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(scenes.IndexOf(scene)));
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_refused_load_leaves_the_running_scene_as_it_was()
    {
        using var host = Host(out var scenes);
        Assert.True(host.Runtime.LoadSceneNow(scenes.IndexOf("Good")));
        // Copied to a list, so the later comparison is with the objects as they stood before the
        // refused load and not with a live view.
        var before = host.Scene.Objects.ToList();
        var created = ProbeController.Order.Count;

        // Unlike Prepare, this path does not throw at the caller: the refusal is read from
        // LastLoadError and the log once a frame has run.
        host.Runtime.LoadScene(scenes.IndexOf("OutOfRange"));
        host.Frame();

        Assert.Equal(scenes.IndexOf("Good"), host.Runtime.ActiveSceneIndex);
        Assert.Equal(before, host.Scene.Objects);
        Assert.All(before, o => Assert.True(o.IsAlive()));
        Assert.Equal(created, ProbeController.Order.Count);   // its good first object was never made
        Assert.Equal("scenes/bad/OutOfRange.json", host.Runtime.LastLoadError?.File);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("OutOfRange.json"));
    }

    [Fact]
    public void A_good_scene_builds_in_file_order_with_fields_children_prefabs_references_and_shared_assets()
    {
        using var host = Host(out var scenes);
        Assert.True(host.Runtime.LoadSceneNow(scenes.IndexOf("Good")));

        // OnCreate in file order, each seeing its fields and overrides already set.
        Assert.Equal(["Controller:first", "Level/Hero:12.5:True:0.5", "Level/Other:8:False:1", "Keeper:keeper"], ProbeController.Order);

        var level = host.Scene.Find("Level")!;
        Assert.Equal(("Respawn", 4, 2f), (level.Tag, level.Layer, level.Transform.LocalScale.X));
        // Track is inactive, yet it and the Finish below it are still found, so Transform.Find
        // must not skip inactive objects.
        var track = level.Transform.Find("Track")!.SceneObject;
        Assert.False(track.ActiveSelf);
        var finish = track.Transform.Find("Finish")!.SceneObject.GetComponent<ProbeTrail>()!;
        Assert.Equal(2f, finish.time);

        var hero = level.Transform.Find("Hero")!.SceneObject;
        var other = level.Transform.Find("Other")!.SceneObject;
        Assert.Equal(10, hero.Layer);
        // A world position passes through the parent's transform, so a tolerance of 1e-4 allows
        // for float rounding.
        Assert.True(Vec3.Distance(new Vec3(11, 2, 3), hero.Transform.Position) < 1e-4f, $"{hero.Transform.Position}");

        var a = hero.GetComponent<ProbeActor>()!;
        var b = other.GetComponent<ProbeActor>()!;
        Assert.Equal((12.5f, 3, true, ProbeMode.Run, new Vec3(1, 2, 3)), (a.speed, a.lives, a.isFirst, a.mode, a.offset));
        // The dot product of two unit quaternions is 1 when they are equal, so a value just under
        // 1 accepts rounding in the components.
        Assert.True(Quat.Dot(Rotations.Euler(0, 90, 0), a.turn) > 0.9999f);
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), a.tint);
        Assert.Equal([new Color(0, 1, 0), new Color(0, 0, 1, 0.5f)], a.palette);
        Assert.Equal([1, 2, 3], a.steps);
        Assert.Equal([0.5f, 1.5f], a.weights);
        Assert.Equal((1f, 2f), (a.span.min, a.span.max));
        Assert.Equal((9f, 3f), (a.spring.stiffness, a.spring.damper));
        // Stiffness is 9 on both figures while damper is 3 on Hero and 1 on Other: a change to one
        // part of a nested value must leave its other parts, and the other instance, alone.
        Assert.Equal((9f, 1f), (b.spring.stiffness, b.spring.damper));
        // Equal contents would not be enough: with one shared array, a change made through one
        // actor would show in the other.
        Assert.NotSame(a.steps, b.steps);
        Assert.Null(a.note);
        Assert.Equal(4f, a.Hidden);

        // References inside a prefab point at the instance's own objects.
        var heroBody = hero.Transform.Find("Body")!;
        Assert.Same(heroBody.SceneObject, a.body);
        Assert.Same(heroBody, a.bodyTransform);
        Assert.Same(heroBody.Find("Trail")!.SceneObject.GetComponent<ProbeTrail>(), a.trail);
        Assert.Same(other.Transform.Find("Body/Trail")!.SceneObject.GetComponent<ProbeTrail>(), b.trail);
        Assert.Equal((0.5f, 1f), (a.trail!.time, b.trail!.time));
        // This reference leaves the prefab and points at the scene's own Track/Finish. It is set
        // on Hero only, so Other keeps null.
        Assert.Same(finish, a.finish);
        Assert.Null(b.finish);

        // One asset record per runtime, shared (also with itself and with run-time look-ups).
        Assert.NotNull(a.settings);
        Assert.Same(a.settings, b.settings);
        // The record refers to itself, so loading has to hand out the record already begun instead
        // of building another.
        Assert.Same(a.settings, a.settings.other);
        Assert.Equal("settings/Probe", a.settings.AssetPath);
        Assert.Same(a.settings, ContentLoader.LoadAsset<ProbeSettings>("settings/Probe"));

        // A run-time instance is its own copy, under its parent, sharing the asset.
        var spawned = ContentLoader.InstantiatePrefab(host.Runtime, "Figure", new Vec3(0, 0, 7), Quat.Identity, level.Transform);
        var c = spawned.GetComponent<ProbeActor>()!;
        Assert.Same(level.Transform, spawned.Transform.Parent);
        Assert.Same(spawned.Transform.Find("Body/Trail")!.SceneObject.GetComponent<ProbeTrail>(), c.trail);
        Assert.Same(a.settings, c.settings);
        // The last entry is already the new figure though no frame has run, so OnCreate ran inside
        // InstantiatePrefab. Its path starts with Level, so the parent was set by then, and its
        // values match Other's, with none of Hero's changes.
        Assert.Equal("Level/Figure:8:False:1", ProbeController.Order[^1]);

        // Kept objects survive the next load; the rest goes.
        var keeper = host.Scene.Find("Keeper")!;
        host.Runtime.LoadScene(scenes.IndexOf("Second"));
        host.Frame();
        Assert.True(keeper.IsAlive());
        Assert.False(level.IsAlive());
        Assert.False(spawned.IsAlive());
        // Roots are compared in order: the kept object stays ahead of the newly loaded one.
        Assert.Equal(["Keeper", "SecondRoot"], host.Scene.Roots.Select(o => o.Name));
        Assert.Equal(("Second", "scenes/Second.json"), (host.Runtime.ActiveSceneName, scenes.GetPath(1)));
    }

    [Fact]
    public void A_new_asset_file_has_every_field_at_its_default_and_loads_back()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        // ContentScenes is opened on this folder further down and reads this list; an empty one
        // will do, as only assets are loaded.
        File.WriteAllText(Path.Combine(dir.Path, ContentScenes.BuildList), "{ \"scenes\": [] }");
        Assert.Equal(typeof(ProbeSettings), AssetTemplates.FindByMenuName("Probe Settings"));

        var settings = Path.Combine(dir.Path, "settings");
        var first = AssetTemplates.WriteNew("Probe Settings", settings);
        // The same template is asked for twice, by menu name and then by type. The second call
        // must find a free name, New Probe 1.json, and leave the first file alone.
        var second = AssetTemplates.WriteNew(typeof(ProbeSettings), settings);
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(["New Probe 1.json", "New Probe.json"], Directory.GetFiles(settings).Select(Path.GetFileName).Order());
        Assert.Equal(Path.Combine(settings, "New Probe.json"), first);
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));   // the first was not overwritten
        var text = File.ReadAllText(first);
        // The value of gap is 1 and not 0, so the field's own initial value is written and not the
        // type's zero. The file also holds a // comment, which the loader must accept when it
        // reads the file back below.
        foreach (var part in new[] { "\"type\": \"ProbeSettings\"", "// Speeds", "\"speed\": 0", "\"gap\": 1", "\"mode\": \"Walk\"", "\"offset\": [0,0,0]", "\"other\": null" })
            Assert.Contains(part, text);

        // The tuning record, as the "new asset" command makes it.
        Assert.Equal(typeof(Polechain.Game.Flow.GameSettingsSO), AssetTemplates.FindByMenuName("Game Settings"));
        var tuning = AssetTemplates.WriteNew("Game Settings", settings);
        // The file name does not follow the menu name: Game Settings gives New Settings.json.
        Assert.Equal("New Settings.json", Path.GetFileName(tuning));

        // The variable is not used again, but LoadAsset takes no runtime argument, so a game on
        // this folder is kept open while it is called.
        using var host = new SimHost(new ContentScenes(dir.Path));
        var loaded = ContentLoader.LoadAsset<ProbeSettings>("settings/New Probe");
        Assert.Equal((0f, 1f, ProbeMode.Walk), (loaded.speed, loaded.gap, loaded.mode));
        var game = ContentLoader.LoadAsset<Polechain.Game.Flow.GameSettingsSO>("settings/New Settings");
        Assert.Equal((1f, 0f, false), (game.gapBetweenActors, game.actorDefaultSpeed, game.useRageMechanic));
    }

    /// <summary>
    /// The value is raw JSON, hence the quotes inside the names. 98 is 64 + 32 + 2, three single
    /// bits, and must give the same set as the three names in the first row. A null expected means
    /// refusal: one unknown name spoils the whole value instead of being dropped.
    /// </summary>
    [Theory]
    [InlineData("\"FreezePositionX, FreezeRotationY, FreezeRotationZ\"", RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ)]
    [InlineData("\"FreezeRotation\"", RigidBodyConstraints.FreezeRotation)]
    [InlineData("98", RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ)]
    [InlineData("\"FreezePositionX, Sideways\"", null)]
    public void Flags_read_as_names_joined_by_commas(string value, RigidBodyConstraints? expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(dir.Path, ContentScenes.BuildList), "{ \"scenes\": [\"scenes/S.json\"] }");
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "S.json"),
            $"{{ \"objects\": [ {{ \"name\": \"Pole\", \"components\": {{ \"RigidBody\": {{ \"constraints\": {value} }} }} }} ] }}");
        using var host = new SimHost(new ContentScenes(dir.Path));
        bool loaded = host.Runtime.LoadSceneNow(0);
        // Through the runtime a refusal is a false result with the error kept in LastLoadError, so
        // no exception is expected here.
        if (expected == null)
        {
            Assert.False(loaded);
            Assert.Contains("'RigidBody.constraints'", host.Runtime.LastLoadError!.Message);
            return;
        }
        Assert.True(loaded, host.Runtime.LastLoadError?.Message);
        Assert.Equal(expected, host.Scene.Find("Pole")!.GetComponent<RigidBody>()!.Constraints);
    }

    /// <summary>
    /// A key left out and a key set to null count the same: both are refused with the same field
    /// named. The last row sets the three references and must pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "winScreen": "#Level/Canvas/Win", "inGameCanvas": "#Level/Canvas/Game" }""", "CanvasController.loseScreen")]
    [InlineData("""{ "winScreen": "#Level/Canvas/Win", "loseScreen": null, "inGameCanvas": "#Level/Canvas/Game" }""", "CanvasController.loseScreen")]
    [InlineData("""{ "winScreen": "#Level/Canvas/Win", "loseScreen": "#Level/Canvas/Lose", "inGameCanvas": "#Level/Canvas/Game" }""", null)]
    public void A_required_reference_left_unset_is_refused_naming_object_and_field(string fields, string? refusedField)
    {
        using var folder = new ContentFolder();
        // With two dollar signs only a double brace opens a hole, so the single braces are plain
        // JSON and the row's text goes in where fields stands.
        folder.Write("scenes/S.json", $$"""
            { "objects": [ { "name": "Level", "children": [ { "name": "Canvas", "components": { "CanvasController": {{fields}} },
              "children": [ { "name": "Win" }, { "name": "Lose" }, { "name": "Game" } ] } ] } ] }
            """);
        var scenes = folder.Scenes("scenes/S.json");
        if (refusedField == null)
        {
            // Success is simply that Prepare returns without throwing.
            scenes.Prepare(0);
            return;
        }
        var e = Assert.Throws<ContentException>(() => scenes.Prepare(0));
        Assert.Equal(("scenes/S.json", "Level/Canvas", refusedField), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("required reference is not set", e.Message);
    }
}
