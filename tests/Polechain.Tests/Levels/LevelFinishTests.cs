/*
 * Plays scenes 1 to 3 in a simulated host through two phases. The pilot first steers until the
 * finish stage, using the play loop of LevelPlayTests, and then the input is released and the
 * finish runs by itself to the end of the level. Between the phases the crowd and the camera are
 * checked, and afterwards the win, the launched figure and the log. The game state is read from
 * static members such as LevelManager.Instance, so a scene must be loaded first.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Xunit.Abstractions;

namespace Polechain.Tests.Levels;

/// <summary>The shipped levels played to their end by the pilot: every one is won through the vault.</summary>
public class LevelFinishTests(ITestOutputHelper output)
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePilotWinsEveryLevelThroughTheVault(int level)
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(level), host.Runtime.LastLoadError?.Message);
        var camera = SceneObject.FindFirst<CameraFollow>();
        Assert.NotNull(camera);
        Assert.Same(camera.SceneObject, Polechain.Platform.Rendering.Camera.Main?.SceneObject);
        var start = camera.Transform.Position;

        // Play also returns when the 60 simulated seconds run out, which the stage check below
        // then reports.
        LevelPlayTests.Play(host, new CrowdPilot(), 60);
        var manager = LevelManager.Instance!;
        Assert.Equal(eLevelStage.finish, manager.LevelStage);
        int crowd = ActorsContoller.GroupedActors.Count;
        Assert.True(crowd >= 2, $"only {crowd} figures reached the finish");
        float line = SceneObject.FindFirst<Polechain.Game.Finishing.Finish>()!.Transform.Position.Z;
        // The camera's advance along Z is measured against the line: with the finish at 200 it
        // must have moved more than 140.
        Assert.True(camera.Transform.Position.Z - start.Z > line - 60, "the camera did not follow the crowd");
        Assert.True(camera.StartedFinishRotate, "the camera never swung to the finish");

        double reached = host.Clock.TimeExact;
        // Play can return with the last steering still held, and the finish has to complete
        // without any input.
        host.Input.Release();
        Assert.True(host.RunUntil(() => manager.LevelStage == eLevelStage.levelEnd, 15));
        var first = FinishedActor.firstFinishedActor!;
        output.WriteLine($"Level {level}: {crowd} figures at the finish, won {host.Clock.TimeExact - reached:0.00} s later, landed at z {first.Transform.Position.Z:0.0}");
        Assert.True(manager.isWin);
        Assert.True(first.FirstActorLaunched);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
