using Polechain.Tests.Game.Crowd;
using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Obstacles;

namespace Polechain.Tests.Game.Obstacles;

/// <summary>The sweeper, the sliding wall and the hammer, loaded from their prefabs.</summary>
public class CyclicObstacleTests
{
    /// <summary>The hazard's prefab at z 6 (x for the sweeper's post at the right edge) with the given period and phase.</summary>
    private static string Hazard(string prefab, float period, float phase = 0f)
    {
        string component = prefab switch { "Sweeper" => "SweeperObstacle", "SlidingWall" => "SlidingWall", _ => "SwingingHammer" };
        float x = prefab == "Sweeper" ? 4.6f : 0f;
        return $$"""{ "prefab": "{{prefab}}", "name": "Hazard", "position": [{{F(x)}}, 0, 6], "set": { "{{component}}.period": {{F(period)}}, "{{component}}.phase": {{F(phase)}} } }""";
    }

    private static Transform Killer(CrowdFixture f, string prefab)
        => f.Object(prefab switch { "Sweeper" => "Hazard/Pivot/Arm", "SlidingWall" => "Hazard/Block", _ => "Hazard/Pivot/Head" }).Transform;

    [Theory]
    [InlineData("Sweeper")]
    [InlineData("SlidingWall")]
    [InlineData("Hammer")]
    public void TheMotionIsTheSameToTheBitAtEveryFrameRateAndReachesItsQuarterAndItsRest(string prefab)
    {
        var atQuarter = new List<Vec3>();
        var atFull = new List<Vec3>();
        foreach (int fps in new[] { 60, 30, 20 })
        {
            using var f = Load($"{Hazard(prefab, 2.4f)}, {Track("Track", -10, 40)}");
            var killer = Killer(f, prefab);
            Vec3 rest = killer.Position;
            f.Host.Frames(36 * fps / 60, 1f / fps);
            Assert.Equal(30, f.Host.Clock.PhysicsStepCount);
            atQuarter.Add(killer.Position);
            f.Host.Frames(108 * fps / 60, 1f / fps);
            atFull.Add(killer.Position);
            // A whole cycle brings the part back to where it stood.
            Assert.True(Vec3.Distance(rest, killer.Position) < 1e-4f, $"{fps} fps: {killer.Position} after a cycle, {rest} at rest");
            // A quarter of a cycle: the sweeper has turned 90° (its arm from across the track to along it),
            // the wall has slid its full travel, the hammer has swung its full swing.
            var q = atQuarter[^1];
            switch (prefab)
            {
                case "Sweeper": Assert.Equal(new Vec3(4.6f, 0.65f, 8.1f), q, new Vec3Comparer(1e-4f)); break;
                case "SlidingWall": Assert.Equal(new Vec3(2.5f, 0.6f, 6f), q, new Vec3Comparer(1e-4f)); break;
                default:
                    Assert.Equal(3.5f * MathF.Sin(42f * MathF.PI / 180f), MathF.Abs(q.X), 4);
                    Assert.Equal(4.1f - 3.5f * MathF.Cos(42f * MathF.PI / 180f), q.Y, 4);
                    break;
            }
        }
        Assert.All(atQuarter, p => Assert.Equal(atQuarter[0], p));
        Assert.All(atFull, p => Assert.Equal(atFull[0], p));
    }

    [Theory]
    // hazard, the runner's x: each part stands across that lane at its start and moves slowly
    [InlineData("Sweeper", 2.5f, false)]
    [InlineData("SlidingWall", 0f, false)]
    [InlineData("Hammer", 0f, false)]
    [InlineData("Sweeper", 2.5f, true)]
    [InlineData("SlidingWall", 0f, true)]
    [InlineData("Hammer", 0f, true)]
    public void ARunningFigureDiesOnThePartUnlessTheRageHasSwitchedItOff(string prefab, float x, bool rage)
    {
        using var f = Load($"{Hazard(prefab, 60f)}, {Track("Track", -10, 40)}, {Figure("Hero", x, 0, first: true)}");
        bool? byObstacle = null;
        using var _ = Listen.ToDeaths((a, obstacle) => byObstacle = obstacle);
        f.Step();
        Assert.Contains(Obstacle.obstacles, o => o.SceneObject.Name == "Hazard");
        if (rage) Obstacle.EnableColliders(false);
        var hero = f.Actor("Hero");
        f.StepUntil(() => byObstacle != null || hero.Transform.Position.Z > 10f, 3);
        Assert.Equal(rage ? null : true, byObstacle);
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vec3 v) => 0;
}
