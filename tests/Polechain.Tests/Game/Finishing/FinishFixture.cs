using System.Globalization;
using System.Text;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using FinishLine = Polechain.Game.Finishing.Finish;

namespace Polechain.Tests.Game.Finishing;

/// <summary>
/// A level written from the shipped prefabs: a straight track at the given running height with the
/// hero at its start and a line of idle figures ahead of it, a camera move trigger, the finish line at
/// the end of the track and the end platform beyond it. The settings are the shipped ones with the
/// given gap between figures. The scene lives in a content folder of its own next to the shipped one.
/// </summary>
internal sealed class FinishFixture : IDisposable
{
    public const float IdleSpacing = 1.2f;
    public const float PlatformStart = 2f;

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public readonly string Root;
    public readonly SimHost Host;
    public readonly int Crowd;
    public readonly float Gap;
    public readonly float RunningHeight;
    public readonly float FinishZ;
    public readonly float PlatformZ;

    public FinishFixture(int crowd, float gap = 1.1f, float runningHeight = 0f, ulong seed = 1, float physicsStep = 0.02f,
        Action<StringBuilder>? extraObjects = null, bool withPlatform = true, bool withRespawn = true,
        Func<string, string>? figure = null, float platformStart = PlatformStart)
    {
        Crowd = crowd;
        Gap = gap;
        RunningHeight = runningHeight;
        FinishZ = 12f + (crowd - 1) * IdleSpacing + 25f;
        PlatformZ = FinishZ + platformStart;
        Root = Path.Combine(Path.GetTempPath(), "polechain-finish-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "prefabs", "animators", "settings" }) CopyDir(Path.Combine(Shipped, dir), Path.Combine(Root, dir));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        if (figure != null)
        {
            var figurePath = Path.Combine(Root, "prefabs", "Figure.json");
            File.WriteAllText(figurePath, figure(File.ReadAllText(figurePath)));
        }
        File.WriteAllText(Path.Combine(Root, "scenes", "build.json"), "{ \"scenes\": [\"scenes/Finish.json\"] }");

        var settings = File.ReadAllText(Path.Combine(Shipped, "settings", "GameSettings.json"));
        settings = System.Text.RegularExpressions.Regex.Replace(settings, "\"gapBetweenActors\"\\s*:\\s*[0-9.]+", $"\"gapBetweenActors\": {F(gap)}");
        File.WriteAllText(Path.Combine(Root, "settings", "GameSettings.json"), settings);

        var s = new StringBuilder();
        s.AppendLine("{ \"objects\": [");
        s.AppendLine("  { \"name\": \"LevelManager\", \"components\": { \"LevelManager\": { \"Settings\": \"@settings/GameSettings\" } } },");
        s.AppendLine("  { \"prefab\": \"Canvas\" },");
        s.AppendLine("  { \"name\": \"ActorsContoller\", \"components\": { \"ActorsContoller\": { \"amountOfActorsToRage\": 1000 } } },");
        s.AppendLine("  { \"prefab\": \"EffectPool\" },");
        s.AppendLine($"  {{ \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, {F(runningHeight + 7.5f)}, -9], \"rotation\": [28, 0, 0], \"components\": {{ \"Camera\": {{ \"fieldOfView\": 55 }}, \"CameraFollow\": {{}} }} }},");
        s.AppendLine($"  {{ \"prefab\": \"Track\", \"name\": \"Track\", \"position\": [0, {F(runningHeight)}, -6], \"set\": {{ \"TrackSegment.length\": {F(FinishZ + 6)} }} }},");
        s.AppendLine($"  {{ \"prefab\": \"Figure\", \"name\": \"Hero\", \"position\": [0, {F(runningHeight)}, 0], \"set\": {{ \"Actor.isFirstActor\": true }} }},");
        for (int i = 1; i < crowd; i++)
            s.AppendLine($"  {{ \"prefab\": \"Figure\", \"name\": \"Idle {i}\", \"position\": [0, {F(runningHeight)}, {F(10 + (i - 1) * IdleSpacing)}], \"rotation\": [0, 180, 0] }},");
        s.AppendLine($"  {{ \"prefab\": \"CameraMoveTrigger\", \"position\": [0, {F(runningHeight)}, {F(FinishZ - 12)}] }},");
        extraObjects?.Invoke(s);
        s.Append($"  {{ \"prefab\": \"FinishLine\", \"position\": [0, {F(runningHeight)}, {F(FinishZ)}] }}");
        if (withPlatform)
        {
            s.AppendLine(",");
            s.Append($"  {{ \"prefab\": \"EndPlatform\", \"position\": [0, 0, {F(PlatformZ)}]");
            s.Append(" }");
        }
        s.AppendLine();
        s.AppendLine("] }");
        File.WriteAllText(Path.Combine(Root, "scenes", "Finish.json"), s.ToString());

        Host = new SimHost(new ContentScenes(Root), seed: seed, physicsStep: physicsStep);
        Host.Load("Finish");
        if (!withRespawn)
            foreach (var o in Host.Scene.Objects)
                if (o.Tag == FinishedActor.RespawnTag) o.Tag = SceneObject.Untagged;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public LevelManager Level => LevelManager.Instance!;

    /// <summary>Runs until the finish stage begins (the whole crowd collected and at the line); false if it did not within the limit.</summary>
    public bool RunToFinish(double limit = 60, float dt = 1f / 60f)
        => Host.RunUntil(() => Level.LevelStage >= eLevelStage.finish, limit, dt);

    /// <summary>Runs until the level ends; false if it did not within the limit.</summary>
    public bool RunToEnd(double limit = 20, float dt = 1f / 60f)
        => Host.RunUntil(() => Level.LevelStage == eLevelStage.levelEnd, limit, dt);

    public FinishLine Line => FinishLine.Instance!;

    /// <summary>The drawn parts of the line's gate (posts, flags, a banner), as boxes: centre and half size, world.</summary>
    public List<(Vec3 Centre, Vec3 Half)> Gate()
    {
        var parts = new List<(Vec3, Vec3)>();
        foreach (Transform child in Line.SceneObject.Transform.Children)
            if (child.SceneObject.Name.StartsWith("Post") || child.SceneObject.Name.StartsWith("Flag") || child.SceneObject.Name.StartsWith("Banner"))
                parts.Add((child.Position, child.LossyScale * 0.5f));
        return parts;
    }
    public EndPlatform Platform => SceneObject.FindFirst<EndPlatform>()!;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
