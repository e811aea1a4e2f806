using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;

namespace Polechain.Tests.Game.Crowd;

/// <summary>
/// The head and tail queries keep the crowd in order between calls instead of sorting it afresh; they must
/// answer exactly as a fresh stable sort by z of the previous answer's order would, on every call.
/// </summary>
public class CrowdOrderTests
{
    private const int Crowd = 8, Idle = 12;

    private static void Put(Actor a, float z)
    {
        var p = a.Transform.Position;
        a.Transform.Position = new Vec3(p.X, p.Y, z);
    }

    private static string Figures()
    {
        var parts = new List<string> { Track("Track", -40, 2000) };
        for (int i = 0; i < Crowd; i++) parts.Add(Figure("G" + i, (i % 5) - 2, -1.15f * i, first: true));
        for (int i = 0; i < Idle; i++) parts.Add(Figure("I" + i, (i % 5) - 2, 1500 + 3 * i));
        return string.Join(",\n", parts);
    }

    private static List<Actor> StableByZ(List<Actor> list) => list.OrderBy(a => a.Transform.Position.Z).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void QueriesAnswerAsAFreshStableSortAfterRandomMovesJoinsAndDeaths(int seed)
    {
        // Fast enough that one run step crosses the half-unit grid the figures are put on, so ties come often.
        using var f = Load(Figures(), settings: s => { s["actorDefaultSpeed"] = 40; s["decreaseSpeedPerActor"] = 0; s["useRageMechanic"] = false; });
        f.Step();
        var crowd = f.Crowd;
        var random = new Random(seed);
        var expected = new List<Actor>(ActorsContoller.GroupedActors);
        var idle = ActorsContoller.AllActors.Where(a => a.IsIdle).ToList();
        Assert.Equal((Crowd, Idle), (expected.Count, idle.Count));
        var log = new List<string>();
        float Grid() => random.Next(-6, 7) * 0.5f;

        Actor? pick = null;
        for (int op = 0; op < 3000; op++)
        {
            int roll = random.Next(100);
            // often the same figure again: a run followed by a placement is where a kept order can go wrong
            if (pick == null || !expected.Contains(pick) || random.Next(2) == 0) pick = expected.Count > 0 ? expected[random.Next(expected.Count)] : null;
            if (roll < 30 && pick != null)
            {
                Put(pick, Grid());
                log.Add($"put {pick.Name} at {pick.Transform.Position.Z}");
            }
            else if (roll < 50 && pick != null)
            {
                // A figure's run asks for the head first. (Joined here without the running step's turn to
                // face ahead, a figure still facing back runs backward: moves both ways.)
                expected = StableByZ(expected);
                pick.Move();
                log.Add($"run {pick.Name} to {pick.Transform.Position.Z}");
            }
            else if (roll < 80)
            {
                bool head = roll < 65;
                expected = StableByZ(expected);
                var answer = head ? crowd.GetFirstActorInGroup() : crowd.GetLastActorInGroup();
                log.Add(head ? "head" : "tail");
                string at = $"seed {seed}, after: {string.Join("; ", log.TakeLast(12))}";
                Assert.True(ReferenceEquals(expected.Count == 0 ? ActorsContoller.DisabledActors.FirstOrDefault() : head ? expected[^1] : expected[0], answer),
                    $"{(head ? "head" : "tail")} {answer?.Name}, expected {(expected.Count == 0 ? "-" : head ? expected[^1].Name : expected[0].Name)} ({at})");
                Assert.True(expected.SequenceEqual(ActorsContoller.GroupedActors), $"order {Names(ActorsContoller.GroupedActors)}, expected {Names(expected)} ({at})");
            }
            else if (roll < 88 && idle.Count > 0)
            {
                var a = idle[^1];
                idle.RemoveAt(idle.Count - 1);
                a.SetThisAsPartOfGroup(new Vec3(0, 0, Grid()));
                expected.Add(a);
                log.Add($"join {a.Name} at {a.Transform.Position.Z}");
            }
            else if (roll < 96 && pick != null && expected.Count > 3)
            {
                pick.SetThisAsDead(random.Next(2) == 0, Vec3.UnitZ);
                expected.Remove(pick);
                log.Add($"kill {pick.Name}");
            }
            else if (pick != null && expected.Count > 3)
            {
                pick.SceneObject.SetActive(false);
                expected.Remove(pick);
                log.Add($"deactivate {pick.Name}");
            }
        }
    }

    private static string Names(IEnumerable<Actor> list) => string.Join(" ", list.Select(a => $"{a.Name}@{a.Transform.Position.Z}"));

    /// <summary>
    /// Every figure asks for the head in its step; a crowd that only runs is put in order once a step (its
    /// bodies' poses come back from the physics), not once a figure, which made a step cost n² at 1,000;
    /// figures outside the crowd moving themselves change nothing in it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]     // idle figures ahead turn toward the head every step
    public void ARunningCrowdIsPutInOrderOnceAStep(int idle)
    {
        var parts = new List<string> { Track("Track", -40, 2000), Column(30, 0, 1.15f) };
        for (int i = 0; i < idle; i++) parts.Add(Figure("I" + i, (i % 5) - 2, 300 + 3 * i));
        using var f = Load(string.Join(",\n", parts));
        f.Step(10);
        Assert.Equal(30, ActorsContoller.GroupedActors.Count);
        long before = ActorsContoller.OrderPasses;
        f.Step(20);
        Assert.InRange(ActorsContoller.OrderPasses - before, 1, 20);
    }

    [Fact]
    public void ARunningLevelKeepsItsCrowdInOrderFrameAfterFrame()
    {
        // Joins, walls, a narrow stretch, a hole and random steering: the order changes in every way play changes it.
        var parts = new List<string>
        {
            Track("Start", -10, 60), Track("Narrow", 50, 10, prefab: "NarrowTrack"), Track("End", 62.5f, 300),
            """{ "prefab": "Wall", "name": "Wall 1", "position": [-2, 0.6, 30], "scale": [3, 1.2, 0.6] }""",
            """{ "prefab": "Wall", "name": "Wall 2", "position": [2.5, 0.6, 90], "scale": [3, 1.2, 0.6] }""",
            Column(6, 0, 1.15f),
        };
        for (int i = 0; i < 20; i++) parts.Add(Figure("I" + i, ((i * 3) % 7) - 3, 6 + 5 * i));
        using var f = Load(string.Join(",\n", parts), seed: 7);
        var crowd = f.Crowd;
        var random = new Random(7);
        int changes = 0;
        var last = new List<Actor>();
        f.Step();
        for (int frame = 0; frame < 900 && ActorsContoller.GroupedActors.Count > 0; frame++)
        {
            if (frame % 20 == 0)
            {
                if (random.Next(3) == 0) f.Host.Input.Release();
                else f.Host.Input.Hold((float)(random.NextDouble() * 2 - 1));
            }
            f.Step();
            if (ActorsContoller.GroupedActors.Count == 0) break;
            var expected = StableByZ(ActorsContoller.GroupedActors);
            Assert.Same(expected[^1], crowd.GetFirstActorInGroup());
            Assert.Same(expected[0], crowd.GetLastActorInGroup());
            Assert.Equal(expected, ActorsContoller.GroupedActors);
            if (!expected.SequenceEqual(last)) changes++;
            last = expected;
        }
        Assert.True(ActorsContoller.DisabledActors.Count > 0, $"{ActorsContoller.GroupedActors.Count} {ActorsContoller.rageCounter} {changes} {f.Crowd.GetFirstActorInGroup()!.Transform.Position} {LevelManager.Instance!.LevelStage}");
        Assert.True(ActorsContoller.rageCounter > 3);
        Assert.True(changes > 5);
    }

    [Fact]
    public void ACrowdThrownFarOutOfOrderIsSortedStablyAllTheSame()
    {
        // Far more displaced figures than an insertion pass is allowed to shift: the other sort takes over.
        var parts = new List<string> { Track("Track", -100, 400) };
        for (int i = 0; i < 80; i++) parts.Add(Figure("G" + i, 0, -1.15f * i, first: true));
        using var f = Load(string.Join(",\n", parts), settings: s => s["useRageMechanic"] = false);
        f.Step();
        var random = new Random(11);
        var expected = StableByZ(ActorsContoller.GroupedActors);
        Assert.Same(expected[^1], f.Crowd.GetFirstActorInGroup());
        for (int round = 0; round < 6; round++)
        {
            // reversed, then shuffled, with many figures level with others
            for (int i = 0; i < expected.Count; i++)
                Put(expected[i], round == 0 ? -i * 0.5f : random.Next(0, 12) * 0.5f);
            expected = StableByZ(expected);
            Assert.Same(round % 2 == 0 ? expected[^1] : expected[0], round % 2 == 0 ? f.Crowd.GetFirstActorInGroup() : f.Crowd.GetLastActorInGroup());
            Assert.Equal(expected, ActorsContoller.GroupedActors);
        }
    }

    [Fact]
    public void AFigureThatRanPastAnotherAndStandsLevelWithItAgainKeepsTheLastQuerysOrder()
    {
        using var f = Load($"{Track("Track", -40, 400)}, {Figure("A", 0, 0, first: true)}, {Figure("B", 0, 0.5f, first: true)}",
            settings: s => { s["actorDefaultSpeed"] = 40; s["decreaseSpeedPerActor"] = 0; s["useRageMechanic"] = false; });
        f.Step();
        var (a, b) = (f.Actor("A"), f.Actor("B"));
        Put(a, 0);
        Put(b, 0.5f);
        Assert.Same(b, f.Crowd.GetFirstActorInGroup());   // A B
        a.Move();                                          // its run passes B
        Assert.True(a.Transform.Position.Z > 0.5f);
        Put(a, 0.5f);                                      // level with B again
        // a stable sort of the last answer's order, A B, keeps A first: the head is B
        Assert.Same(b, f.Crowd.GetFirstActorInGroup());
        Assert.Same(a, f.Crowd.GetLastActorInGroup());
        Assert.Equal([a, b], ActorsContoller.GroupedActors);
    }
}
