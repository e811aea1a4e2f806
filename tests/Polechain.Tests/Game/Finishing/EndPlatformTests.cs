/*
 * Checks what an EndPlatform does when figures or poles arrive: the win, the giving out of places,
 * the freezing of the pole chain and the multiplier band under a landing. Rig builds a small
 * platform in code with known coordinates; its Enter and Leave move a figure into and out of the
 * trigger zone and run two frames so that physics can report it. The band test uses a
 * FinishFixture instead, because it measures the shipped platform. The level, the places and the
 * pole anchor are reached through statics, so a rig is disposed before another is built.
 */
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;
using FinishLine = Polechain.Game.Finishing.Finish;

namespace Polechain.Tests.Game.Finishing;

public class EndPlatformTests
{
    /// <summary>A platform 10 × 10 with its slab, its trigger and places, in a scene built in code.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SimHost Host = new();
        public readonly EndPlatform Platform;
        public readonly List<PointOnEndPlatform> Places = new();

        /// <summary>
        /// The slab fills y -1 to 0 and z 0 to 10, so its top is at height 0. The trigger stands on
        /// it, from y 0 to 3 over the same z, and a figure on the slab is therefore inside it.
        /// </summary>
        public Rig(int places)
        {
            SceneBuild.LevelSpine(SceneBuild.Settings());
            var o = Host.Create("EndPlatform");
            var slab = o.AddComponent<BoxCollider>();
            slab.Center = new Vec3(0, -0.5f, 5);
            slab.Size = new Vec3(10, 1, 10);
            var zone = o.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Center = new Vec3(0, 1.5f, 5);
            zone.Size = new Vec3(10, 3, 10);
            Platform = o.AddComponent<EndPlatform>();
            for (int i = 0; i < places; i++)
            {
                var p = Host.Create($"Place {i}", o.Transform);
                // Five places, the largest number used, stand at x -4, -2, 0, 2 and 4, within the
                // slab's half width of 5.
                p.Transform.LocalPosition = new Vec3(-4 + 2 * i, 0, 8);
                Places.Add(p.AddComponent<PointOnEndPlatform>());
            }
            var finish = Host.Create("Finish");
            finish.AddComponent<FinishLine>();
            // One frame passes here, so a test receives a scene that has already run.
            Host.Frame();
        }

        /// <summary>A finished figure standing before the platform.</summary>
        public FinishedActor Figure(string name, float x)
        {
            // The figure starts at z -5, short of the zone's edge at z 0. Its capsule is 1.8 high
            // with the centre at 0.9, so its lowest point is at the object's own position.
            var o = Host.Create(name);
            o.Transform.Position = new Vec3(x, 0, -5);
            o.AddComponent<Polechain.Platform.Animation.AnimationController>();
            var c = o.AddComponent<CapsuleCollider>();
            c.Center = new Vec3(0, 0.9f, 0);
            c.Radius = 0.3f;
            c.Height = 1.8f;
            var finished = o.AddComponent<FinishedActor>();
            finished.trail = Host.Create("Trail", o.Transform);
            return finished;
        }

        /// <summary>
        /// Sets z to 2, inside the zone, and keeps x, so figures made at different x do not end up
        /// inside each other. The two frames let the trigger notice the overlap.
        /// </summary>
        public void Enter(FinishedActor f)
        {
            f.Transform.Position = new Vec3(f.Transform.Position.X, 0, 2);
            Host.Frames(2);
        }

        public void Leave(FinishedActor f)
        {
            f.Transform.Position = new Vec3(f.Transform.Position.X, 0, -5);
            Host.Frames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFirstFinishedFigureEnteringWinsOnce()
    {
        using var rig = new Rig(places: 1);
        var first = rig.Figure("First", 0);
        // This flag decides what entering does: a figure that has it wins the level, one without
        // it takes a place.
        first.isFirst = true;
        rig.Enter(first);
        Assert.True(first._finishReached);
        Assert.True(LevelManager.Instance!.isWin);
        Assert.Equal(eLevelStage.levelEnd, LevelManager.Instance.LevelStage);
        Assert.True(rig.Places[0].free);   // the first figure takes no place
        // Leaving and entering again gives the trigger a second entry, after which the win must
        // still stand.
        rig.Leave(first);
        rig.Enter(first);
        Assert.True(LevelManager.Instance.isWin);
    }

    [Fact]
    public void ThreeFiguresEnteringTakeThreeDifferentPlacesAndASecondEntryTakesNone()
    {
        using var rig = new Rig(places: 3);
        var figures = new[] { rig.Figure("A", -2), rig.Figure("B", 0), rig.Figure("C", 2) };
        foreach (var f in figures) rig.Enter(f);
        Assert.All(figures, f => Assert.True(f._finishReached));
        Assert.Equal(3, figures.Select(f => f.Target).Distinct().Count());
        Assert.All(rig.Places, p => Assert.False(p.free));
        // None of the three is marked isFirst, so filling the places does not win the level.
        Assert.False(LevelManager.Instance!.isWin);

        // A figure keeps its place after leaving the zone. All three places are taken by now, so a
        // second search would find none and log an error, which the last check rules out.
        var taken = figures[0].Target;
        rig.Leave(figures[0]);
        rig.Enter(figures[0]);
        Assert.Same(taken, figures[0].Target);
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Places 0, 3 and 4 remain to be drawn. In 900 draws each is expected 300 times with a
    /// standard deviation of about 14 (the root of 900 × 1/3 × 2/3), so the bounds 240 and 360 lie
    /// more than four deviations away and chance will rarely break them.
    /// </summary>
    [Fact]
    public void PlacesAreDrawnUniformlyAmongTheFreeOnesOnly()
    {
        using var rig = new Rig(places: 5);
        rig.Places[1].free = false;                 // authored taken
        rig.Places[2].SceneObject.SetActive(false); // not in the registry
        Assert.DoesNotContain(rig.Places[2], PointOnEndPlatform.points);
        var figure = rig.Figure("Picker", 0);
        var counts = new Dictionary<PointOnEndPlatform, int>();
        const int trials = 900;
        for (int i = 0; i < trials; i++)
        {
            figure.GoToPlaceOnEndPlatform();
            var place = figure.Target!.SceneObject.GetComponent<PointOnEndPlatform>()!;
            Assert.False(place.free);
            counts[place] = counts.GetValueOrDefault(place) + 1;
            // Given back after the draw, so the same three places are free in the next trial.
            place.free = true;
            rig.Places[1].free = false;
        }
        // The dictionary holds only places that were drawn, so a free place that was never picked
        // is caught here and not by the range check below.
        Assert.Equal([rig.Places[0], rig.Places[3], rig.Places[4]], counts.Keys.OrderBy(p => rig.Places.IndexOf(p)));
        Assert.All(counts.Values, n => Assert.InRange(n, 240, 360));
    }

    [Fact]
    public void WithNoFreePlaceAFigureKeepsNoPlaceStaysAndSaysSoOnce()
    {
        // The block closes this rig before the second one is built, since active places are listed
        // in the static points.
        using (var rig = new Rig(places: 1))
        {
            var a = rig.Figure("A", -1);
            var b = rig.Figure("B", 1);
            rig.Enter(a);
            rig.Enter(b);
            Assert.NotNull(a.Target);
            Assert.Null(b.Target);
            Assert.True(b._finishReached);
            // Enter put B at x 1 and z 2; without a place to run to, it is still exactly there.
            Assert.Equal(new Vec3(1, 0, 2), b.Transform.Position);
            Assert.Single(rig.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("No free place") && l.Text.Contains("'B'"));
        }
        // The same case with no places at all, reached by calling the method directly and not
        // through the trigger.
        using var empty = new Rig(places: 0);
        var lone = empty.Figure("Lone", 0);
        lone.GoToPlaceOnEndPlatform();
        Assert.Null(lone.Target);
        Assert.Single(empty.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("0 places"));
    }

    [Fact]
    public void TwoPolesTouchingInTheSameStepFreezeTheChainOnce()
    {
        using var rig = new Rig(places: 0);
        // Side by side at one height, hinged to each other like the chain's front pair.
        var poles = new List<PoleObject>();
        // The poles lie along z at x -1 and 1, with their centres at height 0.3. With a radius of
        // 0.1 their undersides are 0.2 above the slab, so they come down on it together.
        for (int i = 0; i < 2; i++)
        {
            var pole = rig.Host.Create($"Pole {i}");
            pole.Layer = PoleObject.ChainLayer;
            pole.Transform.Position = new Vec3(-1 + 2 * i, 0.3f, 5);
            pole.AddComponent<RigidBody>().Mass = 200;
            pole.AddComponent<HingeJoint>();
            pole.AddComponent<Polechain.Platform.Physics.ConstantForce>();
            var c = pole.AddComponent<CapsuleCollider>();
            c.Direction = CapsuleDirection.Z;
            c.Radius = 0.1f;
            c.Height = 1.1f;
            poles.Add(pole.AddComponent<PoleObject>());
        }
        // Joined after the loop, because each hinge needs the other pole's body to exist.
        poles[0].GetComponent<HingeJoint>()!.ConnectedBody = poles[1].rb;
        poles[1].GetComponent<HingeJoint>()!.ConnectedBody = poles[0].rb;
        Assert.True(rig.Host.RunUntil(() => rig.Platform.contactedWithPole, 2));
        // Leaves time for a further contact to act; a second freeze would show as another
        // RigidBody on the anchor.
        rig.Host.Frames(10);
        Assert.Single(PoleCreator.PoleAnchor.SceneObject.GetComponents<RigidBody>());
        Assert.Null(PoleCreator.PoleAnchor.Parent);
    }

    /// <summary>The shipped platform's bands, by distance past the line: x1 nearest, x5 round the far end of the flight.</summary>
    [Theory]
    [InlineData(2.0f, 1)]    // the slab's start
    [InlineData(1.0f, 1)]    // short of the slab counts on the first band
    [InlineData(5.9f, 1)]
    [InlineData(6.0f, 2)]
    [InlineData(10.5f, 3)]
    [InlineData(13.9f, 4)]
    [InlineData(16.0f, 5)]   // the "Respawn" marker, the far end of every long flight
    [InlineData(40f, 5)]     // past the slab counts on the last
    public void TheBandUnderALandingByItsDistancePastTheLine(float pastLine, int multiplier)
    {
        using var f = new FinishFixture(2);
        var bands = f.Platform.Bands;
        Assert.Equal([1, 2, 3, 4, 5], bands.Select(b => b.multiplier));
        // BandAt takes a world z, so the distance is added to the line's own z. A border belongs
        // to the farther band: 5.9 gives x1 and 6.0 gives x2. Distances off the slab go to the
        // nearest band, as 1.0 and 40 show.
        Assert.Equal(multiplier, f.Platform.BandAt(f.FinishZ + pastLine)!.multiplier);
        // Looking the marker up by its tag ties the x5 band to where the marker really stands in
        // the level, and not just to the 16.0 among the cases.
        var respawn = SceneObject.FindWithTag(FinishedActor.RespawnTag)!;
        Assert.Equal(5, f.Platform.BandAt(respawn.Transform.Position.Z)!.multiplier);
    }
}
