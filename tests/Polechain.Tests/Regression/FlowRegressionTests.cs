/*
 * Checks that the salute effect of LevelManager ends even when its objects are gone, by counting
 * the sequences still running afterwards.
 */
using Polechain.Game.Flow;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Regression;

/// <summary>Faults of the game's flow that were fixed: each test pins one.</summary>
public class FlowRegressionTests
{
    [Fact]
    public void SalutesWhoseObjectsAreAllGoneEnd()
    {
        using var host = LevelManagerTests.Level(salutes: 2);
        host.Frame();
        foreach (var p in LevelManagerTests.Probes(host, LevelManager.SalutesTag)) SceneObject.Destroy(p.SceneObject);
        // Destroy waits for the end of a frame, so this one must pass before the effect starts.
        host.Frame();
        LevelManagerTests.LM.SetFinishStage();
        LevelManagerTests.LM.StartSalutesFX();
        host.RunFor(4);
        Assert.Equal(0, host.Runtime.Sequences.RunningCount);
    }
}
