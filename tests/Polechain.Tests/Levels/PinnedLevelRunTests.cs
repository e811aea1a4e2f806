using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Tests.Platform;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Levels;

/// <summary>
/// 600 frames of a level, steered by a fixed pattern, hashed to the last bit and compared with the
/// value the same run gave when it was pinned: a level plays the same in every process and on every
/// machine. The level is a frozen copy in Fixtures/level-run, so edits of the shipped levels leave it alone.
/// </summary>
public class PinnedLevelRunTests
{
    // A deliberate change of how the game or the platform plays moves this; re-pin it with the value
    // the failure prints, after checking the level still plays as it should.
    internal const ulong Pinned = 0xC0226C45EC1F0C85UL;

    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "level-run");

    /// <summary>Half left and half right and back every two seconds, let go for a moment at each turn.</summary>
    private static float? Steer(int frame)
    {
        int t = frame % 120;
        if (t is >= 55 and < 65 || t >= 115) return null;
        return 0.5f * (t < 60 ? (t - 30) / 30f : (90 - t) / 30f);
    }

    internal static ulong Run(out int mostGrouped, out int dead, Action<SimHost>? each = null) => Run(Root, null, out mostGrouped, out dead, each);

    private static ulong Run(string root, string? skipObject, out int mostGrouped, out int dead, Action<SimHost>? each = null)
    {
        var physics = PhysicsSettings.Load(Path.Combine(Root, PhysicsSettings.FileName));
        using var host = new SimHost(new ContentScenes(root), physics: rt => new PhysicsWorld(rt, physics));
        host.Load("Level_01");
        var hash = new RunHash();
        mostGrouped = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (Steer(frame) is { } axis) host.Input.Hold(axis); else host.Input.Release();
            host.Frame();
            each?.Invoke(host);
            mostGrouped = Math.Max(mostGrouped, ActorsContoller.GroupedActors.Count);
            if (frame % 10 != 9) continue;
            foreach (var o in host.Scene.Objects)
                if (o.Name != skipObject) hash.Add(o);
            hash.Add((int)LevelManager.Instance!.LevelStage);
            hash.Add(ActorsContoller.GroupedActors.Count);
            hash.Add(ActorsContoller.DisabledActors.Count);
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        dead = ActorsContoller.DisabledActors.Count;
        return hash.Value;
    }

    [Fact]
    public void SixHundredFramesOfALevelGiveThePinnedHash()
    {
        ulong first = Run(out int most, out int dead);
        Assert.Equal(first, Run(out _, out _));
        // The run must reach joins and a loss, or the hash pins too little.
        Assert.True(most >= 3 && dead >= 1, $"the crowd grew to {most} and lost {dead}");
        Assert.True(first == Pinned, $"the level run hashed to 0x{first:X16}UL, pinned 0x{Pinned:X16}UL");
    }

    [Fact]
    public void ALevelFileThatListsTheFiguresBeforeTheirControllerPlaysTheSame()
    {
        using var moved = TempDir.CopyOf(Root);
        var file = moved.File("scenes/Level_01.json");
        var lines = File.ReadAllLines(file).ToList();
        int at = lines.FindIndex(l => l.Contains("\"name\": \"ActorsContoller\""));
        var controller = lines[at].TrimEnd().TrimEnd(',');
        lines.RemoveAt(at);
        lines.Insert(lines.FindLastIndex(l => l.TrimStart().StartsWith(']')), "," + controller);
        File.WriteAllLines(file, lines);

        // The controller object's place in the object list is all that may differ, so it is left out of both hashes.
        ulong asAuthored = Run(Root, "ActorsContoller", out int most, out int dead);
        ulong figuresFirst = Run(moved.Path, "ActorsContoller", out int mostMoved, out int deadMoved);
        Assert.Equal((asAuthored, most, dead), (figuresFirst, mostMoved, deadMoved));
    }
}
