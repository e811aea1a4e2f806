using System.Globalization;
using System.Text;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

using Polechain.Game.Crowd;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Platform.Physics;

/// <summary>
/// Jitter's multi-threaded step in its deterministic mode gives the results of one thread to the bit:
/// a thousand steps of a crowd that joins, dies on obstacles and falls into a hole hash the same on one
/// thread and on several, and to the value pinned. The scene uses the frozen prefabs of Fixtures/level-run.
/// </summary>
public class ThreadedStepTests
{
    // A deliberate change of the physics layer or the game moves this; re-pin it with the value the
    // failure prints, after checking that one thread and several still agree.
    private const ulong Pinned = 0x62AC94DCC5C24F2EUL;

    private static readonly string Frozen = Path.Combine(AppContext.BaseDirectory, "Fixtures", "level-run");

    private static string Scene()
    {
        var s = new StringBuilder();
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        s.Append("""
            { "objects": [
              { "name": "LevelManager", "components": { "LevelManager": { "Settings": "@settings/GameSettings" } } },
              { "prefab": "Canvas" },
              { "name": "ActorsContoller", "components": { "ActorsContoller": { "amountOfActorsToRage": 1000 } } },
              { "prefab": "EffectPool" },
              { "prefab": "Track", "name": "Start", "position": [0, 0, -90], "set": { "TrackSegment.length": 200 } },
              { "prefab": "Hole", "name": "Hole", "position": [0, -0.55, 111.5], "scale": [9, 1, 3] },
              { "prefab": "Track", "name": "End", "position": [0, 0, 113], "set": { "TrackSegment.length": 200 } },
              { "prefab": "Wall", "name": "Wall", "position": [-2.4, 0.6, 40], "scale": [3.6, 1.2, 0.6] },
              { "prefab": "JumpingObstacle", "name": "Jumper", "position": [4.9, 0, 70] }
            """);
        for (int i = 0; i < 80; i++)
            s.Append(CultureInfo.InvariantCulture, $$""", { "prefab": "Figure", "name": "G{{i}}", "position": [{{F((i % 3 - 1) * 0.8f)}}, 0, {{F(-1.1f * (i / 3))}}], "set": { "Actor.isFirstActor": true } }""");
        for (int i = 0; i < 40; i++)
            s.Append(CultureInfo.InvariantCulture, $$""", { "prefab": "Figure", "name": "I{{i}}", "position": [{{F((i % 5 - 2) * 1.4f)}}, 0, {{F(8 + 4.5f * i)}}], "rotation": [0, 180, 0] }""");
        s.Append("] }");
        return s.ToString();
    }

    private static ulong Run(int threads, out int grouped, out int dead)
    {
        using var copy = TempDir.CopyOf(Frozen);
        var root = copy.Path;
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), """{ "scenes": ["scenes/Crowd.json"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "Crowd.json"), Scene());
        var physics = PhysicsSettings.Load(Path.Combine(root, PhysicsSettings.FileName));
        physics.Threads = threads;
        physics.ThreadedFromBodies = 0;
        using var host = new SimHost(new ContentScenes(root), physics: rt => new PhysicsWorld(rt, physics));
        host.Load("Crowd");
        var hash = new RunHash();
        int most = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            int t = frame % 150;
            if (t < 140) host.Input.Hold(t < 70 ? 0.6f : -0.6f); else host.Input.Release();
            host.Frame(0.02f);
            most = Math.Max(most, ActorsContoller.GroupedActors.Count);
            if (frame % 10 != 9) continue;
            foreach (var o in host.Scene.Objects) hash.Add(o);
            hash.Add(ActorsContoller.GroupedActors.Count);
            hash.Add(ActorsContoller.DisabledActors.Count);
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        grouped = most;
        dead = ActorsContoller.DisabledActors.Count;
        return hash.Value;
    }

    [Fact]
    public void OneThreadAndSeveralGiveThePinnedHashAfterAThousandSteps()
    {
        ulong one = Run(1, out int most, out int dead);
        // The crowd must join, lose figures and keep enough of them for the threads to share islands.
        Assert.True(most >= 80 && dead >= 5, $"the crowd grew to {most} and lost {dead}");
        foreach (int threads in (int[])[4, 15])
        {
            ulong many = Run(threads, out _, out _);
            Assert.True(many == one, $"{threads} threads hashed to 0x{many:X16}UL, one thread to 0x{one:X16}UL");
        }
        Assert.True(one == Pinned, $"the threaded crowd run hashed to 0x{one:X16}UL, pinned 0x{Pinned:X16}UL");
    }
}
