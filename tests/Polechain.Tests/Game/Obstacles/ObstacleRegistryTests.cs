/*
 * Tests the list of active obstacles, the switch that turns their listed colliders off and on, and
 * the component that deactivates an object at a world height of −20 or below. Make builds and
 * starts an obstacle with two colliders, and States reads back which are enabled. The list belongs
 * to the running game and is not passed to Make, so a host has to exist first.
 */
using Polechain.Game.Obstacles;
using Polechain.Platform.Physics;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Obstacles;

public class ObstacleRegistryTests
{
    /// <summary>
    /// No physics world is needed, since the tests read the Enabled flags and not collisions.
    /// </summary>
    private static SimHost Host() => new(physics: _ => null);

    /// <summary>An obstacle with two colliders, of which the first <paramref name="listed"/> are the ones the rage switches.</summary>
    private static (T Obstacle, BoxCollider[] Colliders) Make<T>(string name, int listed, bool active = true) where T : Obstacle, new()
    {
        var o = SceneBuild.Object(name, active: active);
        var colliders = new[] { SceneBuild.Add<BoxCollider>(o), SceneBuild.Add<BoxCollider>(o) };
        // The range copies the first entries into a new array. With 0 the list is empty, though
        // the object still has both colliders.
        var obstacle = SceneBuild.Add<T>(o, x => x.collidersToDisable = colliders[..listed]);
        SceneBuild.Start(o);
        return (obstacle, colliders);
    }

    private static bool[] States(BoxCollider[] colliders) => colliders.Select(c => c.Enabled).ToArray();

    /// <summary>
    /// Reactivation appends: A was first, but after being switched off and on it comes behind B and
    /// C.
    /// </summary>
    [Fact]
    public void ObstaclesAreListedWhileActiveInOrderOfActivation()
    {
        using var host = Host();
        var (a, _) = Make<StaticObstacle>("A", 1);
        var (b, _) = Make<JumpingObstacle>("B", 0);
        var (c, _) = Make<StaticObstacle>("C", 1, active: false);
        Assert.Equal([a, b], Obstacle.obstacles);
        c.SceneObject.SetActive(true);
        a.SceneObject.SetActive(false);
        Assert.Equal([b, c], Obstacle.obstacles);
        a.SceneObject.SetActive(true);
        Assert.Equal([b, c, a], Obstacle.obstacles);
        // Taken before the host goes, so the list can still be inspected afterwards. The using
        // declaration disposes the host a second time at the end, which Dispose has to tolerate.
        var game = ObstacleState.Of(host.Runtime);
        host.Dispose();
        Assert.Empty(game.Obstacles);
    }

    /// <summary>
    /// The switch acts once on the obstacles listed at that moment. It is not a lasting state, so
    /// one activated later keeps its colliders on, and one that has left the list misses the call
    /// that turns them on again.
    /// </summary>
    [Fact]
    public void EnableCollidersSwitchesOnlyTheListedCollidersOfTheListedObstacles()
    {
        using var host = Host();
        Obstacle.EnableColliders(false);                           // nothing registered: nothing happens

        var (_, a) = Make<StaticObstacle>("A", 1);
        var (_, b) = Make<JumpingObstacle>("B", 0);                // empty list: keeps its colliders
        var (_, both) = Make<StaticObstacle>("Both", 2);
        Obstacle.EnableColliders(false);
        Assert.Equal([false, true], States(a));
        Assert.Equal([true, true], States(b));
        Assert.Equal([false, false], States(both));

        var (_, late) = Make<StaticObstacle>("Late", 2);           // activated during the rage: untouched
        a[0].SceneObject.SetActive(false);                         // deactivated during the rage: stays off
        Obstacle.EnableColliders(true);
        Assert.Equal([true, true], States(late));
        Assert.Equal([true, true], States(both));
        Assert.False(a[0].Enabled);
    }

    /// <summary>
    /// The destroyed collider comes first in its list, so the live one behind it shows that the
    /// loop carries on past it. The obstacle with a null list must not make the call throw.
    /// </summary>
    [Fact]
    public void DestroyedOrMissingCollidersAreSkipped()
    {
        using var host = Host();
        var (o, colliders) = Make<StaticObstacle>("A", 2);
        SceneObject.Destroy(colliders[0]);
        host.Frame();
        var (bare, _) = Make<StaticObstacle>("Bare", 0);
        bare.collidersToDisable = null!;
        Obstacle.EnableColliders(false);
        Assert.False(colliders[1].Enabled);
    }

    /// <summary>
    /// The limit itself counts as fallen: −20 switches the object off and −19.99 does not.
    /// </summary>
    [Theory]
    [InlineData(-20f, false)]
    [InlineData(-19.99f, true)]
    [InlineData(-35f, false)]
    [InlineData(0f, true)]
    public void TheDisablerSwitchesItsObjectOffAtOrBelowMinusTwenty(float y, bool staysActive)
    {
        using var host = Host();
        var o = SceneBuild.Object("Faller");
        o.Transform.Position = new Vec3(3, y, 1);
        SceneBuild.Add<InivisibleGODisabler>(o);
        SceneBuild.Start(o);
        host.Frame();
        Assert.Equal(staysActive, o.ActiveSelf);
    }

    /// <summary>
    /// The parent at −15 and the child at −4 make −19, which stays active; moving the child to −5
    /// makes −20. Neither local height reaches the limit alone, and the parent stays active.
    /// </summary>
    [Fact]
    public void TheDisablerSeesTheWorldHeightOfAChildObject()
    {
        using var host = Host();
        var parent = SceneBuild.Object("Parent");
        parent.Transform.Position = new Vec3(0, -15, 0);
        var child = SceneBuild.Object("Child", parent);
        child.Transform.LocalPosition = new Vec3(0, -4, 0);
        SceneBuild.Add<InivisibleGODisabler>(child);
        SceneBuild.Start(parent);
        host.Frame();
        Assert.True(child.ActiveSelf);
        child.Transform.LocalPosition = new Vec3(0, -5, 0);
        host.Frame();
        Assert.False(child.ActiveSelf);
        Assert.True(parent.ActiveSelf);
    }

    /// <summary>
    /// The field inherited from Obstacle comes before those JumpingObstacle adds, so the order runs
    /// from base class to derived class.
    /// </summary>
    [Fact]
    public void ObstaclesOfferTheirAuthoredFieldsInOrder()
    {
        static IEnumerable<string> Of<T>() => Polechain.Platform.Content.AuthoredFields.Of(typeof(T)).Select(f => f.Name);
        Assert.Equal(["collidersToDisable"], Of<StaticObstacle>());
        Assert.Equal(["collidersToDisable", "jumpingPart", "oneMoveTime", "timeToWaitBeforeHit"], Of<JumpingObstacle>());
        Assert.Empty(Of<InivisibleGODisabler>());
    }
}
