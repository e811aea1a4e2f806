using System.Globalization;
using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Xunit.Abstractions;

namespace Polechain.Tests.Game.Finish;

/// <summary>Whole finishes on a level of the shipped prefabs: the crowd collected, the vault, the landing and what follows.</summary>
public class VaultTests(ITestOutputHelper output)
{
    public static TheoryData<int, float, float> Crowds()
    {
        var data = new TheoryData<int, float, float>();
        foreach (float height in new[] { 0f, 1f })
            foreach (float gap in new[] { 1.0f, 1.1f, 1.3f })
                foreach (int crowd in new[] { 2, 3, 5, 10, 20, 60, 100 })
                    data.Add(crowd, gap, height);
        return data;
    }

    /// <summary>Every crowd that reaches the finish is thrown onto the platform and wins, well inside the time-out.</summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void EveryCrowdReachingTheFinishIsWonThroughTheVault(int crowd, float gap, float height)
    {
        using var f = new FinishFixture(crowd, gap, height);
        Assert.True(f.RunToFinish(), "the crowd never reached the finish");
        int grouped = ActorsContoller.GroupedActors.Count;
        Assert.True(grouped >= 2, $"only {grouped} figures reached the finish");
        double start = f.Host.Clock.TimeExact;
        Assert.True(f.RunToEnd(15), "the level did not end");
        double time = f.Host.Clock.TimeExact - start;
        var first = FinishedActor.firstFinishedActor!;
        Assert.True(f.Level.isWin, "lost");
        Assert.True(first.FirstActorLaunched, "won without the throw");
        float landing = first.flyPoints![2].Z - f.FinishZ;
        float thrownFrom = first.flyPoints[0].Y - height;
        var at = first.Transform.Position;
        float flown = (f.Host.Clock.Time - first.timeStart) / first.timeToFly;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crowd {crowd,3} (at the line {grouped,3}) gap {gap:0.0} height {height:0}: thrown from {thrownFrom:0.00} over the track, won {time:0.00} s after the finish trigger at {Math.Min(flown, 1f) * 100:0}% of the {first.timeToFly:0.00} s flight, feet {at.Y:0.00} over the platform, lands {landing:0.00} past the line"));
        Assert.True(time < 8, $"the win took {time:0.00} s");
        Assert.InRange(landing, FinishFixture.PlatformStart - 1.5f, FinishFixture.PlatformStart + 16f);
        // The win is the touch-down: the figure is at the end of its flight, on the landing surface past the line.
        // The riders of two and three are thrown from below the track (they trail their poles by the riding
        // offset when a short chain launches early); they are drawn over the surface, and the win comes
        // once they are over half way.
        Assert.True(flown >= (crowd <= 3 ? 0.5f : 0.85f), $"won at {flown:0.00} of the flight, still in the air");
        Assert.InRange(at.Y, -0.3f, 0.5f);
        Assert.True(at.Z > f.FinishZ + 0.5f, $"won at z {at.Z - f.FinishZ:0.00} from the line");
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AfterTheWinTheOtherFiguresRunToTheirPlacesAndTheCameraFramesThem()
    {
        using var f = new FinishFixture(6);
        int raised = 0;
        FinishedActor.OnFininishedActorsStartTakePlacesOnEnd count = () => raised++;
        FinishedActor.onWinEnd += count;
        try
        {
            Assert.True(f.RunToFinish());
            Assert.True(f.RunToEnd());
            Assert.True(f.Level.isWin);
            var camera = SceneObject.FindFirst<CameraFollow>()!;
            Assert.True(camera.FollowsFlyingActor);
            double won = f.Host.Clock.TimeExact;
            Assert.True(f.Host.RunUntil(() => raised > 0, 2));
            Assert.InRange(f.Host.Clock.TimeExact - won, FinishedActor.TakePlacesDelay - 0.02, FinishedActor.TakePlacesDelay + 0.05);
            Assert.True(camera.FollowsAvgOfActorsOnEndPlatform);
            Assert.False(camera.FollowsFlyingActor);

            var others = FinishedActor.All.Where(a => !a.isFirst).ToList();
            Assert.Equal(5, others.Count);
            Assert.Contains(others, a => a.Phase == FinishPhase.RunningToPlace);
            Assert.True(f.Host.RunUntil(() => others.All(a => a.Phase == FinishPhase.OnPlace), 20), "not every figure reached a place");
            Assert.Equal(FinishPhase.Landed, FinishedActor.firstFinishedActor!.Phase);
            Assert.Equal(1, raised);
            Assert.Equal(5, others.Select(a => a.Target).Distinct().Count());
            Assert.All(others, a => Assert.True(Vec3.Distance(a.Target!.Position, a.Transform.Position) < 1e-3f));
            Assert.Equal(6, FinishedActor.ActorsOnEndPlatform.Count);

            // The camera settles behind and above the group, looking at it.
            f.Host.RunFor(4);
            var avg = FinishedActor.GetAvgPositionOfActorsOnEndPlatform();
            var look = Vec3.Normalize(avg - camera.Transform.Position);
            Assert.True(Vec3.Dot(look, camera.Transform.Forward) > 0.99f);
            Assert.True(camera.Transform.Position.Z < avg.Z && camera.Transform.Position.Y > avg.Y);
            Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally { FinishedActor.onWinEnd -= count; }
    }
}
