namespace Polechain.Tests.Platform.Physics;

/// <summary>
/// Jitter keeps each shape in its tree under a box widened by the shape's velocity. A body its script moves
/// has little velocity of its own, so the layer widens the box by the script's move too: otherwise every
/// running figure was taken out of the tree and put back on every step.
/// </summary>
public class TreeBoxTests
{
    [Fact]
    public void ABodyRunByItsScriptIsNotPutBackIntoTheTreeEveryStep()
    {
        using var f = new PhysicsFixture();
        f.Ground(size: 400);
        var runner = f.Box("Runner", new Vec3(0, 0.5f, -150), new Vec3(0.6f, 1, 0.6f));
        runner.AddComponent<StepScript>().Step = s => s.Transform.Translate(new Vec3(0, 0, 0.1f), Space.World);
        f.Steps(20);
        int moved = 0;
        for (int i = 0; i < 50; i++)
        {
            f.Steps(1);
            moved += f.World.JitterWorld.DynamicTree.UpdatedProxyCount;
        }
        Assert.InRange(moved, 1, 20);                                    // some, not one every step
        Assert.InRange(runner.Transform.Position.Z, -143.1f, -142.9f);   // and it still ran 7 m
    }
}
