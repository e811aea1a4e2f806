/*
 * Enters the game by ways other than playing the shipped content in a window: a changed content
 * folder, the LevelVerifier, a HeadlessHost run from parsed options, and the texts AppInfo makes
 * for the version and for failures. Results are judged by exit code, by lines written to a
 * StringWriter or to the log of the test services, and for the autopilot by the stage the run
 * ended in. Content to be changed is edited in a temporary copy; Shipped is only read.
 */
using Polechain.Desktop;
using Polechain.Platform.Content;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Regression;

/// <summary>Faults of the ways into the game besides its own content (other folders, the verifier) that were fixed.</summary>
public class EntryPointRegressionTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void A_content_folder_plays_and_verifies_with_its_own_physics_settings()
    {
        using var dir = TempDir.CopyOf(Shipped);
        // The layer is renamed in the settings and in both prefabs together, because a prefab may
        // only name a layer the settings define. The quotes in the pattern keep longer names such
        // as JumpingObstacle from matching.
        foreach (var file in new[] { "settings/physics.json", "prefabs/Wall.json", "prefabs/JumpingObstacle.json" })
        {
            var path = dir.File(file);
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"Obstacle\"", "\"Hazard\""));
        }
        var scenes = new ContentScenes(dir.Path);
        using (var host = new SimHost(scenes))
        {
            Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
            // The renamed layer keeps number 8, which Obstacle has in the default physics world.
            Assert.Equal(8, host.Runtime.Layers.NameToLayer("Hazard"));
        }
        // Only the refusal matters here; the outcome of the play is ignored, so a lost level would
        // not fail the test.
        LevelVerifier.Play(scenes, 1, out string? refused);
        Assert.Null(refused);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("file")]
    public void The_verifier_reports_a_folder_without_a_scene_list_in_one_line(string kind)
    {
        using var dir = new TempDir();
        // For "missing" the path is never created, for "empty" the folder exists without a scene
        // list, and for "file" a plain file stands where the folder should be.
        string folder = kind == "empty" ? dir.Path : dir.File("content");
        if (kind == "file") File.WriteAllText(folder, "not a folder");
        var output = new StringWriter();

        int exit = LevelVerifier.Run(folder, output);

        Assert.Equal(ExitCodes.Error, exit);
        // Single fails on a second non-empty line, so a stack trace after the message would be
        // caught.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("polechain: ", line);
        Assert.Contains(Path.GetFullPath(folder), line);
    }

    [Fact]
    public void A_level_out_of_range_is_refused_once_with_the_range()
    {
        // Count includes the boot scene at index 0: with 4 scenes the levels are 1 to 3.
        int levels = new ContentScenes(Shipped).Count - 1;
        var services = GameServices.ForTests();
        int exit = HeadlessHost.Run(CommandLine.Parse(["--headless", "--frames", "5", "--level", "99"]), services, new StringWriter());
        Assert.Equal(ExitCodes.Error, exit);
        // Single pins that the refusal is logged once and not again by a later stage of the start.
        var error = Assert.Single(services.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"--level 99: there is no such level; the levels are 1 to {levels} (0 is the boot scene).", error.Text);

        var output = new StringWriter();
        Assert.Equal(ExitCodes.Error, LevelVerifier.Run(Shipped, output, new VerifyOptions { Only = 99 }));
        Assert.Equal($"polechain: --level 99: there is no such level; the levels are 1 to {levels} (0 is the boot scene).", output.ToString().Trim());
    }

    [Fact]
    public void The_verifier_checks_one_level_when_given_one()
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, LevelVerifier.Run(Shipped, output, new VerifyOptions { Only = 2, Players = 2, BlindSeeds = 0 }));
        // Keeps only the table rows of levels: l[2] is the first character of the first cell, a
        // digit there but not in a heading. Single then proves that no other level was checked.
        var rows = output.ToString().Split('\n').Where(l => l.StartsWith("| ") && char.IsDigit(l[2]) && l.Contains(" | Level_")).ToList();
        Assert.StartsWith("| 2 | Level_02 | won |", Assert.Single(rows));
    }

    [Fact]
    public void The_version_is_the_builds_own_without_a_source_revision()
    {
        Assert.True(CommandLine.Parse(["--version"]).Version);
        Assert.Equal(typeof(Program).Assembly.GetName().Version!.ToString(3), AppInfo.Version);
        Assert.Contains(AppInfo.Version, AppInfo.Header("none", "/d"));
    }

    [Fact]
    public void A_native_library_that_does_not_load_is_one_clear_line()
    {
        // The useful message sits in the inner exception and spans two lines, so Describe has to
        // look inside and cut the loader's advice after the first sentence.
        var e = new TypeInitializationException("Raylib_cs.Raylib", new DllNotFoundException(
            "Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, consider strace:\n/a/libraylib.so: cannot open"));
        string line = AppInfo.Describe(e);
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith("A native library could not be loaded: Unable to load shared library 'raylib' or one of its dependencies. The window library ships beside", line);
        Assert.StartsWith("The game stopped: System.InvalidOperationException: x", AppInfo.Describe(new InvalidOperationException("x")));
    }

    // The autopilot held its first press for ever; in a landscape window that press did not start the level.
    [Theory]
    [InlineData("720x1280")]
    [InlineData("1280x720")]
    public void The_autopilot_starts_a_level_in_any_window_shape(string window)
    {
        var services = GameServices.ForTests();
        int exit = HeadlessHost.Run(CommandLine.Parse(["--headless", "--autoplay", "--level", "3", "--seed", "7", "--window", window, "--frames", "240"]),
            services, new StringWriter(), out var result);
        Assert.Equal(ExitCodes.Ok, exit);
        // Ending in the "moving" stage after 240 frames shows that the autopilot's press did start
        // the level.
        Assert.Equal("moving", result!.Value.Stage);
    }
}
