using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;

namespace Polechain.Tests.Sim;

/// <summary>A lost run is put down to the hazard that took its last figure, and every death to the hazard that caused it.</summary>
public class HazardTallyTests
{
    private static readonly ContentScenes Content = new(Path.Combine(AppContext.BaseDirectory, "content"));

    // A crowd that never steers runs down the middle into the one hazard each level holds.
    [Theory]
    [InlineData("wall:0.0", HazardKind.Wall)]
    [InlineData("gate:3.0", HazardKind.Gate)]
    [InlineData("hole:10.0", HazardKind.Hole)]
    [InlineData("slide:0.0:4.0:1.0:2.0:0.0", HazardKind.SlidingWall)]
    [InlineData("gapslide:1.0:3.0:2.0:0.25", HazardKind.SlidingGap)]
    [InlineData("narrow:14.0:2.5:3.0", HazardKind.StripEdge)]
    public void AnUnsteeredCrowdIsLostToTheOneHazardInItsWay(string hazard, HazardKind kind)
    {
        var stretches = new[] { "idle:4:0.0", hazard, "idle:6:0.0" }.Select(t => StretchText.Parse(t, out _)!.Value).ToList();
        string scene = new LevelPlan("One hazard", 8, "Lagoon", stretches).ToSceneText();
        var scenes = Content.WithScenes([("scenes/Tallied.json", Encoding.UTF8.GetBytes(scene))]);
        var tally = new HazardTally(LevelVerifier.SteeringFor(Strategy.NoInput, 0, 1));

        var report = LevelVerifier.Play(scenes, 1, out string? refused, tally);

        Assert.Null(refused);
        Assert.Equal("lost", report.Result);
        Assert.Equal(kind, tally.LossKind);
        Assert.True(report.Lost > 0);
        Assert.Equal(report.Lost, tally.Deaths[(int)kind]);
    }
}
