/*
 * Runs small levels, written as JSON fragments and loaded through CrowdFixture, and checks the
 * crowd's rules for holes, the rage bonus, speed settings and the final stick. The step-by-step
 * tests note positions before a step, work out the expected result from them, and compare after
 * it, since the controller acts on where the figures stood. Rage changes are counted or timed
 * through Listen.ToRage, whose subscription is disposed with the test. Settings are overridden at
 * load, because the level takes its copy on its first update.
 */
using Polechain.Platform.Physics;
using static Polechain.Tests.Game.Crowd.CrowdFixture;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;

namespace Polechain.Tests.Game.Crowd;

public class CrowdRulesTests
{
    /// <summary>
    /// A sorted copy, tail at index 0 and head at Count - 1. The controller's own list keeps its
    /// order, so looking at it cannot influence the next step.
    /// </summary>
    private static List<Actor> ByZ() => ActorsContoller.GroupedActors.OrderBy(a => a.Transform.Position.Z).ToList();

    /// <summary>The figure the hole pass should find: from the head back, the first whose ray meets water.</summary>
    private static int FrontOverWater(List<Actor> byZ)
    {
        // The ray starts 2 above the figure and runs 10 down, so it finds water up to 8 below the
        // figure's position. The result is an index into the given list, or -1 when no ray hits.
        var water = LayerMask.Of("Water");
        for (int i = byZ.Count - 1; i >= 0; i--)
            if (Physics.RayCast(byZ[i].Transform.Position + Vec3.UnitY * 2f, -Vec3.UnitY, 10f, water, includeTriggers: false)) return i;
        return -1;
    }

    [Fact]
    public void FallenFiguresFillAHoleAndCarryTheRestAcrossOnTheirLine()
    {
        const float cof = 0.3f, strafe = 14f;
        // The hole is centred at z 21.25 with a depth of 2.5, so it spans 20 to 22.5, the range in
        // which the dead are expected below.
        using var f = Load($$"""
            {{Track("Before", -20, 40)}},
            { "prefab": "Hole", "name": "Hole", "position": [0, -0.55, 21.25], "scale": [9, 1, 2.5] },
            {{Track("After", 22.5f, 200)}},
            {{Column(10, 0, 1.15f)}}
            """, settings: s => { s["CofStrafeOnTheHole"] = cof; s["strafeSpeed"] = strafe; s["useRageMechanic"] = false; });
        var crowd = f.Crowd;
        int middleSteps = 0, steeredSteps = 0;
        f.Step();
        for (int step = 0; step < 250; step++)
        {
            var byZ = ByZ();
            // Positions, the figure over the hole and the last hole x are taken before the step;
            // read afterwards they would be one step too late for the expected values.
            var before = byZ.ToDictionary(a => a, a => a.Transform.Position);
            int hole = FrontOverWater(byZ);
            float lastHoleX = crowd.xOfActorOnHole;
            // steer for a few steps while the head is across and a figure behind it stands on the filled hole
            bool steer = hole >= 0 && hole < byZ.Count - 1 && steeredSteps < 6;
            if (steer) f.Host.Input.Hold(1f); else f.Host.Input.Release();
            f.Step();

            // With no figure over water the controller keeps the x of the last one, so the old
            // value is expected rather than a reset.
            Assert.Equal(hole >= 0 ? before[byZ[hole]].X : lastHoleX, crowd.xOfActorOnHole);
            for (int i = 0; i < byZ.Count; i++)
                Assert.Equal(hole >= 0 && i <= hole ? cof : 1f, byZ[i].CofStrafe);
            if (hole < 0) continue;
            if (hole < byZ.Count - 1) middleSteps++;
            if (steer) steeredSteps++;
            // at and behind it: pulled onto its x instead of the head's, and steered at the weakened rate
            for (int i = 0; i <= hole; i++)
            {
                var a = byZ[i];
                // A figure that died in this step no longer follows the crowd's line, so it is
                // left out.
                if (a.IsDead) continue;
                float x = before[a].X;
                // The pull comes first and the steering is added to its result. Figures within
                // 0.001 of the line are not pulled, and steering moves them at 14 * 0.3 = 4.2 a
                // second instead of 14.
                if (MathF.Abs(x - crowd.xOfActorOnHole) > 0.001f) x = MathUtil.Lerp(x, crowd.xOfActorOnHole, Dt * 20f);
                if (steer) x += Dt * strafe * cof;
                Assert.Equal(x, a.Transform.Position.X, 3);
            }
        }

        // Without these two counts the loop could pass without once meeting the case it is meant
        // to check.
        Assert.True(middleSteps > 10, $"{middleSteps} steps with a figure over the hole behind the head");
        Assert.Equal(6, steeredSteps);
        int dead = ActorsContoller.DisabledActors.Count;
        // The exact toll is left open between one and four; what must hold is that survivors and
        // dead add up to the ten who started.
        Assert.InRange(dead, 1, 4);
        Assert.Equal(10 - dead, ActorsContoller.GroupedActors.Count);
        Assert.All(ActorsContoller.GroupedActors, a => Assert.True(a.Transform.Position.Z > 30f));
        Assert.All(ActorsContoller.DisabledActors, a =>
        {
            Assert.InRange(a.Transform.Position.Z, 20f, 22.5f);
            Assert.Equal(Actor.DeadColliderLayer, a.deadCollider!.Layer);
        });
        Assert.All(ActorsContoller.GroupedActors, a => Assert.Equal(1f, a.CofStrafe));
    }

    [Theory]
    [InlineData(0)]   // at once
    [InlineData(1)]
    [InlineData(2)]
    public void TheRageStartsInTheStepAfterTheJoinCountReachesTheThreshold(int threshold)
    {
        // The two idle figures stand at z 6 and 14, so the joins come one after the other and each
        // threshold is reached at a separate moment.
        using var f = Load($"{Track("Track", -10, 300)}, {Figure("Hero", 0, 0, first: true)}, {Figure("A", 0, 6)}, {Figure("B", 0, 14)}",
            rageAt: threshold, settings: s => s["useRageMechanic"] = true);
        int starts = 0, countBefore = -1;
        using var _ = Listen.ToRage(on => { if (on) starts++; });
        Assert.True(f.StepUntil(() =>
        {
            if (f.Crowd.rageIsActive) return true;
            // countBefore is the count at the previous check, at which the rage was still off. For
            // threshold 0 it goes from -1 to 0 at the first check, and the second must find the
            // rage running; a third check without it would fail here.
            Assert.True(countBefore < threshold, "the count had reached the threshold a step before");
            countBefore = ActorsContoller.rageCounter;
            return false;
        }, 3));
        Assert.Equal(threshold, countBefore);
        Assert.Equal(1, starts);
        // Long enough for the rage to end and both figures to join. With thresholds 0 and 1 the
        // count then passes the threshold, which must not start a second rage.
        f.Host.RunFor(12);
        Assert.False(f.Crowd.rageIsActive);
        Assert.Equal(1, starts);   // never a second time, however many joins follow
        Assert.Equal(2, ActorsContoller.rageCounter);
    }

    [Fact]
    public void WithTheRageSwitchedOffNoCountStartsIt()
    {
        using var f = Load($"{Track("Track", -10, 300)}, {Figure("Hero", 0, 0, first: true)}, {Figure("A", 0, 6)}",
            rageAt: 0, settings: s => s["useRageMechanic"] = false);
        f.Host.RunFor(3);
        // Joins are still counted while the mechanic is off; only the start is suppressed.
        Assert.Equal(1, ActorsContoller.rageCounter);
        Assert.False(f.Crowd.rageIsActive || f.Crowd.RageActivated);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // real seconds: at half speed the bonus covers half the game time
    public void DuringTheRageObstaclesAreOffNobodyDiesAndItLastsItsRealDuration(float timeScale)
    {
        const float bonus = 6f, duration = 4f, boost = 4f;
        using var f = Load($$"""
            {{Track("Before", -10, 20)}},
            {{Track("After", 13, 300)}},
            { "prefab": "Wall", "name": "Wall", "position": [0, 0.6, 5], "scale": [9, 1.2, 0.6] },
            {{Column(3, 0, 1.15f)}}
            """, rageAt: 0, settings: s =>
            {
                s["useRageMechanic"] = true;
                s["speedBonusFromRage"] = bonus;
                s["rageDuration"] = duration;
                s["speedBoostForLostActors"] = boost;
            });
        // Frames below last Dt / timeScale of real time, so each one advances the game by Dt at
        // either scale: at half speed the frame is twice as long.
        f.Host.Clock.TimeScale = timeScale;
        var crowd = f.Crowd;
        var wall = f.Object("Wall").GetComponent<BoxCollider>()!;
        // Real and game time are noted on both events, since the duration is held to real time and
        // the game time must shrink with the scale.
        double? realOn = null, realOff = null, gameOn = null, gameOff = null;
        using var _ = Listen.ToRage(on =>
        {
            if (on) (realOn, gameOn) = (f.Host.Clock.RealTimeExact, f.Host.Clock.TimeExact);
            else (realOff, gameOff) = (f.Host.Clock.RealTimeExact, f.Host.Clock.TimeExact);
        });
        var head = f.Actor("F0");
        float peak = 0f, y = head.Transform.Position.Y;
        bool checkedSpeed = false;
        int rageSteps = 0;
        Assert.True(f.StepUntil(() =>
        {
            // Before the rage there is nothing to check yet; once it has been on, the first look
            // that finds it off ends the run.
            if (realOn == null) return false;
            if (!crowd.rageIsActive) return true;
            Assert.False(wall.Enabled);
            Assert.Empty(ActorsContoller.DisabledActors);
            // the speed correction comes before the rage check in a step: doubled from the rage's second step on
            Assert.Equal(rageSteps++ == 0 ? boost : 2 * boost, crowd.CurrentSpeedBoost);
            Assert.All(ActorsContoller.GroupedActors, a =>
            {
                Assert.False(a.Force!.Enabled);
                Assert.Equal(RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionY, a.rb!.Constraints);
                Assert.Equal(y, a.Transform.Position.Y, 4);   // carried level over the gap
            });
            peak = MathF.Max(peak, crowd.currentSpeedBonusFromRage);
            // Past z 8 the head is beyond the wall at 5. The bonus is read before the extra frame
            // because it changes during the rage, and the distance must match the value in force
            // at the start of that frame.
            if (!checkedSpeed && head.Transform.Position.Z > 8f)
            {
                // the whole crowd runs faster by the bonus of the moment
                float z = head.Transform.Position.Z, extra = crowd.currentSpeedBonusFromRage;
                f.Host.Frame(Dt / timeScale);
                Assert.Equal((head.ActorCurrentSpeed + extra) * Dt, head.Transform.Position.Z - z, 3);
                checkedSpeed = true;
            }
            return false;
        }, 30, Dt / timeScale));

        Assert.True(checkedSpeed);
        // The bonus climbs over half the duration in ticks of 0.1 s: 6 / (4 * 0.5 / 0.1) is about
        // 0.3 a tick. The peak may overshoot by one tick, so up to about 6.3, and the controller
        // logs the tick size.
        float step = bonus / (duration * 0.5f / 0.1f);
        Assert.InRange(peak, bonus, bonus + step);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Info && l.Text == step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(realOff!.Value - realOn!.Value, duration, duration + 0.3);
        // At scale 0.5 this is 1.95 to 2.15 game seconds, against about 4 real ones.
        Assert.InRange(gameOff!.Value - gameOn!.Value, (duration - 0.1) * timeScale, (duration + 0.3) * timeScale);
        // over the wall and the gap, and all back to normal
        Assert.Equal(3, ActorsContoller.GroupedActors.Count);
        Assert.True(head.Transform.Position.Z > 13f);
        Assert.True(wall.Enabled);
        Assert.Equal(0f, crowd.currentSpeedBonusFromRage);
        Assert.True(crowd.RageActivated);
        // The wall and the bonus are already back when the rage ends; the bodies and the speed
        // boost are checked only after one more frame.
        f.Host.Frame(Dt / timeScale);
        Assert.All(ActorsContoller.GroupedActors, a =>
        {
            Assert.True(a.Force!.Enabled);
            Assert.Equal(RigidBodyConstraints.FreezeRotation, a.rb!.Constraints);
        });
        Assert.Equal(boost, crowd.CurrentSpeedBoost);
    }

    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(6f, 0f)]
    [InlineData(0f, 0f)]
    public void ARageThatCannotRiseOrHasNoLengthDoesNotStartAndSaysSoOnce(float bonus, float duration)
    {
        using var f = Load($$"""
            {{Track("Track", -10, 300)}},
            { "prefab": "Wall", "name": "Wall", "position": [3, 0.6, 30] },
            {{Figure("Hero", 0, 0, first: true)}}
            """, rageAt: 0, settings: s =>
            {
                s["useRageMechanic"] = true;
                s["speedBonusFromRage"] = bonus;
                s["rageDuration"] = duration;
            });
        int changes = 0;
        using var _ = Listen.ToRage(_ => changes++);
        var wall = f.Object("Wall").GetComponent<BoxCollider>()!;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            Assert.False(f.Crowd.rageIsActive);
            Assert.True(wall.Enabled);
        }
        Assert.Equal(0, changes);
        // The failed start still uses up the level's one rage, which is why a hundred steps bring
        // a single error and no change event.
        Assert.True(f.Crowd.RageActivated);
        Assert.Equal(0f, f.Crowd.currentSpeedBonusFromRage);
        var error = Assert.Single(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
        // it names the file, the object and the fields
        Assert.Equal($"ActorsContoller 'ActorsContoller': settings/CrowdTest.json, fields 'GameSettingsSO.speedBonusFromRage' and 'GameSettingsSO.rageDuration' are {bonus} and {duration}; the rage bonus needs both positive and does not start in this level.",
            error.Text);
        // The hero starts at z 0, so the distance over the hundred steps shows directly that no
        // bonus was added.
        var hero = f.Actor("Hero");
        Assert.Equal(100 * hero.ActorCurrentSpeed * Dt, hero.Transform.Position.Z, 2);   // no bonus on the speed
    }

    /// <summary>Five figures in the level: the crowd can hold five. Speeds are the slowest and fastest it can run.</summary>
    [Theory]
    [InlineData(9f, 0.02f, false, null)]                      // shipped: 8.9 to 23 m/s
    [InlineData(4f, 1f, false, "would run at -1 m/s")]        // five figures take 5 off
    [InlineData(5f, 1f, false, "would run at 0 m/s")]
    [InlineData(20f, -1f, false, "can reach 39 m/s, 0.78 m a physics step")]   // a negative rate makes the crowd faster
    [InlineData(12f, 0f, true, null)]                         // 12 + 4: within a step's run
    [InlineData(12f, 0f, false, "can reach 26 m/s, 0.52 m a physics step")]   // 12 + doubled boost 8 + rage 6
    public void ACrowdThatWouldRunBackwardOrOutrunAStepIsReportedAtTheStart(float speed, float perFigure, bool noRage, string? said)
    {
        // The two idle figures count towards the five although they have not joined. At speed 20
        // and rate -1 the top is 20 + 5 + 8 + 6 = 39, and 39 * 0.02 s = 0.78 m a step; at 9 and
        // 0.02 the slowest is 9 - 0.1 = 8.9.
        using var f = Load($"{Track("Track", -10, 300)}, {Column(3, 0, 1.15f)}, {Figure("I0", 0, 40)}, {Figure("I1", 0, 60)}", settings: s =>
        {
            s["actorDefaultSpeed"] = speed;
            s["decreaseSpeedPerActor"] = perFigure;
            s["useRageMechanic"] = !noRage;
        });
        f.Step();
        var errors = f.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (said == null)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.StartsWith($"ActorsContoller 'ActorsContoller': settings/CrowdTest.json, fields 'GameSettingsSO.actorDefaultSpeed' and 'GameSettingsSO.decreaseSpeedPerActor' are {speed} and {perFigure}:", error);
        Assert.Contains(said, error);
    }

    [Fact]
    public void TheStickHangsTheCrowdUnderTheAnchorOneAboveTheHeadOnAlmostOneLine()
    {
        using var f = Load($"{Track("Track", -10, 300)}, {Column(4, 0, 1.15f)}", settings: s => s["useRageMechanic"] = false);
        f.Step(10);
        // The x values are spread widely so that the lining-up has a visible effect; y and z stay
        // as they were.
        float[] xs = [1f, -2f, 0.5f, 3f];   // front to back
        for (int i = 0; i < 4; i++)
        {
            var t = f.Actor("F" + i).Transform;
            t.Position = new Vec3(xs[i], t.Position.Y, t.Position.Z);
        }
        var order = ByZ();
        var headAt = order[^1].Transform.Position;
        var before = order.Select(a => a.Transform.Position).ToArray();
        // each figure in turn takes the mean x of the crowd as it stands then, earlier moves included
        var expected = before.Select(p => p.X).ToArray();
        // Runs from tail to head, overwriting as it goes. The x values 3, 0.5, -2, 1 become 0.625,
        // then 0.03125, then about -0.086, then about 0.393, because each mean already contains
        // the earlier results.
        for (int i = 0; i < expected.Length; i++)
        {
            float sum = 0f;
            for (int j = 0; j < expected.Length; j++) sum += expected[j];
            expected[i] = sum / expected.Length;
        }

        LevelManager.Instance!.SetFinishStage();
        f.Crowd.MakeAllActorsBehaveAsStick();

        var anchor = ActorsContoller.ActorsAnchor.Transform;
        Assert.Equal(headAt + Vec3.UnitY, anchor.Position);
        Assert.Equal(order, ActorsContoller.GroupedActors);
        for (int i = 0; i < order.Count; i++)
        {
            var a = order[i];
            Assert.Same(anchor, a.Transform.Parent);
            // World positions are compared, so hanging a figure under the anchor must not shift it
            // beyond its new x.
            Assert.True(Vec3.Distance(new Vec3(expected[i], before[i].Y, before[i].Z), a.Transform.Position) < 1e-5f);
            // The figures stay in GroupedActors, as checked above, while their own grouped flag is
            // cleared.
            Assert.False(a.isGrouped);
            Assert.True(a.rb!.IsKinematic);
            Assert.False(a.rb.UseGravity);
            Assert.All(a.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.True(c.IsTrigger, c.SceneObject.Path));
        }
        float mean = before.Average(p => p.X);
        Assert.All(expected, x => Assert.InRange(x, mean - 1f, mean + 1f));
        // One common mean for the whole crowd would pass the range check above, but not this one.
        Assert.Contains(expected, x => x != mean);

        // from now on they only ride the anchor
        var local = order.Select(a => a.Transform.LocalPosition).ToArray();
        anchor.Rotation = Rotations.Euler(-30, 0, 0);
        f.Step(20);
        for (int i = 0; i < order.Count; i++)
        {
            Assert.Equal(local[i], order[i].Transform.LocalPosition);
            Assert.Same(anchor, order[i].Transform.Parent);
        }
        Assert.True(order[0].Transform.Position.Y < order[^1].Transform.Position.Y - 1f);   // the tail has swung
    }
}
