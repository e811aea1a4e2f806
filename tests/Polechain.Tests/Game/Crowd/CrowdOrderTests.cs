using Polechain.Game;
using static Polechain.Tests.Game.Crowd.CrowdFixture;

namespace Polechain.Tests.Game.Crowd;

/// <summary>
/// The head and tail queries keep the crowd in order between calls instead of sorting it afresh; they must
/// answer exactly as a fresh stable sort by z of the previous answer's order would, on every call.
/// </summary>
public class CrowdOrderTests
{
    private static void Put(Actor a, float z)
    {
        var p = a.Transform.Position;
        a.Transform.Position = new Vec3(p.X, p.Y, z);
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
