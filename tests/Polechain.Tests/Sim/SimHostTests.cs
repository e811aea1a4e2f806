/*
 * Checks that SimHost loads scenes by name, steps an exact number of frames and holds steering
 * until it is released, with scenes built in code instead of content files.
 */
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Sim;

public class SimHostTests
{
    [Fact]
    public void LoadsByNameStepsAndHoldsSteering()
    {
        // The order of adding gives the build index: Boot is 0, Level_01 is 1.
        var scenes = new CodeSceneProvider().Add("Boot", _ => { }).Add("Level_01", _ => new SceneObject("Track"));
        using var host = new SimHost(scenes);
        host.Load("Level_01");
        Assert.Equal(1, host.Runtime.ActiveSceneIndex);
        Assert.NotNull(host.Scene.Find("Track"));
        Assert.Throws<ArgumentException>(() => host.Load("Nope"));

        host.Input.Hold(0.5f);
        host.Step(3);
        Assert.Equal(3, host.Clock.FrameCount);
        Assert.Equal(0.5f, host.Runtime.Input.SteerAxis);
        Assert.True(host.Runtime.Input.AnySteerHeld);
        host.Input.Release();
        host.Step();
        Assert.False(host.Runtime.Input.AnySteerHeld);
    }
}
