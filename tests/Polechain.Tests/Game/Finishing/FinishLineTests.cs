/*
 * Plays levels from FinishFixture up to the finish line and checks what happens there: the chain
 * being built, the anchor turning it, and the events that end the level or freeze the chain. Each
 * test calls RunToFinish first, since the state it checks is set up when that stage begins, then
 * steps the host by frames or until a condition holds. Results come partly from the fixture and
 * partly from static members of ActorsContoller, PoleCreator and FinishedActor, which follow the
 * level currently loaded, so they are read while the fixture is alive and before another load.
 */
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using FinishLine = Polechain.Game.Finishing.Finish;

namespace Polechain.Tests.Game.Finishing;

/// <summary>The finish line and the chain it builds, in a level made of the shipped prefabs.</summary>
public class FinishLineTests
{
    /// <summary>
    /// Added to the line's own object to prove that a late figure really reached the trigger.
    /// Without it, a figure that never touched the line would also leave the chain unchanged and
    /// the test would pass for nothing.
    /// </summary>
    private sealed class ActorEntries : Behaviour
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.GetComponent<Actor>() != null) Count++;
        }
    }

    /// <summary>
    /// RunToFinish accepts any stage from finish onwards, so it returns true here although the
    /// level has already moved on to levelEnd.
    /// </summary>
    [Fact]
    public void ACrowdOfOneLosesAtOnceOnceTheSalutesHaveStarted()
    {
        using var f = new FinishFixture(1);
        Assert.True(f.RunToFinish());
        Assert.Equal(eLevelStage.levelEnd, f.Level.LevelStage);
        Assert.False(f.Level.isWin);
        Assert.Contains(f.Level.levelEndFXSalutes, fx => fx.ActiveSelf);
        Assert.Equal(0, f.Line.PoleCount);
        Assert.False(FinishedActor.IsFirstActorSet());
        // A second of play gives the turning every chance to begin, so an unset timer afterwards
        // means it did not.
        f.Host.RunFor(1);
        Assert.False(f.Line.TimerSet);   // nothing turns
    }

    /// <summary>
    /// Frame time and physics step are equal, so a single Frame call adds a single turn: 0.712
    /// degrees for a step of 0.02 and 0.706 for 0.01. Two step sizes are needed to tell the fixed
    /// 0.7 from the part that grows with the step.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void TheFirstTurningStepTurnsTheAnchorByPointSevenPlusPointSixTimesTheStep(float d)
    {
        using var f = new FinishFixture(2, physicsStep: d);
        Assert.True(f.RunToFinish(dt: d));   // one physics step a frame
        Assert.Equal(2, f.Line.PoleCount);
        var anchor = ActorsContoller.actorsAnchor!.Transform;
        Assert.False(f.Line.TimerSet);
        Assert.Equal(Quat.Identity, anchor.Rotation);

        f.Host.Frame(d);
        float expected = 0.7f + 0.6f * d;
        Assert.Equal(expected, f.Line.RotationAngle, 5);
        // An angle recovered from a quaternion is less exact for small turns, hence three decimals
        // here against five for the stored number. It also carries no sign, so the next check
        // settles the direction.
        Assert.Equal(expected, Rotations.Angle(Quat.Identity, anchor.Rotation), 3);
        Assert.True(anchor.Up.Z > 0, "the anchor's up turns toward its forward");
        Assert.True(f.Line.TimerSet);
    }

    [Fact]
    public void AFourFigureChainIsOrderedHingedWeightedAndDriven()
    {
        using var f = new FinishFixture(4);
        Assert.True(f.RunToFinish());
        var chain = f.Line.Chain;
        Assert.Equal(4, chain.Count);
        var anchor = PoleCreator.PoleAnchor;
        Assert.Same(ActorsContoller.actorsAnchor!.Transform, anchor.Parent);
        float x = chain[3].Transform.Position.X;
        for (int i = 0; i < 4; i++)
        {
            var s = chain[i];
            // Positions count from 1 at the rear. With four pieces the mass runs 250, 500, 750,
            // 1000, the torque 2375, 4750, 7125, 9500 and the drag 0.1 to 0.4, so the front piece
            // is the heaviest and gets the full torque.
            int p = i + 1;
            if (i > 0) Assert.True(chain[i - 1].Transform.Position.Z < s.Transform.Position.Z, "rear to front");
            Assert.Same(anchor, s.Transform.Parent);
            Assert.Equal(p, s.NumberInChain);
            Assert.Equal(250f * p, s.rb!.Mass, 3);   // the template authors 250 kg
            Assert.Equal(9500f * p / 4, s.Force!.RelativeTorque.X, 2);
            Assert.Equal(0.1f * p, s.rb.Drag, 5);
            Assert.True(s.Force.Enabled);
            Assert.False(s.rb.IsKinematic);
            Assert.Equal(PoleObject.ChainLayer, s.SceneObject.Layer);
            Assert.False(s.Collider!.IsTrigger);
            Assert.True(s.Joint!.UseSpring);
            Assert.Equal((1000f, 5f), (s.Joint.Spring.Spring, s.Joint.Spring.Damper));
            // Pieces 0 to 2 are hinged to the next one forward. The front piece has nothing ahead
            // of it, so it is joined back to piece 2.
            Assert.Same(i < 3 ? chain[i + 1].rb : chain[2].rb, s.Joint.ConnectedBody);
            Assert.Equal(x, s.Transform.Position.X, 4);
        }

        // Each figure's body now stands at the root as a finished figure; the rear one rides its pole.
        var bodies = FinishedActor.All;
        Assert.Equal(4, bodies.Count);
        Assert.All(bodies, b => Assert.Null(b.Transform.Parent));
        var first = FinishedActor.firstFinishedActor!;
        Assert.True(first.isFirst);
        Assert.Single(bodies, b => b.isFirst);
        Assert.Same(chain[0], PoleCreator.cornerPoleObject);
        Assert.Same(chain[0].Transform, first.Target);
        Assert.Single(ActorsContoller.actorsAnchor!.GetComponents<PoleCreator>());
        Assert.Same(PoleCreator.PoleAnchor, anchor);
    }

    [Fact]
    public void ASecondFigureIntoTheTriggerChangesNothing()
    {
        using var f = new FinishFixture(3);
        var entries = f.Line.SceneObject.AddComponent<ActorEntries>();
        Assert.True(f.RunToFinish());
        // ToList takes a snapshot. Comparing the live chain with itself would pass even if a
        // segment had been added.
        var chain = f.Line.Chain.ToList();
        var first = FinishedActor.firstFinishedActor;
        int before = entries.Count;

        // With three figures the line stands at z 39.4, so this one appears at 39.0, just short of
        // it.
        var late = ContentLoader.InstantiatePrefab(f.Host.Runtime, "Figure", new Vec3(0, 0, f.FinishZ - 0.4f), Quat.Identity);
        late.Layer = Actor.GroupedLayer;
        f.Host.Frames(3);
        Assert.True(entries.Count > before, "the late figure reached the trigger");
        Assert.Equal(chain, f.Line.Chain);
        Assert.Same(first, FinishedActor.firstFinishedActor);
        Assert.Single(ActorsContoller.actorsAnchor!.GetComponents<PoleCreator>());
        Assert.Equal(3, FinishedActor.All.Count);
    }

    [Fact]
    public void WithoutAThrowTheLevelIsLostStrictlyAfterFifteenSecondsAndALaterLandingDoesNotChangeIt()
    {
        // Far enough that the figure riding its pole cannot reach it.
        using var f = new FinishFixture(3, withRespawn: false, platformStart: 200);
        // The frame length matches the fixture's default physics step of 0.02 s, which lets the
        // time limit be checked to a single step.
        Assert.True(f.RunToFinish(dt: 0.02f));
        Assert.True(f.Host.RunUntil(() => f.Line.TimerSet, 1, 0.02f));
        float start = f.Line.TimerStart;
        // Stops at the first frame with 15 s elapsed, or sooner if the level ends early, in which
        // case the next assertion fails and reports the time. The 1e-4 absorbs float rounding in
        // the clock.
        Assert.True(f.Host.RunUntil(() => f.Host.Clock.Time - start >= 15f - 1e-4f || f.Level.LevelStage == eLevelStage.levelEnd, 16, 0.02f));
        Assert.True(f.Host.Clock.Time - start >= 15f - 1e-4f, $"ended after {f.Host.Clock.Time - start} s");
        Assert.Equal(eLevelStage.finish, f.Level.LevelStage);   // at 15 s exactly it still runs
        // One more frame brings the elapsed time to about 15.02 s, just past the limit.
        f.Host.Frame(0.02f);
        Assert.Equal(eLevelStage.levelEnd, f.Level.LevelStage);
        Assert.False(f.Level.isWin);
        Assert.False(f.Line.rotatePole);
        Assert.False(FinishedActor.firstFinishedActor!.FirstActorLaunched);
        Assert.Single(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Respawn\""));

        // The first finished figure set down on the platform now finds the loss standing.
        var first = FinishedActor.firstFinishedActor!;
        first._target = null;   // stops riding
        first.Transform.Position = new Vec3(0, 0.1f, f.PlatformZ + 6);
        f.Host.Frames(3);
        Assert.True(first._finishReached);
        Assert.False(f.Level.isWin);
    }

    [Fact]
    public void ASolidContactWithTheLineSwitchesItOffAndFreezesTheChainWhileTheAnchorTurnsOn()
    {
        using var f = new FinishFixture(5);
        Assert.True(f.RunToFinish());
        var drop = f.Host.Create("Drop");
        drop.Layer = f.Host.Runtime.Layers.NameToLayer("ActorBody");
        // Onto the top of the gate's left post (4.6 tall), wherever the line authors it.
        var post = f.Line.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "PostLeft").Position;
        // The box is 0.4 high, so its underside starts at 4.7, a tenth above the post, and it
        // lands well within the one second allowed below.
        drop.Transform.Position = new Vec3(post.X, 4.9f, post.Z);
        drop.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.4f, 0.4f);
        drop.AddComponent<RigidBody>();
        var colliders = f.Line.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.True(f.Host.RunUntil(() => !colliders[0].Enabled, 1));
        Assert.Equal(eLevelStage.finish, f.Level.LevelStage);

        Assert.All(colliders, c => Assert.False(c.Enabled));
        foreach (var s in f.Line.Chain)
        {
            Assert.False(s.Collider!.Enabled);
            Assert.False(s.rb!.DetectCollisions);
            Assert.False(s.Force!.Enabled);
            Assert.False(s.Joint!.UseSpring);
        }
        var anchor = PoleCreator.PoleAnchor;
        // The pole anchor has been detached from the actors' anchor, so the latter can go on
        // turning, as checked below, without carrying the frozen chain along.
        Assert.Null(anchor.Parent);
        Assert.Equal(FinishLine.AnchorFinishBoxSize, anchor.SceneObject.GetComponent<BoxCollider>()!.Size);
        var turn = ActorsContoller.actorsAnchor!.Transform.Rotation;
        f.Host.Frames(2);
        Assert.True(Rotations.Angle(turn, ActorsContoller.actorsAnchor.Transform.Rotation) > 1f);
    }

    [Fact]
    public void LandingOnThePlatformFreezesTheChainOnceAndLocksItsSegmentsLow()
    {
        using var f = new FinishFixture(30);
        Assert.True(f.RunToFinish());
        Assert.True(f.Host.RunUntil(() => f.Platform.contactedWithPole, 10));
        var anchor = PoleCreator.PoleAnchor;
        Assert.Null(anchor.Parent);
        // Single fails on a second body as well as on none, so this also shows that freezing did
        // not add the component twice.
        var body = Assert.Single(anchor.SceneObject.GetComponents<RigidBody>());
        Assert.True(body.IsKinematic);
        Assert.All(f.Line.Chain, s =>
        {
            Assert.True(s.IsYBlocked);
            Assert.False(s.Collider!.Enabled);
            Assert.False(s.rb!.DetectCollisions);
        });
        f.Host.RunFor(1);
        // After a second the pieces must rest at the lock height; the band allows 6 cm below it
        // but only 1 mm above.
        float line = PoleObject.InitialY - PoleObject.LockDrop;
        Assert.All(f.Line.Chain, s => Assert.InRange(s.Transform.Position.Y, line - 0.06f, line + 1e-3f));
    }

    [Fact]
    public void ThePoleAnchorIsMadeOncePerLevel()
    {
        using var f = new FinishFixture(2);
        Assert.True(f.RunToFinish());
        Assert.True(FinishedActor.IsFirstActorSet());
        var anchor = PoleCreator.PoleAnchor;
        Assert.Same(anchor, PoleCreator.PoleAnchor);
        Assert.Equal(PoleCreator.PoleAnchorName, anchor.SceneObject.Name);

        // Loading again replaces the scene while the static members live on, so they must not keep
        // answering with the previous level's figure, corner piece or anchor.
        f.Host.Load("Finish");
        Assert.False(FinishedActor.IsFirstActorSet());
        Assert.False(PoleCreator.cornerPoleObject.IsAlive());
        Assert.NotSame(anchor, PoleCreator.PoleAnchor);
    }
}
