using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;

namespace Polechain.Tests.Game.Crowd;

public class ActorRunningTests
{
    private const float Strafe = 14f, Limit = 4f;

    private static CrowdFixture Level(string figures, Action<System.Text.Json.Nodes.JsonObject>? settings = null)
        => Load($"{Track("Track", -20, 400)}, {figures}", settings: s =>
        {
            s["strafeSpeed"] = Strafe;
            s["xLimitation"] = Limit;
            s["useRageMechanic"] = false;
            settings?.Invoke(s);
        });

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    [InlineData(-0.6f)]
    public void TheJoystickSteersTheWholeCrowd(float axis)
    {
        using var f = Level(Column(3, 0, 1.15f));
        f.Host.Input.Hold(axis);
        f.Step(10);
        var head = f.Actor("F0");
        Assert.Equal(axis * 10 * Dt * Strafe, head.Transform.Position.X, 3);
        Assert.Equal(axis, Actor.XDelta);
        // the others follow the head's line
        Assert.All(ActorsContoller.GroupedActors, a => Assert.Equal(MathF.Sign(axis), MathF.Sign(a.Transform.Position.X)));

        f.Step(150);   // held long enough to reach the side: everyone stops at the edge
        Assert.All(ActorsContoller.GroupedActors, a => Assert.Equal(MathF.Sign(axis) * Limit, a.Transform.Position.X, 3));
        Assert.Equal(MathF.Sign(axis) * Limit, head.Transform.Position.X);
    }

    [Theory]
    // the head stands on an edge; the figure behind it, at x 0, is pulled 0.4 of the way there in one step
    // and steers only where the head's x (its target) leaves room, however far from the edge it is itself
    [InlineData(4f, 1f, 1.6f)]
    [InlineData(4f, -1f, 1.6f - Dt * Strafe)]
    [InlineData(4f, 0f, 1.6f)]
    [InlineData(-4f, -1f, -1.6f)]
    [InlineData(-4f, 1f, -1.6f + Dt * Strafe)]
    public void SteeringTowardAnEdgeStopsWhereTheHeadsTargetIsOnIt(float headX, float axis, float followerX)
    {
        // the follower is listed first so it steps before the head moves
        using var f = Level($"{Figure("Follower", 0, -1.15f, first: true)}, {Figure("Head", headX, 0, first: true)}");
        if (axis != 0) f.Host.Input.Hold(axis);
        f.Step();
        Assert.Equal(followerX, f.Actor("Follower").Transform.Position.X, 4);
        Assert.Equal(headX + (headX * axis < 0 ? axis * Dt * Strafe : 0), f.Actor("Head").Transform.Position.X, 4);
    }

    [Fact]
    public void WithThePointerReleasedNothingSteersAndTheLastValueStays()
    {
        using var f = Level(Column(2, 0, 1.15f));
        var head = f.Actor("F0");
        f.Host.Input.Hold(0.8f);
        f.Step(5);
        float x = head.Transform.Position.X;
        Assert.True(x > 0);
        f.Host.Input.Release();
        f.Step(20);
        Assert.Equal(x, head.Transform.Position.X, 4);
        Assert.Equal(0.8f, Actor.XDelta);
        Assert.Equal(x, f.Actor("F1").Transform.Position.X, 2);   // pulled onto the head's line
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.02f, 6)]
    [InlineData(0.5f, 6)]
    [InlineData(-0.5f, 6)]   // a larger crowd runs faster
    public void TheCrowdSharesOneSpeedThatFallsWithEachFigure(float decrease, int count)
    {
        using var f = Level(Column(count, 0, 1.15f), s => s["decreaseSpeedPerActor"] = decrease);
        float speed = f.Settings.actorDefaultSpeed - decrease * count;
        f.Step();
        var before = ActorsContoller.GroupedActors.ToDictionary(a => a, a => a.Transform.Position.Z);
        f.Step();
        Assert.Equal(count, before.Count);
        Assert.All(before, p =>
        {
            Assert.Equal(speed, p.Key.ActorCurrentSpeed, 5);
            Assert.Equal(0f, p.Key.speedBoostForLost);
            Assert.Equal(speed * Dt, p.Key.Transform.Position.Z - p.Value, 4);
        });
        // only the tail shows its trail
        var tail = f.Actor("F" + (count - 1));
        Assert.All(before.Keys, a => Assert.Equal((ReferenceEquals(a, tail), false), (a.trail!.ActiveSelf, a.rageTrail!.ActiveSelf)));
    }

    [Theory]
    // distance behind the front figure, in gaps; whether the rear one is boosted
    [InlineData(2f, true)]
    [InlineData(1.45f, false)]
    [InlineData(1.0454545f, false)]   // gap + 0.05 with a gap of 1.1: where a join puts the new head
    public void AFigureFarBehindTheOneAheadRunsFasterUntilItHasClosedUp(float gaps, bool boosted)
    {
        using var f = Level($"{Figure("Front", 0, 0, first: true)}, {Figure("Rear", 0, -gaps * 1.1f, first: true)}",
            s => s["gapBetweenActors"] = 1.1f);
        var front = f.Actor("Front");
        var rear = f.Actor("Rear");
        float boost = f.Settings.speedBoostForLostActors;
        float z0 = rear.Transform.Position.Z;
        f.Step();
        Assert.Equal(0f, front.speedBoostForLost);
        Assert.Equal(boosted ? boost : 0f, rear.speedBoostForLost);
        Assert.Equal((rear.ActorCurrentSpeed + rear.speedBoostForLost) * Dt, rear.Transform.Position.Z - z0, 4);

        Assert.True(f.StepUntil(() => rear.speedBoostForLost == 0f, 2));
        float distance = front.Transform.Position.Z - rear.Transform.Position.Z;
        if (boosted) Assert.InRange(distance, 1.5f * 1.1f - boost * Dt - 1e-4f, 1.5f * 1.1f);
        else Assert.Equal(gaps * 1.1f, distance, 4);
        f.Step(20);
        Assert.Equal(0f, rear.speedBoostForLost);
        Assert.Equal(distance, front.Transform.Position.Z - rear.Transform.Position.Z, 3);
    }

    [Fact]
    public void WhenAMiddleFigureDiesTheOneBehindTheGapCatchesUp()
    {
        using var f = Level(Column(3, 0, 1.15f), s => s["gapBetweenActors"] = 1.1f);
        var (front, middle, rear) = (f.Actor("F0"), f.Actor("F1"), f.Actor("F2"));
        f.Step();
        Assert.Equal(0f, rear.speedBoostForLost);
        middle.SetThisAsDead(true, Vec3.UnitZ);
        f.Step();
        Assert.Equal(f.Settings.speedBoostForLostActors, rear.speedBoostForLost);
        Assert.Equal(0f, front.speedBoostForLost);
        Assert.True(f.StepUntil(() => rear.speedBoostForLost == 0f, 3));
        float distance = front.Transform.Position.Z - rear.Transform.Position.Z;
        Assert.InRange(distance, 1.5f * 1.1f - f.Settings.speedBoostForLostActors * Dt - 1e-4f, 1.5f * 1.1f);
        // the dead figure's ragdoll, left on the track between them, does not knock the runner behind it
        f.Step(50);
        Assert.Equal(distance, front.Transform.Position.Z - rear.Transform.Position.Z, 3);
        Assert.Equal((0f, 0f), (front.Transform.Position.X, rear.Transform.Position.X));
        Assert.Equal([rear, front], ActorsContoller.GroupedActors);
    }
}
