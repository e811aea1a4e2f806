using Polechain.Platform.Physics;
using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;

namespace Polechain.Tests.Game.Crowd;

public class ActorHazardTests
{
    /// <summary>The level's pieces under one parent object placed at <paramref name="parent"/>.</summary>
    private static CrowdFixture Level(Vec3 parent, string children, int rageAt = 1000, Action<System.Text.Json.Nodes.JsonObject>? settings = null)
        => Load($$"""{ "name": "Level", "position": [{{F(parent.X)}}, {{F(parent.Y)}}, {{F(parent.Z)}}], "children": [ {{children}} ] }""",
            rageAt, s => { s["useRageMechanic"] = false; settings?.Invoke(s); });

    private static List<RigidBody> Bodies(SceneObject o) => o.GetComponentsInChildren<RigidBody>(includeInactive: true);

    /// <summary>What the ragdoll looked like in the frame it came out.</summary>
    private sealed record RagdollOut(float Time, Vec3 Position, Vec3 ModelPosition, bool ModelActive, Vec3[] Impulses, float Spin);

    private static RagdollOut StepUntilRagdoll(CrowdFixture f, Actor a, Action? beforeEachFrame = null)
    {
        var ragdoll = a.ragdollGameObject!;
        Assert.True(f.StepUntil(() =>
        {
            if (ragdoll.ActiveSelf) return true;
            beforeEachFrame?.Invoke();
            return false;
        }, 3));
        var model = a.modelGameObject!;
        return new RagdollOut(f.Host.Clock.Time, ragdoll.Transform.Position, model.Transform.Position, model.ActiveSelf,
            Bodies(ragdoll).Select(b => b.Impulse).ToArray(),
            ragdoll.GetComponentInChildren<ConstantForce>(includeInactive: true)!.RelativeTorque.Length());
    }

    [Fact]
    public void ARagdollComesToRestOnTheTrackWithItsLimbsOnIt()
    {
        const string wall = """, { "prefab": "Wall", "name": "Wall", "position": [0, 0.6, 4] }""";
        using var f = Level(Vec3.Zero, $"{Track("Track", -10, 100)}{wall}, {Figure("Hero", 0, 0, first: true)}");
        var hero = f.Actor("Hero");
        var ragdoll = hero.ragdollGameObject!;
        Assert.True(f.StepUntil(() => ragdoll.ActiveSelf, 3));
        f.StepUntil(() => false, 3);
        // Each part as its collider stands (the body's own origin is at the feet).
        var parts = ragdoll.GetComponentsInChildren<CapsuleCollider>();
        var torso = parts[0].Bounds.Center;
        foreach (var part in parts)
        {
            var box = part.Bounds;
            // On the track (its top at 0), not sunk through it, and still at the body it is jointed to.
            Assert.True(box.Min.Y > -0.08f && box.Center.Y < 1.5f, $"{part.SceneObject.Name} at {box}");
            Assert.True(Vec3.Distance(box.Center, torso) < 1.2f, $"{part.SceneObject.Name} at {box.Center}, {Vec3.Distance(box.Center, torso)} from the body at {torso}");
        }
    }

    [Theory]
    // how the figure dies, how far it sinks, where the level's parent object stands
    [InlineData("fall", 3.375f, 0f, 0f, 0f)]
    [InlineData("fall", 3.375f, 3f, 1f, 20f)]
    [InlineData("wall", 8f, 0f, 0f, 0f)]
    [InlineData("wall", 8f, -2f, 1.5f, 7f)]
    public void AFigureDiesOfAFallOrAnObstacle(string cause, float sink, float px, float py, float pz)
    {
        bool fall = cause == "fall";
        var parentAt = new Vec3(px, py, pz);
        string hazard = fall ? "" : """, { "prefab": "Wall", "name": "Wall", "position": [0, 0.6, 4] }""";
        using var f = Level(parentAt, $"{Track("Track", -10, fall ? 14 : 100)}{hazard}, {Figure("Hero", 0, 0, first: true)}");
        var hero = f.Actor("Hero");
        var parent = f.Object("Level").Transform;
        var pole = hero.Pole!;
        Assert.Equal(py, hero.initialY, 5);

        Vec3 poleBefore = default, heroBefore = default, heroAtDeath = default;
        (int Layer, int DeadLayer, bool Listed, bool Dead, bool Trigger, bool Kinematic, float Y, bool DropPole, bool PoleDropped, bool PoleShown, bool RagdollShown)? died = null;
        using var _ = Listen.ToDeaths((a, byObstacle) =>
        {
            Assert.Same(hero, a);
            Assert.Equal(!fall, byObstacle);
            heroAtDeath = a.Transform.Position;
            died = (a.SceneObject.Layer, a.deadCollider!.Layer, ActorsContoller.GroupedActors.Contains(a), ActorsContoller.DisabledActors.Contains(a),
                a.Trigger!.Enabled, a.rb!.IsKinematic, a.Transform.Position.Y, a.animator!.IsTriggerSet(Actor.DropPoleTrigger),
                PoleObject.DisabledPoles.Contains(pole), pole.SceneObject.ActiveSelf, a.ragdollGameObject!.ActiveSelf);
        });

        Assert.True(f.StepUntil(() =>
        {
            if (died != null) return true;
            poleBefore = pole.Transform.Position;
            heroBefore = hero.Transform.Position;
            return false;
        }, 3));
        var d = died!.Value;
        // a fall comes first in the figure's step: the sunk figure still makes that step's run
        Assert.Equal(fall ? hero.ActorCurrentSpeed * Dt : 0f, hero.Transform.Position.Z - heroAtDeath.Z, 4);
        Assert.Equal((0, 4, false, true, false, true), (d.Layer, d.DeadLayer, d.Listed, d.Dead, d.Trigger, d.Kinematic));
        Assert.Equal(hero.initialY - sink, d.Y, 5);
        Assert.False(hero.isGrouped);
        // pole, ragdoll and model stay behind under the figure's own parent
        Assert.All(new[] { pole.Transform, hero.ragdollGameObject!.Transform, hero.modelGameObject!.Transform }, t => Assert.Same(parent, t.Parent));
        Assert.Equal((fall, fall, !fall), (d.DropPole, d.PoleDropped, d.RagdollShown));

        var ragdollOut = fall ? StepUntilRagdoll(f, hero) : new RagdollOut(f.Host.Clock.Time, hero.ragdollGameObject.Transform.Position,
            hero.modelGameObject.Transform.Position, hero.modelGameObject.ActiveSelf,
            Bodies(hero.ragdollGameObject).Select(b => b.Impulse).ToArray(),
            hero.ragdollGameObject.GetComponentInChildren<ConstantForce>(includeInactive: true)!.RelativeTorque.Length());
        Assert.False(ragdollOut.ModelActive);
        Assert.Equal(ragdollOut.ModelPosition, ragdollOut.Position);
        Assert.Equal(5000f, ragdollOut.Spin, 1);
        Assert.Equal(6, ragdollOut.Impulses.Length);
        if (fall)
        {
            // the model ran on while the pole dropped: the ragdoll comes out ahead of where the figure fell
            Assert.True(ragdollOut.Position.Z > heroBefore.Z + 0.5f);
            var push = ragdollOut.Impulses[0];
            Assert.Equal(6f, MathF.Abs(push.X));
            Assert.Equal((-5f, -5f), (push.Y, push.Z));
            Assert.All(ragdollOut.Impulses, i => Assert.Equal(push, i));
            // the dropped pole slides to its place on the track, in world space whatever the parent
            var target = new Vec3(poleBefore.X - 0.3f, hero.initialY - 0.65f, poleBefore.Z);
            Assert.True(Vec3.Distance(target, pole.Transform.Position) < 0.03f, $"pole at {pole.Transform.Position}, expected near {target}");
            Assert.True(pole.SceneObject.ActiveSelf);
        }
        else
        {
            // pushed straight away from the wall, from where the figure stood when it touched it
            // (its height then is taken from the step before: it only sank afterwards); the pole is gone
            var touchedAt = new Vec3(heroAtDeath.X, heroBefore.Y, heroAtDeath.Z);
            var away = Vec3.Normalize(touchedAt - f.Object("Level/Wall").Transform.Position) * 5f;
            Assert.All(ragdollOut.Impulses, i => Assert.True(Vec3.Distance(away, i) < 0.1f, $"push {i}, expected {away}"));
            Assert.False(pole.SceneObject.ActiveSelf);
            Assert.Empty(PoleObject.DisabledPoles);
        }

        // five seconds on, a ragdoll that fell below −15 goes; one still on the track stays for good
        var ragdoll = hero.ragdollGameObject;
        f.StepUntil(() => f.Host.Clock.Time >= ragdollOut.Time + 4.98f, 6);
        Assert.True(ragdoll.ActiveSelf);
        Assert.Equal(fall, ragdoll.Transform.Position.Y < -15f);
        f.Step(2);
        Assert.Equal(!fall, ragdoll.ActiveSelf);
        f.Step(250);
        Assert.Equal(!fall, ragdoll.ActiveSelf);
        Assert.Equal(hero.initialY - sink, hero.Transform.Position.Y, 5);   // the figure itself stays sunk
    }

    [Fact]
    public void FiguresFallingOneAfterTheOtherArePushedToOppositeSides()
    {
        using var f = Level(Vec3.Zero, $"{Track("Track", -10, 14)}, {Column(3, 0, 1.15f)}");
        var pushes = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            var a = f.Actor("F" + i);
            pushes.Add(StepUntilRagdoll(f, a).Impulses[0].X);
        }
        Assert.All(pushes, p => Assert.Equal(6f, MathF.Abs(p)));
        Assert.Equal(-pushes[0], pushes[1]);
        Assert.Equal(-pushes[1], pushes[2]);
        Assert.Equal(3, ActorsContoller.DisabledActors.Count);
        Assert.Equal(3, PoleObject.DisabledPoles.Count);
    }

    [Theory]
    // where the second figure drops its pole relative to the first dropped pole; whether it lines up on it
    [InlineData(2f, 0.5f, true, 0f, 0f, 0f)]
    [InlineData(3.5f, 1f, true, 0f, 0f, 0f)]
    [InlineData(3.5f, 1f, true, 3f, 1f, 20f)]
    [InlineData(4.5f, 0f, false, 0f, 0f, 0f)]
    [InlineData(3f, 3f, false, 3f, 1f, 20f)]
    public void APoleDroppedNearTheLastDroppedPoleLinesUpOnItsX(float dx, float dz, bool lines, float px, float py, float pz)
    {
        using var f = Level(new Vec3(px, py, pz), $"{Track("Track", -10, 100)}, {Figure("A", 0, 0, first: true)}, {Figure("B", 0, -5, first: true)}");
        var (a, b) = (f.Actor("A"), f.Actor("B"));
        f.Step();
        a.SetThisAsDead(false, Vec3.Zero);   // what the falling test does when its ray finds nothing
        f.Step(10);
        var first = a.Pole!.Transform.Position;
        Assert.Equal(a.initialY - 0.65f, first.Y, 1);

        // put B where its pole will aim at the chosen offset from the first pole, then let it fall
        var bPole = b.Pole!.Transform.Position;
        var aim = new Vec3(first.X + dx, a.initialY - 0.65f, first.Z + dz);
        b.Transform.Position += new Vec3(aim.X + 0.3f - bPole.X, 0, aim.Z - bPole.Z);
        Assert.Equal(lines, Vec3.Distance(aim, first) < 4f);
        b.SetThisAsDead(false, Vec3.Zero);
        f.Step(10);

        // the slide covers all but a few hundredths of the way in its tenth of a second
        var second = b.Pole!.Transform.Position;
        Assert.InRange(second.X, (lines ? first.X : aim.X) - 0.05f, (lines ? first.X : aim.X) + 0.05f);
        Assert.Equal(aim.Z, second.Z, 3);
        Assert.Equal([a.Pole, b.Pole], PoleObject.DisabledPoles);
    }

    [Theory]
    // the wall stands on the idle figure, in the joining figure's path beside the head, or in the head's path
    [InlineData("idle", 3f, 20f, 3f, 20f)]
    [InlineData("joining", -1.6f, -0.8f, -1.2f, 3f)]
    [InlineData("grouped", 3f, 20f, -2.5f, 3f)]
    public void OnlyAGroupedFigureDiesOfAnObstacle(string condition, float idleX, float idleZ, float wallX, float wallZ)
    {
        // The joining figure runs 0.65 right of the head's line; a wall 0.8 wide beside the line meets it, not the head.
        using var f = Level(Vec3.Zero, $$"""
            {{Track("Track", -10, 200)}},
            {{Figure("Hero", -2.5f, 0, first: true)}},
            {{Figure("Idle", idleX, idleZ)}},
            { "prefab": "Wall", "name": "Wall", "position": [{{F(wallX)}}, 0.6, {{F(wallZ)}}], "scale": [0.8, 1.2, 0.6] }
            """, settings: s => s["movingToHeadSpeed"] = 2);   // too slow to catch up: it stays joining
        var target = f.Actor(condition == "grouped" ? "Hero" : "Idle");
        f.Step();
        Assert.Equal(condition == "joining", target.movingToHead);
        // it stood in the wall at some step: within half the wall and the capsule's radius of its middle
        bool inWall = false;
        for (int i = 0; i < 100; i++)
        {
            var p = target.Transform.Position;
            inWall |= MathF.Abs(p.X - wallX) < 0.4f + 0.3f && MathF.Abs(p.Z - wallZ) < 0.3f + 0.3f;
            f.Step();
        }
        Assert.True(inWall);
        Assert.Equal(condition == "grouped", target.IsDead);
        Assert.Equal(condition == "joining", target.movingToHead);
        Assert.Equal(condition switch { "idle" => 9, "joining" => Actor.JoiningLayer, _ => 0 }, target.SceneObject.Layer);
        Assert.Equal(condition == "grouped" ? 1 : 0, ActorsContoller.DisabledActors.Count);
    }
}
