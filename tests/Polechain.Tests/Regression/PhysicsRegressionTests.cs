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

    /// <summary>
    /// A heavy chain's front pair (hinged twice, axes locked) once came out of a step with NaN
    /// velocities that spread to every transform of the chain. Such a body now goes back to its pose
    /// before the step, at rest, and one error line names it; it and its hinge partner carry on.
    /// </summary>
    [Fact]
    public void ABodyTheSolverLosesToNonFiniteValuesGoesBackToItsPoseAtRest()
    {
        using var f = new PhysicsFixture();
        f.Host.Runtime.ThrowOnError = false;
        var a = f.Box("A", new Vec3(0, 5, 0));
        var b = f.Box("B", new Vec3(0, 5, 1.2f));
        var hinge = a.AddComponent<HingeJoint>();
        hinge.Anchor = new Vec3(0, 0, 0.6f);
        hinge.ConnectedBody = b.GetComponent<RigidBody>();
        f.Steps(3);
        var pose = a.Transform.Position;
        var rb = a.GetComponent<RigidBody>()!;
        rb.Body!.Velocity = new Vec3(float.NaN, 0, 0);   // as the solver leaves it (scripts are refused NaN)
        f.Steps(1);
        Assert.Equal(pose, a.Transform.Position);
        Assert.Equal(Vec3.Zero, rb.Velocity);
        f.Steps(20);
        foreach (var o in new[] { a, b })
        {
            var p = o.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{o.Name} at {p}");
        }
        Assert.True(a.Transform.Position.Y < pose.Y - 0.5f, "it falls again afterwards");
        Assert.True(MathF.Abs(Vec3.Distance(a.Transform.Position, b.Transform.Position) - 1.2f) < 0.05f, "still hinged");
        Assert.Single(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'A'"));
    }

    private sealed class DestroyOnBegin : Behaviour
    {
        protected override void OnContactBegin(Contact contact) => SceneObject.Destroy(SceneObject);
    }
}
