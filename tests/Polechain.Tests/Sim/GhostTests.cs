using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Tests.Levels;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Sim;

/// <summary>
/// Ghosts: a won level's run kept in the data folder, played beside the level in lockstep, ending as
/// recorded; the player's game unchanged by it; a changed level or a broken file giving none.
/// </summary>
public class GhostTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    private static Options Autoplay(int level) => new() { Level = level, Autoplay = true, Seed = 5, ContentDir = Root, Headless = true };

    /// <summary>Plays a level with the autopilot until it ends; the grouped counts of the player and the ghost after every frame.</summary>
    private static (PlayResult Result, List<(int Player, int Ghost)> Counts, bool HadGhost, PlayResult? GhostEnd) Play(string data, bool ghosts)
    {
        var services = GameServices.ForDataFolder(data, echoLog: false);
        using var session = PlaySession.Start(Autoplay(1), services, ghosts);
        var counts = new List<(int, int)>();
        bool had = session.Ghost != null;
        PlayResult? ghostEnd = null;
        var idle = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        for (int f = 0; f < 3000; f++)
        {
            session.Frame(idle, 1f / 60f);
            counts.Add((CrowdState.Of(session.Runtime).GroupedActors.Count, session.Ghost?.Grouped ?? -1));
            if (ghostEnd == null && session.Ghost is { Ended: true } g) ghostEnd = g.Result();
            if (FlowState.Of(session.Runtime).LevelManager?.LevelStage == eLevelStage.levelEnd) break;
        }
        var result = session.Result();
        session.WaitForGhosts();
        return (result, counts, had, ghostEnd);
    }

    [Fact]
    public void AWonRunIsKeptAndRunsBesideTheLevelInLockstepWithoutChangingIt()
    {
        using var dir = new TempDir();
        // Left by a game that stopped while it wrote a ghost.
        Directory.CreateDirectory(Path.Combine(dir.Path, "ghosts"));
        string stale = Path.Combine(dir.Path, "ghosts", "Level_01.replay.99999.tmp");
        File.WriteAllText(stale, "polechain-replay 1 seed=1");
        var (first, alone, _, _) = Play(dir.Path, ghosts: false);
        Assert.True(first.Win, $"the autopilot should win Level_01: {first} after {alone.Count} frames");
        string file = Path.Combine(dir.Path, "ghosts", "Level_01.replay");
        Assert.True(File.Exists(file), string.Join("\n", File.ReadAllLines(Path.Combine(dir.Path, "polechain.log")).TakeLast(15)));
        Assert.False(File.Exists(stale));
        var kept = ReplayFile.Read(file);
        Assert.NotNull(kept.Header.Content);
        Assert.True(kept.Header.Rank > 0);
        Assert.Equal(first.Grouped, kept.Result!.Value.Grouped);

        // The same play again, the ghost beside it: the player's game is frame for frame the same, and the
        // ghost, given the same input from the same start, moves with it and ends as its file says.
        var (second, beside, had, ghostEnd) = Play(dir.Path, ghosts: true);
        Assert.True(had);
        Assert.Equal(kept.Result, ghostEnd);
        Assert.Equal(first, second);
        Assert.Equal(alone.Select(c => c.Player), beside.Select(c => c.Player));
        Assert.All(beside, c => Assert.Equal(c.Player, c.Ghost));
        // Not better than the kept run: the file stays as it was.
        Assert.Equal(kept.Inputs.Length, ReplayFile.Read(file).Inputs.Length);
    }

    /// <summary>Level 1 then level 2 under the autopilot, one session; the grouped counts of player and ghost on level 2.</summary>
    private static (List<(int Player, int Ghost)> Counts, PlayResult? GhostEnd) PlaySecondLevel(string data, bool ghosts)
    {
        using var session = PlaySession.Start(Autoplay(1), GameServices.ForDataFolder(data, echoLog: false), ghosts);
        var idle = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        var counts = new List<(int, int)>();
        PlayResult? ghostEnd = null;
        for (int f = 0; f < 6000; f++)
        {
            session.Frame(idle, 1f / 60f);
            if (session.Runtime.ActiveSceneIndex != 2) continue;
            counts.Add((CrowdState.Of(session.Runtime).GroupedActors.Count, session.Ghost?.Grouped ?? -1));
            if (ghostEnd == null && session.Ghost is { Ended: true } g) ghostEnd = g.Result();
            if (FlowState.Of(session.Runtime).LevelManager?.LevelStage == eLevelStage.levelEnd) break;
        }
        session.WaitForGhosts();
        return (counts, ghostEnd);
    }

    [Fact]
    public void ALaterLevelsGhostStartsWhereTheGameStoodAndKeepsInLockstep()
    {
        using var dir = new TempDir();
        var (alone, _) = PlaySecondLevel(dir.Path, ghosts: false);
        string file = Path.Combine(dir.Path, "ghosts", "Level_02.replay");
        var kept = ReplayFile.Read(file);
        // The game's clock and random numbers had moved on over level 1: the ghost starts from them.
        Assert.True(kept.Header.Start is { FrameTime: > 1 });
        var (beside, ghostEnd) = PlaySecondLevel(dir.Path, ghosts: true);
        Assert.Equal(alone.Select(c => c.Player), beside.Select(c => c.Player));
        Assert.All(beside, c => Assert.Equal(c.Player, c.Ghost));
        Assert.Equal(kept.Result, ghostEnd);
    }

    private static GhostStore Store(string data, string content, out DebugLog log)
    {
        log = new DebugLog();
        return new GhostStore(data, new ContentScenes(content), log);
    }

    [Fact]
    public void AChangedLevelDropsItsGhostAndABrokenFileReadsAsNone()
    {
        using var data = new TempDir();
        using var content = TempDir.CopyOf(Root);
        var store = Store(data.Path, content.Path, out var log);
        Directory.CreateDirectory(store.Folder);
        string path = store.PathOf(1);
        string code = store.CodeOf(1)!;
        string Ghost(string header) => $"{header}\n0.016666668 1 360 900 0 0 0 720 1280\nend frames=1 scene=Level_01 stage=levelEnd win=true grouped=4 dead=0\n";

        File.WriteAllText(path, Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 content={code} rank=4"));
        Assert.NotNull(store.Load(1));

        foreach (var broken in new[]
        {
            "",
            "not a replay at all",
            Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 content=XYZ rank=4"),
            Ghost($"polechain-replay 1 seed=5 level=2 scene=Level_01 saved-level=1 content={code} rank=4"),
            Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 rank=4"),
            Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 content={code} rank=4 start=1:2:3"),
            Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 content={code} rank=4").Replace("win=true", "win=false"),
        })
        {
            File.WriteAllText(path, broken);
            Assert.Null(store.Load(1));
            Assert.True(File.Exists(path), "a broken file is left for the next good run to replace");
        }

        File.WriteAllText(path, Ghost($"polechain-replay 1 seed=5 level=1 scene=Level_01 saved-level=1 content={code} rank=4"));
        // One more idle figure: another level, the old run no longer fits it.
        string scene = Path.Combine(content.Path, new ContentScenes(content.Path).GetPath(1));
        File.AppendAllText(scene, "\n");
        Assert.Null(store.Load(1));
        Assert.False(File.Exists(path));
        Assert.Contains(log.Lines, l => l.Text.Contains("has changed since its ghost was played", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePinnedLevelRunHashesTheSameWithAGhostRunningBeside()
    {
        string fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "level-run");
        var scenes = new ContentScenes(fixture);
        // The ghost plays the same level steered the other way.
        var inputs = Enumerable.Range(0, 700).Select(i => new InputFrame { GamepadX = i < 5 ? 0 : -0.4f, PointerDown = i == 0, PointerPosition = new Vec2(360, 900), ScreenSize = new Vec2(720, 1280) }).ToArray();
        var lengths = Enumerable.Repeat(1f / 60f, inputs.Length).ToArray();
        int level = scenes.IndexOf("Level_01");
        var replay = new ReplayFile(new ReplayHeader(3, level, "Level_01", level), inputs, lengths, null);
        using var ghost = GhostRun.Start(scenes, replay, out string? why);
        Assert.True(ghost != null, why);
        ulong hash = PinnedLevelRunTests.Run(out _, out _, each: host => ghost!.RunTo(host.Clock.TimeExact));
        Assert.True(hash == PinnedLevelRunTests.Pinned, $"with a ghost beside, the level run hashed to 0x{hash:X16}UL, pinned 0x{PinnedLevelRunTests.Pinned:X16}UL");
        Assert.True(ghost!.Runtime.Clock.TimeExact > 5, "the ghost should have run beside the level");
    }
}
