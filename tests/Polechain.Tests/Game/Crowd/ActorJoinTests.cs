/*
 * Checks how an idle figure enters the running crowd, from the first touch to its place in front
 * of the head. Each test loads a small level through CrowdFixture and steps it until the join
 * completes. Two of them listen to the class-wide join events, because positions and flags must be
 * read at the moment of joining, before later steps move the figures on.
 */
using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;
using Polechain.Game.Effects;
using Polechain.Game.Flow;

namespace Polechain.Tests.Game.Crowd;

public class ActorJoinTests
{
    [Theory]
    // where the idle figure stands relative to the head when the level starts; its layers seen between steps
    [InlineData(0.6f, 8f, "9 11")]        // ahead: touched within reach of its place, it joins in its first step (on 10 inside it)
    [InlineData(-0.5f, -0.8f, "9 10 11")] // behind the head, already touching it: it runs on layer 10 until it catches up
    public void AJoinRunsFromTouchToGrouped(float x, float z, string seen)
    {
        using var f = Load($"{Track("Track", -10, 200)}, {Figure("Hero", 0, 0, first: true)}, {Figure("Idle", x, z)}");
        var hero = f.Actor("Hero");
        var idle = f.Actor("Idle");
        Actor? touched = null;
        Vec3 touchedAt = default;
        var layers = new List<int>();
        (Vec3 Hero, Vec3 Joined, int Layer, bool Grouped, bool Moving, bool Trigger, bool Pole, bool Listed)? done = null;
        // The joined handler copies plain values into a tuple, since reading the actors after
        // StepUntil returns could show a later state. Being declared after the fixture, the
        // listener is disposed first.
        using var _ = Listen.ToJoins(
            a => { touched = a; touchedAt = a.Transform.Position; },
            a => done = (hero.Transform.Position, a.Transform.Position, a.SceneObject.Layer, a.isGrouped, a.movingToHead,
                a.animator!.IsTriggerSet(Actor.GroupedTrigger), a.Pole!.Enabled, ActorsContoller.GroupedActors.Contains(a)));

        // The condition also samples the layer each time it is polled. The limit of 3 seconds is
        // 150 steps of 0.02.
        Assert.True(f.StepUntil(() => { layers.Add(idle.SceneObject.Layer); return done != null; }, 3));

        Assert.Same(idle, touched);
        Assert.Equal(1, ActorsContoller.rageCounter);
        var effect = ObjectPool.Instance!.pooledParticleSystems!.Single(e => e.ActiveSelf);
        // Compared with the position saved at the touch, as the figure has moved on by the time
        // the join ends.
        Assert.Equal(touchedAt + new Vec3(0, 2, 0), effect.Transform.Position);

        // Distinct folds repeats, so many steps spent on layer 10 still read as a single 10.
        Assert.Equal(seen, string.Join(' ', layers.Distinct()));
        var d = done!.Value;
        Assert.Equal((Actor.GroupedLayer, true, false, true, true, true), (d.Layer, d.Grouped, d.Moving, d.Trigger, d.Pole, d.Listed));
        float gap = f.Settings.gapBetweenActors;
        Assert.Equal(d.Hero.X, d.Joined.X);
        Assert.Equal(idle.initialY, d.Joined.Y);
        // With a gap of 1.1 the new head stands 1.15 in front of the old one.
        Assert.Equal(gap + 0.05f, d.Joined.Z - d.Hero.Z, 4);
        Assert.Same(idle, f.Crowd.GetFirstActorInGroup());
        Assert.False(idle.fakePole!.ActiveSelf);
        Assert.True(idle.realPole!.ActiveSelf);
    }

    [Fact]
    public void TwoFiguresTouchedTogetherJoinOneInFrontOfTheOther()
    {
        using var f = Load($"{Track("Track", -10, 200)}, {Figure("Hero", 0, 0, first: true)}, {Figure("A", 0.5f, -0.8f)}, {Figure("B", -0.5f, -0.8f)}");
        var joins = new List<(Actor Who, Actor Ahead, float Gap, long Step)>();
        using var _ = Listen.ToJoins(_ => { }, a =>
        {
            var grouped = ActorsContoller.GroupedActors;
            // Relies on the list running from tail to head with the newcomer already last, so the
            // entry before it is the previous head.
            var ahead = grouped[^2];   // the head when it joined
            joins.Add((a, ahead, a.Transform.Position.Z - ahead.Transform.Position.Z, f.Host.Clock.PhysicsStepCount));
        });
        f.Step();
        Assert.True(f.Actor("A").movingToHead && f.Actor("B").movingToHead);
        Assert.Equal(2, ActorsContoller.rageCounter);

        Assert.True(f.StepUntil(() => joins.Count == 2, 3));
        float place = f.Settings.gapBetweenActors + 0.05f;
        Assert.Equal((f.Actor("A"), f.Actor("Hero")), (joins[0].Who, joins[0].Ahead));
        Assert.Equal((f.Actor("B"), f.Actor("A")), (joins[1].Who, joins[1].Ahead));
        Assert.Equal(place, joins[0].Gap, 4);
        Assert.Equal(place, joins[1].Gap, 4);
        // Both were touched in one step, yet the joins must land in different steps, so B measures
        // its place from A and not from Hero.
        Assert.True(joins[1].Step > joins[0].Step);
        Assert.Same(f.Actor("B"), f.Crowd.GetFirstActorInGroup());
    }

    [Fact]
    public void AJoinFromBehindCompletesWithTheCrowdAtItsFastest()
    {
        // The head at its fastest: the default speed of a crowd of one with the rage bonus at its peak on top.
        var shipped = ContentLoaderSettings();
        float fastest = shipped.actorDefaultSpeed - shipped.decreaseSpeedPerActor + shipped.speedBonusFromRage;
        // A crowd of one loses one decreaseSpeedPerActor, so that amount is added back to make the
        // head run at exactly the fastest speed. Rage is off so that nothing is added on top.
        using var f = Load($"{Track("Track", -10, 300)}, {Figure("Hero", 0, 0, first: true)}, {Figure("Idle", 0.9f, -0.9f)}",
            settings: s => { s["actorDefaultSpeed"] = fastest + shipped.decreaseSpeedPerActor; s["useRageMechanic"] = false; });
        var hero = f.Actor("Hero");
        var idle = f.Actor("Idle");
        float z0 = hero.Transform.Position.Z;
        f.Step();
        Assert.True(idle.movingToHead);
        Assert.Equal(fastest * Dt, hero.Transform.Position.Z - z0, 3);

        // The message is built after StepUntil returns, so it reports the distance still missing
        // at the end.
        Assert.True(f.StepUntil(() => idle.isGrouped, 3), $"still {hero.Transform.Position.Z + f.Settings.gapBetweenActors + 0.05f - idle.Transform.Position.Z} behind its place");
        // The result only speaks for the shipped settings if the level kept their joining speed.
        Assert.Equal(f.Settings.movingToHeadSpeed, shipped.movingToHeadSpeed);
    }

    /// <summary>
    /// Reads the shipped asset rather than the fixture's altered copy, because the speeds are
    /// needed before a level is loaded.
    /// </summary>
    private static GameSettingsSO ContentLoaderSettings()
        => Polechain.Platform.Content.ContentLoader.LoadAsset<GameSettingsSO>(null, "settings/GameSettings");
}
