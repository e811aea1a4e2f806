/*
 * Checks how the follow camera aims, moves and turns through a run, and when the triggers on the
 * track raise their signal. Most tests build a Rig, which sets up a small level with a crowd, a
 * camera and a finish, then steps it either by calling FollowCam directly for one exact step or by
 * running host frames to let the camera settle. Level state is reached through static members such
 * as LevelManager.Instance, so a rig has to exist before a test reads them. The trigger test needs
 * no camera and builds its own zones and runners on a bare host.
 */
using Polechain.Game.Cameras;
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;
using FinishLine = Polechain.Game.Finishing.Finish;

namespace Polechain.Tests.Game.Cameras;

public class CameraFollowTests
{
    /// <summary>A level spine, a crowd of grouped figures in a column and the camera, after one frame.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SimHost Host = new();
        public readonly GameSettingsSO Settings = SceneBuild.Settings();
        public readonly CameraFollow Cam;
        public readonly List<Actor> Crowd = new();

        public Rig(int crowd = 3, float x = 0f)
        {
            // Set before the level spine receives the settings, so the value is in place for
            // whatever reads it. The three parts differ in size or sign, so a mixed-up axis shows
            // in the thrown-figure test.
            Settings.finishOffset = new Vec3(6, 3, -6);
            SceneBuild.LevelSpine(Settings);
            for (int i = 0; i < crowd; i++)
            {
                // Figures stand 1.2 apart going back from z = 20, so three of them start at 20,
                // 18.8 and 17.6.
                var a = SceneBuild.Figure($"Actor{i}", new Vec3(x, 0, 20 - i * 1.2f));
                a.SetCondition(ActorCondition.Grouped);
                Crowd.Add(a);
            }
            var o = SceneBuild.Object("Main Camera");
            o.Tag = Polechain.Platform.Rendering.Camera.MainCameraTag;
            o.Transform.Position = new Vec3(0, 8, 5);
            SceneBuild.Add<Polechain.Platform.Rendering.Camera>(o);
            Cam = SceneBuild.Add<CameraFollow>(o);
            SceneBuild.Start(o);
            var finish = SceneBuild.Object("Finish");
            finish.Transform.Position = new Vec3(0, 0, 100);
            SceneBuild.Add<FinishLine>(finish);
            SceneBuild.Start(finish);
            Host.Frame();
        }

        /// <summary>
        /// The last figure made has the lowest z, so it is the rearmost one; the camera's target is
        /// measured from it.
        /// </summary>
        public Actor Tail => Crowd[^1];

        /// <summary>
        /// Places a body and marks it as the first finished figure by hand, so a test can choose
        /// its position without playing out a throw.
        /// </summary>
        public FinishedActor MakeFirstFinished(Vec3 at)
        {
            var body = Host.Create("Body");
            body.Transform.Position = at;
            body.AddComponent<CapsuleCollider>();
            var f = body.AddComponent<FinishedActor>();
            f.isFirst = true;
            FinishedActor.firstFinishedActor = f;
            return f;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The order matters: the speed test treats LostNoSwing and all values after it as lost levels
    /// by comparing with &gt;=.
    /// </summary>
    public enum Situation { Running, Rage, Swing, SwingFollowing, FollowingWithoutSwing, LostNoSwing, LostAfterSwing, LostAfterSwingFollowing }

    /// <summary>
    /// The speed factors multiply: 1.25 for the swing, 1.5 for following a figure and 0.6 for a
    /// loss, so a loss after both gives 1.25 × 1.5 × 0.6 = 1.125. The turn factor is speed /
    /// speed^2.4, so it falls as speed rises: 1.3 gives 0.6926, while 0.6 gives 2.0445.
    /// </summary>
    [Theory]
    [InlineData(Situation.Running, 1f, 1f)]
    [InlineData(Situation.Rage, 1.3f, 0.6926f)]
    [InlineData(Situation.Swing, 1.25f, 0.7317f)]
    [InlineData(Situation.SwingFollowing, 1.875f, 0.4148f)]
    [InlineData(Situation.FollowingWithoutSwing, 1.5f, 0.5669f)]
    [InlineData(Situation.LostNoSwing, 0.6f, 2.0445f)]
    [InlineData(Situation.LostAfterSwing, 0.75f, 1.4959f)]
    [InlineData(Situation.LostAfterSwingFollowing, 1.125f, 0.848f)]
    public void SpeedAndTurnFactorsMultiplyInEachSituation(Situation s, float speed, float turn)
    {
        using var rig = new Rig();
        var level = LevelManager.Instance!;
        if (s == Situation.Rage) ActorsContoller.Instance!.rageIsActive = true;
        if (s is Situation.Swing or Situation.SwingFollowing or Situation.LostAfterSwing or Situation.LostAfterSwingFollowing)
            rig.Cam.StartFinishCameraRotate();
        if (s is Situation.SwingFollowing or Situation.FollowingWithoutSwing or Situation.LostAfterSwingFollowing)
        {
            rig.MakeFirstFinished(new Vec3(0, 3, 30));
            rig.Cam.FollowCam();   // the first such step only takes the figure
        }
        // Lost situations end the level without passing through the finish stage; the other finish
        // situations enter it, and Running and Rage stay in the run.
        if (s >= Situation.LostNoSwing) level.EndLevel(false);
        else if (s != Situation.Running && s != Situation.Rage) level.SetFinishStage();

        var t = rig.Cam.Transform;
        // Taken before the measured step, because the expected rotation blends from here toward
        // wantedRotation by dt times the turn factor.
        var before = t.Rotation;
        float dt = rig.Host.Clock.FrameDelta;
        rig.Cam.FollowCam();
        Assert.Equal(speed, rig.Cam.CameraSpeed, 4);
        Assert.Equal(turn, rig.Cam.CameraSpeed / MathF.Pow(rig.Cam.CameraSpeed, 2.4f), 3);
        var expected = Rotations.Nlerp(before, rig.Cam.wantedRotation, dt * turn);
        Assert.True(Rotations.Angle(expected, t.Rotation) < 0.01f, $"turned to {t.Rotation}, expected {expected}");
    }

    [Fact]
    public void TargetRisesAndPullsBackPerGroupedFigureBehindTheTail()
    {
        using var rig = new Rig(crowd: 10, x: 2.5f);
        rig.Cam.FollowCam();
        var d = rig.Settings.defaultOffset;
        var tail = rig.Tail.Transform.Position;
        // Height and distance grow with the ten grouped figures, and z is counted from the tail. X
        // is the default offset alone, although the crowd stands at 2.5.
        var expected = new Vec3(d.X, d.Y + 10 * rig.Settings.yOffsetPerActor, tail.Z + d.Z - 10 * rig.Settings.zOffsetPerActor);
        Assert.True(Vec3.Distance(expected, rig.Cam.CurrentOffset) < 1e-4f, $"target {rig.Cam.CurrentOffset}, expected {expected}");

        // Over time the camera settles on the target's x whatever the crowd's sideways place, looking at x = 0.
        rig.Host.RunFor(20);
        Assert.InRange(rig.Cam.Transform.Position.X, d.X - 0.01f, d.X + 0.01f);
        var forward = rig.Cam.Transform.Forward;
        Assert.True(MathF.Abs(forward.X) < 0.01f, $"forward {forward}");
    }

    [Fact]
    public void FollowsTheThrownFigureFromTheSecondStepThenFramesThePlatformAfterTheWinEnd()
    {
        using var rig = new Rig();
        LevelManager.Instance!.SetFinishStage();
        var flyer = rig.MakeFirstFinished(new Vec3(1, 6, 40));
        rig.Cam.FollowCam();
        Assert.Same(flyer.SceneObject, rig.Cam.FlyingActor);
        rig.Cam.FollowCam();
        var fo = rig.Settings.finishOffset;
        // The target is the figure's height and z plus finishOffset, here y = 6 + 3 = 9 and z = 40
        // - 6 = 34. X leaves out the figure's own 1 and adds only the two offsets.
        Assert.Equal(new Vec3(rig.Settings.defaultOffset.X + fo.X, 6 + fo.Y, 40 + fo.Z), rig.Cam.CurrentOffset);

        rig.Cam.ChangeTargetTOAvgOfFinishedActors();
        Assert.False(rig.Cam.FollowsFlyingActor);
        Assert.True(rig.Cam.FollowsAvgOfActorsOnEndPlatform);
    }

    [Fact]
    public void LostLevelEndBeforeTheFinishHoldsPositionAndRotation()
    {
        using var rig = new Rig();
        var t = rig.Cam.Transform;
        // Lets the camera move with the run first, so the hold is tested from a camera in motion.
        rig.Host.Frames(10);
        var (p, r) = (t.Position, t.Rotation);
        LevelManager.Instance!.EndLevel(false);
        rig.Host.Frames(30);
        Assert.True(Vec3.Distance(p, t.Position) < 1e-4f, $"moved from {p} to {t.Position}");
        Assert.True(Rotations.Angle(r, t.Rotation) < 1e-3f);
    }

    [Fact]
    public void AfterALossFollowingTheSwingItTurnsTowardAboveAndBehindTheFinish()
    {
        using var rig = new Rig();
        rig.Cam.StartFinishCameraRotate();
        LevelManager.Instance!.EndLevel(false);
        rig.Host.RunFor(5);
        // The finish stands at (0, 0, 100), so this point is 10 above and 5 before it. A dot
        // product over 0.999 allows about 2.5 degrees of error.
        var look = new Vec3(0, 10, 95) - rig.Cam.Transform.Position;
        Assert.True(Vec3.Dot(Vector3Normalize(look), rig.Cam.Transform.Forward) > 0.999f);
    }

    private static Vec3 Vector3Normalize(Vec3 v) => Vec3.Normalize(v);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, -1f)]
    public void TheSwingGoesOutToTheSideAwayFromACrowdRightOfTheCentre(float x, float sign)
    {
        using (var rig = new Rig(crowd: 1, x: x))
        {
            var before = rig.Cam.FinishOffset;
            rig.Cam.ChooseXDirOfMove();
            Assert.Equal(new Vec3(sign * before.X, before.Y, before.Z), rig.Cam.FinishOffset);
        }
        // A fresh rig is needed because choosing the side changes FinishOffset itself. This half
        // reaches the same choice through the start of the swing.
        using (var rig = new Rig(crowd: 1, x: x))
        {
            var before = rig.Cam.FinishOffset;
            rig.Cam.StartFinishCameraRotate();
            rig.Cam.StartFinishCameraRotate();   // a second trigger changes nothing
            Assert.Equal(new Vec3(sign * before.X, before.Y, before.Z), rig.Cam.FinishOffset);
        }
    }

    [Fact]
    public void OnlyTheFirstGroupedFigureThroughATriggerRaisesItsSignalOnce()
    {
        using var host = new SimHost();
        SceneBuild.LevelSpine(SceneBuild.Settings());
        int raised = 0;
        // Kept in a variable so the finally block can remove this same handler from the static
        // event; left on, it would go on counting for later tests.
        CameraMoveTrigger.onActorEntersTrigger count = () => raised++;
        CameraMoveTrigger.onTriggerEnter += count;
        try
        {
            SceneObject Zone(float z)
            {
                var o = host.Create("CameraMoveTrigger");
                o.Transform.Position = new Vec3(0, 1, z);
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vec3(9, 2, 1);
                o.AddComponent<CameraMoveTrigger>();
                return o;
            }
            var first = Zone(5).GetComponent<CameraMoveTrigger>()!;
            var second = Zone(10).GetComponent<CameraMoveTrigger>()!;
            SceneObject Runner(string name, bool grouped)
            {
                var o = host.Create(name);
                o.Transform.Position = new Vec3(0, 1, 0);
                var rb = o.AddComponent<RigidBody>();
                rb.IsKinematic = true;
                o.AddComponent<BoxCollider>().IsTrigger = true;
                var a = o.AddComponent<Actor>();
                // Membership of this list is what sets a grouped runner apart from the idle one
                // here.
                if (grouped) ActorsContoller.GroupedActors.Add(a);
                return o;
            }
            void RunThrough(params SceneObject[] runners)
            {
                // Ninety steps of 0.2 carry a runner 18 units, past both zones at z = 5 and 10.
                // Each step is shorter than a zone's depth of 1, so none is jumped over.
                for (int i = 0; i < 90; i++)
                {
                    foreach (var r in runners) r.Transform.Position += new Vec3(0, 0, 0.2f);
                    host.Frame(0.02f);
                }
            }
            // The idle runner goes first, while neither trigger has been used, so a signal it
            // raised could not be hidden by an earlier one.
            RunThrough(Runner("Idle", grouped: false));
            Assert.Equal(0, raised);
            Assert.False(first.invoked);

            RunThrough(Runner("Grouped 1", grouped: true), Runner("Grouped 2", grouped: true));
            Assert.True(first.invoked);
            Assert.True(second.invoked);
            Assert.Equal(2, raised);   // once per trigger, however many grouped figures pass
        }
        finally { CameraMoveTrigger.onTriggerEnter -= count; }
    }
}
