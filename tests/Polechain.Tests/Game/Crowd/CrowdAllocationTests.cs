using Polechain.Tests.Platform;
using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;

namespace Polechain.Tests.Game.Crowd;

public class CrowdAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the rage bonus running: frozen height, forces off, doubled boosts
    public void ARunningCrowdAllocatesNothingPerStepOnceWarm(bool rage)
    {
        var parts = new List<string> { Track("Track", -60, 3000), Track("Side", -60, 3000, x: 40) };
        // a column with gaps (some figures boosted), and idle figures on a piece of their own turning to face the head
        for (int i = 0; i < 40; i++) parts.Add(Figure("G" + i, 0, -1.15f * i - (i % 7 == 3 ? 2f : 0f), first: true));
        for (int i = 0; i < 10; i++) parts.Add(Figure("I" + i, 40, 5f * i));
        using var f = Load(string.Join(",\n", parts), rageAt: rage ? 0 : 1000, settings: s =>
        {
            s["useRageMechanic"] = rage;
            s["rageDuration"] = 50;
        });
        f.Host.Input.Hold(0.4f);
        f.Step(100);
        Assert.Equal(40, ActorsContoller.GroupedActors.Count);
        Assert.Equal(rage, f.Crowd.rageIsActive);

        long bytes = Allocations.Of(() => f.Step(), calls: 25);

        Assert.Equal(0, bytes);
        Assert.Equal(40, ActorsContoller.GroupedActors.Count);
        Assert.Equal(rage, f.Crowd.rageIsActive);
    }
}
