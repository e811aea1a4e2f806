using System.Diagnostics;
using System.Globalization;
using System.Text;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Sim.Hosting;

namespace Polechain.Bench;

/// <summary>
/// A running level of N grouped figures, loaded through the content loader from a scene written into a
/// copy of the shipped content: the level's spine (stage machine, screens with the joystick, crowd
/// controller), one long piece of track and a column of figures from the figure template, one gap apart,
/// every one of them in the crowd from the start.
/// </summary>
public sealed class CrowdLevel : IDisposable
{
    public const string SceneName = "Crowd";

    // The column runs forward at 9 m/s less 0.02 m/s per figure, so a big crowd runs backward
    // (1,000 figures: -11 m/s). A step benchmark takes about a thousand steps (20 s, some 200 m);
    // the track reaches far further both ways.
    public const float TrackStart = -1000f;
    public const float TrackLength = 5000f;

    private readonly string _folder;

    public SimHost Host { get; }
    public int Figures { get; }
    public double LoadMilliseconds { get; }

    /// <param name="figures">The crowd's size.</param>
    /// <param name="steer">The joystick held for the whole run.</param>
    /// <param name="holdSpeed">Runs the column at the default speed whatever its size (the shipped settings
    /// slow it by a little for every figure, so past a few hundred it runs backward).</param>
    /// <param name="jitterThreads">Jitter's threads for every step however few bodies are awake; the shipped
    /// physics settings when null.</param>
    public CrowdLevel(int figures, float steer = 0.3f, bool holdSpeed = false, int? jitterThreads = null)
    {
        Figures = figures;
        var shipped = Path.Combine(AppContext.BaseDirectory, ContentRoot.FolderName);
        _folder = Path.Combine(Path.GetTempPath(), $"polechain-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(shipped, _folder);
            string settings = Path.Combine(_folder, "settings", "GameSettings.json");
            float gap = ReadGap(settings);
            if (holdSpeed) HoldSpeed(settings);
            if (jitterThreads is int threads) SetThreads(Path.Combine(_folder, "settings", "physics.json"), threads);
            File.WriteAllText(Path.Combine(_folder, ContentScenes.BuildList), $"{{ \"scenes\": [\"scenes/{SceneName}.json\"] }}");
            File.WriteAllText(Path.Combine(_folder, "scenes", SceneName + ".json"), SceneJson(figures, gap));

            Host = new SimHost(new ContentScenes(_folder));
            var watch = Stopwatch.StartNew();
            if (!Host.Runtime.LoadSceneNow(0))
                throw new InvalidOperationException(Host.Runtime.LastLoadError?.Message ?? "the crowd scene was refused");
            LoadMilliseconds = watch.Elapsed.TotalMilliseconds;

            Host.Input.Hold(steer);
            Host.Frame(0.02f);
            if (ActorsContoller.GroupedActors.Count != figures)
                throw new InvalidOperationException($"{ActorsContoller.GroupedActors.Count} of {figures} figures are in the crowd after the first step");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>One frame that holds exactly one physics step.</summary>
    public void Step() => Host.Frame(0.02f);

    /// <summary>Fails when the crowd lost figures (it ran off the track, or something killed them).</summary>
    public string Check()
    {
        var grouped = ActorsContoller.GroupedActors;
        var head = ActorsContoller.Instance?.GetFirstActorInGroup();
        var tail = ActorsContoller.Instance?.GetLastActorInGroup();
        var state = string.Create(CultureInfo.InvariantCulture,
            $"{grouped.Count}/{Figures} grouped, tail z {tail?.Transform.Position.Z:F1}, head z {head?.Transform.Position.Z:F1}, stage {LevelManager.Instance?.LevelStage}");
        return grouped.Count == Figures ? state : "CROWD LOST FIGURES: " + state;
    }

    public static string SceneJson(int figures, float gap)
    {
        var s = new StringBuilder();
        s.Append("{ \"objects\": [\n");
        s.Append("  { \"name\": \"LevelManager\", \"components\": { \"LevelManager\": { \"Settings\": \"@settings/GameSettings\" } } },\n");
        s.Append("  { \"prefab\": \"Canvas\" },\n");
        // The shipped levels' rage threshold (0 would start the bonus at once); nobody joins here, so it never starts.
        s.Append("  { \"name\": \"ActorsContoller\", \"components\": { \"ActorsContoller\": { \"amountOfActorsToRage\": 8 } } },\n");
        s.Append("  { \"name\": \"Level\", \"children\": [\n");
        s.Append(CultureInfo.InvariantCulture,
            $"    {{ \"prefab\": \"Track\", \"position\": [0, 0, {TrackStart}], \"set\": {{ \"TrackSegment.length\": {TrackLength} }} }},\n");
        s.Append("    { \"name\": \"Crowd\", \"children\": [\n");
        for (int i = 0; i < figures; i++)
        {
            s.Append(CultureInfo.InvariantCulture,
                $"      {{ \"prefab\": \"Figure\", \"name\": \"Figure {i}\", \"position\": [0, 0, {i * gap}], \"set\": {{ \"Actor.isFirstActor\": true }} }}");
            s.Append(i + 1 < figures ? ",\n" : "\n");
        }
        s.Append("    ] }\n  ] }\n] }\n");
        return s.ToString();
    }

    private static float ReadGap(string settingsFile)
    {
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settingsFile), options);
        return doc.RootElement.GetProperty("gapBetweenActors").GetSingle();
    }

    private static void HoldSpeed(string settingsFile)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsFile),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        node["decreaseSpeedPerActor"] = 0;
        File.WriteAllText(settingsFile, node.ToJsonString());
    }

    private static void SetThreads(string physicsFile, int threads)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(physicsFile),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        node["threads"] = threads;
        node["threadedFromBodies"] = 0;
        File.WriteAllText(physicsFile, node.ToJsonString());
    }

    /// <summary>Every figure's position, bit for bit, in one number: equal crowds give equal hashes.</summary>
    public ulong PositionHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var a in ActorsContoller.AllActors)
        {
            var p = a.Transform.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return h;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
