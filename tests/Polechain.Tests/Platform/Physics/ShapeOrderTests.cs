using Jitter2.Dynamics;

namespace Polechain.Tests.Platform.Physics;

/// <summary>
/// Jitter puts the shape built first first in every pair, and a contact whose first body is static
/// solves at about half the speed: the layer builds the shapes of bodies before the static ones that
/// arrive in the same step, whatever order the scene made them in.
/// </summary>
public class ShapeOrderTests
{
    [Fact]
    public void AStaticGroundMadeFirstIsStillTheSecondOfEveryContact()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < 5; i++) f.Box($"Box{i}", new Vec3(i * 2f, 0.49f, 0));
        f.Box("Wall", new Vec3(-3, 0.5f, 0), body: false);
        f.Steps(3);
        int contacts = 0;
        foreach (ref var cd in f.World.JitterWorld.RawData.Contacts)
        {
            contacts++;
            Assert.NotEqual(MotionType.Static, cd.Body1.Data.MotionType);
        }
        Assert.Equal(5, contacts);
    }
}
