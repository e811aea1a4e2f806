using Polechain.Platform.Physics;
using Polechain.Tests.Platform.Physics;

namespace Polechain.Tests.Regression;

/// <summary>Faults of the physics layer that were fixed: each test pins one.</summary>
public class PhysicsRegressionTests
{
    [Fact]
    public void AnObjectDestroyedByAHandlerGetsNoFurtherEventsInTheSameFrame()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var box = f.Box("Box", new Vec3(0, 0.5f, 0));
        box.AddComponent<DestroyOnBegin>();
        var log = box.AddComponent<Recorder>();
        f.Host.Frame(0.1f);                            // one frame of five steps: destruction waits for its end
        Assert.False(box.IsAlive());
        Assert.Equal(1, log.ContactBegins);
        Assert.Equal(0, log.ContactStays);
        Assert.InRange(groundLog.ContactBegins, 0, 1);
        Assert.Equal(0, groundLog.ContactStays);
    }

    private sealed class DestroyOnBegin : Behaviour
    {
        protected override void OnContactBegin(Contact contact) => SceneObject.Destroy(SceneObject);
    }
}
