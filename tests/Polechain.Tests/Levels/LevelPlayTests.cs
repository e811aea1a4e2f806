/*
 * Plays scenes in a simulated host with the pilot at the controls and watches the crowd grow and
 * shrink. Play is the shared loop, also used by the finish test: in each frame it asks the pilot
 * for steering, sets the input, advances the host and then samples the static actor lists. The
 * caller must have loaded a level, because the loop reads LevelManager.Instance after the first
 * frame.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>The shipped levels played headless by the pilot, the way a person steers.</summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Plays until the finish or the end of the crowd; the crowd size each second.</summary>
    internal static (List<int> Sizes, int MaxGrouped, int Dead) Play(SimHost host, CrowdPilot pilot, double seconds)
    {
        var sizes = new List<int>();
        int max = 0;
        // Time is counted in frames at 60 to the second, so 40 seconds are at most 2400 frames
        // however fast the machine is.
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            var steer = pilot.Steer(host.Runtime);
            if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
            host.Frame();
            max = Math.Max(max, ActorsContoller.GroupedActors.Count);
            // Samples after frames 59, 119 and so on; a last second cut short by the finish adds
            // no entry, though it still counts towards the maximum.
            if (frame % 60 == 59) sizes.Add(ActorsContoller.GroupedActors.Count);
            // Compares by order, so stages declared after finish stop the loop as well.
            if (LevelManager.Instance!.LevelStage >= eLevelStage.finish) break;
        }
        return (sizes, max, ActorsContoller.DisabledActors.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(10)]
    public void ThePilotCollectsFiguresAndLosesSomeToHazards(int level)
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(level), host.Runtime.LastLoadError?.Message);
        var (sizes, max, dead) = Play(host, new CrowdPilot(), 40);
        output.WriteLine($"Level {level}: crowd each second {string.Join(" ", sizes)}; most {max}, dead {dead}");
        Assert.True(max >= 6, $"the crowd grew only to {max}");
        Assert.True(dead >= 1, "no figure was lost to a hazard");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == Polechain.Platform.Services.LogLevel.Error);
    }
}
