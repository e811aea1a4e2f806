using System.Text.Json.Nodes;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;

namespace Polechain.Tests.Game.Crowd;

/// <summary>
/// A small level read by the real loader: the shipped prefabs, animators and settings copied into a
/// folder of its own, one scene written from the test's text, and a settings asset made from the
/// shipped one with the test's changes. Steps one physics step per frame.
/// </summary>
internal sealed class CrowdFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const string SceneName = "Fixture";

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root;

    public SimHost Host { get; }

    private CrowdFixture(string root, SimHost host)
    {
        _root = root;
        Host = host;
    }

    /// <summary>
    /// A level whose spine (stage machine, canvas with the joystick, crowd controller, effect pool) comes
    /// first, then <paramref name="objects"/>: scene objects as they stand in a scene file's list.
    /// </summary>
    public static CrowdFixture Load(string objects, int rageAt = 1000, Action<JsonObject>? settings = null, ulong seed = 1)
    {
        var root = Path.Combine(Path.GetTempPath(), "polechain-crowd-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "prefabs", "animators", "settings" })
            CopyFolder(Path.Combine(Shipped, folder), Path.Combine(root, folder));

        var asset = JsonNode.Parse(File.ReadAllText(Path.Combine(Shipped, "settings", "GameSettings.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        settings?.Invoke(asset);
        File.WriteAllText(Path.Combine(root, "settings", "CrowdTest.json"), asset.ToJsonString());

        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), $$"""{ "scenes": ["scenes/{{SceneName}}.json"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", SceneName + ".json"), $$"""
            { "objects": [
              { "name": "LevelManager", "components": { "LevelManager": { "Settings": "@settings/CrowdTest" } } },
              { "prefab": "Canvas" },
              { "name": "ActorsContoller", "components": { "ActorsContoller": { "amountOfActorsToRage": {{rageAt}} } } },
              { "prefab": "EffectPool" },
              {{objects}}
            ] }
            """);

        SimHost? host = null;
        try
        {
            host = new SimHost(new ContentScenes(root), seed: seed, physicsStep: Dt);
            host.FrameLength = Dt;
            host.Load(SceneName);
            return new CrowdFixture(root, host);
        }
        catch
        {
            host?.Dispose();
            Delete(root);
            throw;
        }
    }

    /// <summary>A figure of the template, as a scene-file object.</summary>
    public static string Figure(string name, float x, float z, bool first = false, float y = 0f)
        => $$"""{ "prefab": "Figure", "name": "{{name}}", "position": [{{F(x)}}, {{F(y)}}, {{F(z)}}]{{(first ? ", \"set\": { \"Actor.isFirstActor\": true }" : ", \"rotation\": [0, 180, 0]")}} }""";

    /// <summary>A straight piece of track from <paramref name="z"/> forward.</summary>
    public static string Track(string name, float z, float length, float x = 0f, string prefab = "Track")
        => $$"""{ "prefab": "{{prefab}}", "name": "{{name}}", "position": [{{F(x)}}, 0, {{F(z)}}], "set": { "TrackSegment.length": {{F(length)}} } }""";

    /// <summary>A column of first figures, <paramref name="spacing"/> apart, the front one at <paramref name="frontZ"/>.</summary>
    public static string Column(int count, float frontZ, float spacing, float x = 0f, string prefix = "F")
    {
        var parts = new string[count];
        for (int i = 0; i < count; i++) parts[i] = Figure(prefix + i, x, frontZ - i * spacing, first: true);
        return string.Join(",\n", parts);
    }

    public static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public ActorsContoller Crowd => ActorsContoller.Instance!;
    public GameSettingsSO Settings => LevelManager.Instance!.Settings!;

    public Actor Actor(string name)
    {
        foreach (var a in ActorsContoller.AllActors)
            if (a.SceneObject.Name == name) return a;
        throw new ArgumentException($"No figure named '{name}'.", nameof(name));
    }

    public SceneObject Object(string path)
    {
        foreach (var o in Host.Scene.Objects)
            if (o.Path == path) return o;
        throw new ArgumentException($"No object '{path}'.", nameof(path));
    }

    /// <summary>Runs physics steps, one per frame.</summary>
    public void Step(int steps = 1) => Host.Frames(steps, Dt);

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double seconds, float frame = Dt) => Host.RunUntil(condition, seconds, frame);

    public int Errors => Host.Log.Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        Delete(_root);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static void Delete(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Subscribes to a class-wide notification for one test and always lets go of it.</summary>
internal sealed class Listen : IDisposable
{
    private readonly Action _off;

    private Listen(Action off) => _off = off;

    public static Listen ToJoins(Action<Actor> started, Action<Actor> joined)
    {
        Actor.JoinStarted += started;
        Actor.Joined += joined;
        return new Listen(() => { Actor.JoinStarted -= started; Actor.Joined -= joined; });
    }

    public static Listen ToDeaths(Action<Actor, bool> died)
    {
        Actor.Died += died;
        return new Listen(() => Actor.Died -= died);
    }

    public static Listen ToRage(Action<bool> changed)
    {
        ActorsContoller.RageChanged += changed;
        return new Listen(() => ActorsContoller.RageChanged -= changed);
    }

    public void Dispose() => _off();
}
