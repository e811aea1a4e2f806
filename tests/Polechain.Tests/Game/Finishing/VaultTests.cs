using System.Globalization;
using Polechain.Game.Cameras;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Xunit.Abstractions;

namespace Polechain.Tests.Game.Finishing;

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

    /// <summary>Largest angle (degrees) between neighbouring segments while the chain swings: below it, the chain reads as one pole.</summary>
    public const float MostBend = 25f;
    /// <summary>Largest lean (degrees) of a figure of the crowd standing under the anchor.</summary>
    public const float MostTilt = 15f;

    /// <summary>
    /// Every crowd that reaches the finish swings over as one pole that bends a little, throws its rider
    /// from above the track onto the platform past the line, and wins at the touch-down, well inside the time-out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void EveryCrowdReachingTheFinishIsWonThroughTheVault(int crowd, float gap, float height)
    {
        using var f = new FinishFixture(crowd, gap, height);
        var p = VaultProbe.Run(f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {crowd,3} | {p.Grouped,3} | {gap:0.0} | {height:0} | {p.LaunchHeight,6:0.00} | {p.LargestBend,5:0.0} | {p.FarEndPastLine,6:0.0} | x{p.Band} | {p.WinTime,5:0.00} | {p.LandingPastLine,5:0.0} | {p.LargestTilt,4:0} | {p.FrontDrift,4:0.0} | {p.SegmentsInFigures} | {(p.ThroughGate ? "GATE" : "")} | bend at {p.BendAt} t {p.BendTime:0.00} {(p.BendAfterThrow ? "after" : "before")} |{p.Inside}"));
        Assert.True(p.Grouped >= 2, $"only {p.Grouped} figures reached the finish");
        Assert.True(p.Won, "lost");
        Assert.True(p.Thrown, "won without the throw");
        Assert.True(p.LaunchHeight > 0f, $"thrown from {p.LaunchHeight:0.00} over the track");
        Assert.True(p.LargestBend < MostBend, $"neighbours bent {p.LargestBend:0.0} degrees");
        if (crowd >= 3) Assert.True(p.FarEndPastLine > 0.5f, $"the chain's far end lies {p.FarEndPastLine:0.0} m past the line");
        Assert.True(p.LargestTilt < MostTilt, $"a figure of the crowd leaned {p.LargestTilt:0} degrees");
        Assert.Equal(0, p.SegmentsInFigures);
        Assert.NotEmpty(f.Gate());
        Assert.False(p.ThroughGate, "the rider passed through the gate");
        Assert.True(p.WinTime < 8, $"the win took {p.WinTime:0.00} s");
        // The win is the touch-down on the slab past the run-out, on a band.
        Assert.True(p.LandingPastLine >= FinishFixture.PlatformStart, $"the flight ends {p.LandingPastLine:0.0} past the line, short of the slab");
        Assert.InRange(p.Band, 1, 5);
        Assert.Equal(p.Band, f.Platform.LandedBand!.multiplier);   // the band that scored is the one that flashed
        Assert.True(f.Platform.LandedBand.Landed);
        Assert.InRange(p.RiderFeet, -0.1f, 0.5f);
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

    /// <summary>
    /// Through the swing, the throw, the landing and the crowd's run onto the platform, in portrait and
    /// landscape, the camera is never inside a post of the gate and no post stands between it and the rider.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(100)]
    public void TheCameraNeverSitsBehindAGatePost(int crowd)
    {
        foreach (var screen in new[] { new Vec2(720, 1280), new Vec2(1280, 720) })
        {
            using var f = new FinishFixture(crowd);
            f.Host.SetScreenSize(screen);
            Assert.True(f.RunToFinish());
            var posts = f.Gate().Where(g => g.Half.Y > 1f).ToList();
            Assert.Equal(2, posts.Count);
            var camera = SceneObject.FindFirst<CameraFollow>()!.Transform;
            double end = double.MaxValue;
            while (f.Host.Clock.TimeExact < end && f.Host.Clock.TimeExact < 60)
            {
                f.Host.Frame();
                if (end == double.MaxValue && f.Level.LevelStage == eLevelStage.levelEnd) end = f.Host.Clock.TimeExact + 3;
                var eye = camera.Position;
                var rider = FinishedActor.firstFinishedActor!.Transform.Position + new Vec3(0, 1f, 0);
                foreach (var (centre, half) in posts)
                {
                    Assert.False(Inside(eye, centre, half + new Vec3(0.3f, 0.3f, 0.3f)), $"{screen}: the camera is in a post at {eye}");
                    Assert.False(SegmentHitsBox(eye, rider, centre, half), $"{screen}: a post stands between the camera at {eye} and the rider at {rider}");
                }
            }
        }
    }

    private static bool Inside(Vec3 p, Vec3 c, Vec3 h) => MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Y - c.Y) <= h.Y && MathF.Abs(p.Z - c.Z) <= h.Z;

    // Slab test of the segment a→b against the box.
    private static bool SegmentHitsBox(Vec3 a, Vec3 b, Vec3 c, Vec3 h)
    {
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float d = (axis == 0 ? b.X : axis == 1 ? b.Y : b.Z) - o;
            float lo = (axis == 0 ? c.X - h.X : axis == 1 ? c.Y - h.Y : c.Z - h.Z), hi = (axis == 0 ? c.X + h.X : axis == 1 ? c.Y + h.Y : c.Z + h.Z);
            if (MathF.Abs(d) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            float u0 = (lo - o) / d, u1 = (hi - o) / d;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
