/*
 * Tests FinishedActor without playing a level: Rig builds a small scene with a motionless corner
 * segment and one first figure, and sets the static links that tie them together. The corner's
 * turn decides whether a launch happens, so a test picks that angle, runs frames and reads the
 * figure's flight, animation and position. Frames last a sixtieth of a second, which is how frame
 * counts below translate into flight time. PoleCreator.cornerPoleObject,
 * FinishedActor.firstFinishedActor and Sounds.Player are static and shared, so each test builds
 * its own Rig and disposes of it.
 */
using Polechain.Game.Finishing;
using Polechain.Platform.Animation;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Finishing;

/// <summary>Finished figures in a scene built in code: a corner segment held at a chosen turn and the bodies that watch it.</summary>
public class FinishedActorTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SimHost Host = new();
        public readonly PoleObject Corner;
        public readonly FinishedActor First;

        /// <summary>
        /// The optional marker is tagged before any figure exists. The corner segment always stands
        /// one unit ahead of the first figure in z and at x 0.5, so expected positions in the tests
        /// follow from firstAt and cornerHeight.
        /// </summary>
        public Rig(float cornerTurn, Vec3 firstAt, float cornerHeight = 2f, float respawnZ = 20f, bool respawn = true)
        {
            SceneBuild.LevelSpine(SceneBuild.Settings());
            if (respawn)
            {
                var r = Host.Create("Respawn");
                r.Tag = FinishedActor.RespawnTag;
                r.Transform.Position = new Vec3(0, 0, respawnZ);
            }
            var pole = Host.Create("Pole");
            pole.Transform.SetPositionAndRotation(new Vec3(0.5f, cornerHeight, firstAt.Z + 1), Rotations.AngleAxis(cornerTurn, Vec3.UnitX));
            // Kinematic, so neither gravity nor the constant force disturbs the turn the test has
            // chosen.
            pole.AddComponent<RigidBody>().IsKinematic = true;
            pole.AddComponent<HingeJoint>();
            pole.AddComponent<Polechain.Platform.Physics.ConstantForce>();
            pole.AddComponent<CapsuleCollider>().IsTrigger = true;
            Corner = pole.AddComponent<PoleObject>();
            // No chain is built here, so the corner and the first figure are registered by hand.
            // Other bodies made with Body are not marked first and get no target.
            PoleCreator.cornerPoleObject = Corner;
            First = Body("First", firstAt);
            First.isFirst = true;
            First._target = Corner.Transform;
            FinishedActor.firstFinishedActor = First;
        }

        public FinishedActor Body(string name, Vec3 at)
        {
            var o = Host.Create(name);
            o.Transform.Position = at;
            o.AddComponent<AnimationController>().definition = ContentLoader.LoadAsset<AnimatorDefinition>(Host.Runtime, "animators/Figure");
            o.AddComponent<CapsuleCollider>();
            var trail = Host.Create("Trail", o.Transform);
            // The trail starts switched off, so finding it active in mid-flight shows that the
            // launch turned it on.
            trail.SetActive(false);
            var finished = o.AddComponent<FinishedActor>();
            finished.trail = trail;
            return finished;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Only 120 degrees launches: 100 is too little and 200 too much, so the turn has to lie within
    /// a window, not merely pass a threshold.
    /// </summary>
    [Theory]
    [InlineData(120f, true)]
    [InlineData(100f, false)]
    [InlineData(200f, false)]
    public void TheFiguresAreLaunchedWhenTheCornerSegmentHasTurnedFar(float turn, bool launched)
    {
        using var rig = new Rig(turn, new Vec3(0.5f, 3, 10));
        var other = rig.Body("Other", new Vec3(0, 0, 5));
        other.GetComponent<AnimationController>()!.SetInteger("Win", 1);   // the crowd cheers by the throw
        var sounds = new SoundLog();
        Sounds.Player = sounds;
        try { rig.Host.Frames(5); }
        finally { Sounds.Player = null; }
        Assert.Equal(launched ? [Sounds.Launch] : [], sounds.Played);   // once, for the thrown figure
        Assert.Equal(launched, rig.First.FirstActorLaunched);
        // The bystander is flagged as launched too, although it neither moves nor takes the flying
        // pose. The flag therefore says that the throw has happened, not that this figure is in
        // the air.
        Assert.Equal(launched, other.FirstActorLaunched);
        Assert.Equal(launched, rig.First.FirstIsOnAir);
        // Only the thrown figure takes the flying pose; the crowd stays on its feet, cheering.
        var states = new[] { other.Animator!.CurrentState().Name, other.Animator.NextState().Name };
        Assert.DoesNotContain("Fly", states);
        var firstStates = new[] { rig.First.Animator!.CurrentState().Name, rig.First.Animator.NextState().Name };
        Assert.Equal(launched, firstStates.Contains("Fly"));
        Assert.Equal(new Vec3(0, 0, 5), other.Transform.Position);   // only the first one flies
        Assert.DoesNotContain("Fly", new[] { other.Animator!.CurrentState().Name, other.Animator.NextState().Name });
    }

    private sealed class SoundLog : ISoundPlayer
    {
        public readonly List<string> Played = new();
        public void Play(string name) => Played.Add(name);
    }

    /// <summary>
    /// With the marker at z 20 the flight lands at 15, short of it; with the marker at 14 it lands
    /// at 14, so the marker only ever shortens the flight.
    /// </summary>
    [Theory]
    [InlineData(20f, 15f)]
    [InlineData(14f, 14f)]
    public void TheFlightRunsFromTheFirstFigureOverAPointAboveToTheGroundAheadUpToTheRespawnMarker(float respawn, float endZ)
    {
        using var rig = new Rig(120f, new Vec3(0.5f, 3, 10), cornerHeight: 2f, respawnZ: respawn);
        rig.Host.Frame();
        Vec3[] expected = [new(0.5f, 3, 10), new(0.5f, 3.6f, 12.2f), new(0.5f, 0.1f, endZ)];
        Assert.Equal(3, rig.First.flyPoints!.Count);
        for (int i = 0; i < 3; i++) Assert.True(Vec3.Distance(expected[i], rig.First.flyPoints[i]) < 1e-5f, $"point {i}: {rig.First.flyPoints[i]}");
        Assert.Equal(0.5f, rig.First.timeToFly);   // no chain: the shortest flight

        var p = rig.First.flyPoints!;
        rig.Host.Frames(15);   // a quarter of a second: half way
        // The path is a quadratic curve with the middle point as its control, so at half time the
        // weights are a quarter, a half and a quarter. With the marker at 20 that gives y 2.575
        // and z 12.35, below the control point, which the figure never touches.
        var half = 0.25f * p[0] + 0.5f * p[1] + 0.25f * p[2];
        Assert.True(Vec3.Distance(half, rig.First.Transform.Position) < 1e-3f, $"at {rig.First.Transform.Position}, expected {half}");
        Assert.True(rig.First.TrailObject!.ActiveSelf);

        // Fifteen and sixteen frames make 31, one more than the 30 that a half-second flight
        // takes, so the figure has landed exactly on the last point.
        rig.Host.Frames(16);
        Assert.False(rig.First.FirstIsOnAir);
        Assert.True(Vec3.Distance(p[2], rig.First.Transform.Position) < 1e-5f);
        Assert.True(rig.First.pointToCalculaeVectorWrited);
    }

    /// <summary>
    /// Two segments would give 0.4 s and are raised to 0.5; ten give 2 s unchanged; fourteen would
    /// give 2.8 s and are cut to 2.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(10, 2f)]
    [InlineData(14, 2.75f)]
    [InlineData(100, 2.75f)]
    public void FlightTimeIsAFifthOfASecondPerSegmentWithinItsBounds(int poles, float seconds)
        => Assert.Equal(seconds, FinishedActor.FlightTime(poles), 5);

    [Fact]
    public void ALaunchHappensOnce()
    {
        using var rig = new Rig(120f, new Vec3(0.5f, 3, 10));
        rig.Host.Frame();
        float start = rig.First.timeStart;
        var points = rig.First.flyPoints;
        // Sixty frames outlast the half-second flight, so the further turn of the corner comes
        // after landing and must not restart anything.
        rig.Host.Frames(60);
        rig.Corner.Transform.Rotation = Rotations.AngleAxis(130f, Vec3.UnitX);
        rig.Host.Frames(5);
        Assert.Equal(start, rig.First.timeStart);
        Assert.Same(points, rig.First.flyPoints);
    }

    [Fact]
    public void TheFirstFigureRidesItsPoleWithAnOffsetThatShrinks()
    {
        using var rig = new Rig(0f, new Vec3(0.5f, 0, 5));
        // The offset is already set before any frame has run.
        Assert.Equal(new Vec3(0, -0.8f, -0.5f), rig.First.offsetOfFirstActorOnPole);
        var start = rig.First.Transform.Position;
        rig.Host.Frame();
        var offset = new Vec3(0, -0.8f, -0.5f) * 0.98f;
        Assert.True(Vec3.Distance(offset, rig.First.offsetOfFirstActorOnPole) < 1e-5f);
        // The offset shrinks first, then the figure moves a fifth of the way from its shifted
        // position to the corner. From (0.5, 0, 5) towards (0.5, 2, 6) that gives about y -0.227
        // and z 4.808.
        var expected = Vec3.Lerp(start + offset, rig.Corner.Transform.Position, 0.2f);
        Assert.True(Vec3.Distance(expected, rig.First.Transform.Position) < 1e-4f);
        Assert.False(rig.First.FirstActorLaunched);
        rig.Host.Frames(120);
        // The offset starts about 0.94 long; at 0.98 a frame, 121 frames leave about 0.08.
        Assert.True(rig.First.offsetOfFirstActorOnPole.Length() < 0.1f);
    }

    [Fact]
    public void AWinVariantDrawnPastMidClipIsNeverThreeWhileFallingItMayBe()
    {
        using var rig = new Rig(0f, new Vec3(0, 0, 5));
        rig.Host.Frame();
        var a = rig.First.Animator!;
        var past = new HashSet<int>();
        var falling = new HashSet<int>();
        // Two hundred draws for each case make it very unlikely that a permitted variant fails to
        // turn up, while the exact comparison below rules out any other.
        for (int i = 0; i < 200; i++)
        {
            a.Play("Win1", 0.6f);
            rig.First.PickRandomWinAnimation();
            past.Add(a.GetInteger("Win"));
            a.Play("Falling", 0.1f);
            rig.First.PickRandomWinAnimation();
            falling.Add(a.GetInteger("Win"));
        }
        Assert.Equal([1, 2, 4], past.Order());
        Assert.Equal([1, 2, 3, 4], falling.Order());

        a.Play("Win1", 0.2f);
        // Zero is not among the variants drawn, so any draw would show.
        a.SetInteger("Win", 0);
        rig.First.PickRandomWinAnimation();
        Assert.Equal(0, a.GetInteger("Win"));   // early in a clip, nothing is drawn
    }

    [Fact]
    public void WithoutARespawnMarkerNobodyIsLaunchedAndOneErrorSaysWhy()
    {
        using var rig = new Rig(120f, new Vec3(0.5f, 3, 10), respawn: false);
        // The corner's turn would launch the figure on the first frame, so thirty frames also show
        // that the error is not repeated.
        rig.Host.Frames(30);
        Assert.False(rig.First.FirstActorLaunched);
        Assert.Single(rig.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"Respawn\""));
    }

    [Fact]
    public void IsFirstActorSetOnlyWhileTheFirstFinishedFigureLives()
    {
        using var rig = new Rig(0f, new Vec3(0, 0, 5));
        Assert.True(FinishedActor.IsFirstActorSet());
        // The test leaves the static field alone, so the answer has to change because the figure
        // itself is gone.
        SceneObject.Destroy(rig.First.SceneObject);
        rig.Host.Frame();
        Assert.False(FinishedActor.IsFirstActorSet());
    }
}
