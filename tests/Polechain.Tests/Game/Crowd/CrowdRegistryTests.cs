/*
 * Checks how the crowd controller keeps its static lists of figures, its query results, its
 * settings copy and its anchor. Each test builds a level in code on its own SimHost, places
 * figures through SceneBuild, then reads the controller or the lists straight after, with or
 * without running frames. The lists, the controller instance and the anchor are static, so each
 * test holds its host in a using declaration and builds its own level. Figures are named by single
 * letters, which lets a list order be compared as a short string.
 */
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Hosting;
using Polechain.Tests.Game.Flow;

namespace Polechain.Tests.Game.Crowd;

public class CrowdRegistryTests
{
    /// <summary>
    /// Reads Instance afresh at each use, so after a scene change it gives the new controller; a
    /// test that needs the old one must keep its own reference.
    /// </summary>
    private static ActorsContoller Crowd => ActorsContoller.Instance!;

    /// <summary>
    /// The host is made before the scene objects, and the caller owns it and must dispose it.
    /// </summary>
    private static SimHost Level()
    {
        var host = new SimHost();
        SceneBuild.LevelSpine(SceneBuild.Settings());
        return host;
    }

    /// <summary>Figures named by letter, placed at the given z (and x = index), grouped in the given list order.</summary>
    private static Dictionary<string, Actor> Grouped(string zs)
    {
        var figures = new Dictionary<string, Actor>();
        var parts = zs.Split(' ');
        for (int i = 0; i < parts.Length; i++)
        {
            // The letter follows the list index, so "3 1 2" gives A at z 3, B at z 1 and C at z 2.
            // A second call starts again at A and adds new figures beside those already grouped.
            string name = ((char)('A' + i)).ToString();
            var a = SceneBuild.Figure(name, new Vec3(i, 0, float.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture)));
            figures[name] = a;
            a.SetCondition(ActorCondition.Grouped);
        }
        return figures;
    }

    /// <summary>
    /// The list order as one string; it reads the list without sorting it, so it shows what the
    /// last query left behind.
    /// </summary>
    private static string Order() => string.Concat(ActorsContoller.GroupedActors.Select(a => a.Name));

    /// <summary>
    /// The queries sort the list by ascending z, so the tail comes first and the head last. For "2
    /// 1 1 0", D (0) leads, B and C tie at 1 and keep their list order, and A (2) ends: "DBCA",
    /// head A, tail D.
    /// </summary>
    [Theory]
    // z of A, B, C … in list order; expected order after a query; head; tail
    [InlineData("3 1 2", "BCA", "A", "B")]
    [InlineData("1 1", "AB", "B", "A")]            // equal z: head is the later, tail the earlier
    [InlineData("2 1 1 0", "DBCA", "A", "D")]
    [InlineData("5 5 5", "ABC", "C", "A")]
    [InlineData("7", "A", "A", "A")]
    public void HeadAndTailSortStablyByZ(string zs, string order, string head, string tail)
    {
        using var host = Level();
        var f = Grouped(zs);
        Assert.Same(f[head], Crowd.GetFirstActorInGroup());
        Assert.Equal(order, Order());
        Assert.Same(f[tail], Crowd.GetLastActorInGroup());
        // Checked again because the tail query must not disturb the order that the head query
        // left, ties included.
        Assert.Equal(order, Order());
    }

    /// <summary>
    /// The tie is settled by the list as last sorted: B stands after A there, so once both are at z
    /// 1 the stable sort keeps "AB" and B is still the head.
    /// </summary>
    [Fact]
    public void EqualZKeepsTheOrderOfThePreviousQuery()
    {
        using var host = Level();
        var f = Grouped("1 2");
        Crowd.GetFirstActorInGroup();                      // A B
        f["B"].Transform.Position = new Vec3(0, 0, 1);     // now level with A, and after it in the list
        Assert.Same(f["B"], Crowd.GetFirstActorInGroup());
        Assert.Same(f["A"], Crowd.GetLastActorInGroup());
        Assert.Equal("AB", Order());
    }

    [Fact]
    public void WithoutACrowdBothQueriesGiveTheFirstDeadFigureOrNone()
    {
        using var host = Level();
        Assert.Null(Crowd.GetFirstActorInGroup());
        Assert.Null(Crowd.GetLastActorInGroup());
        var f = Grouped("1 2 3");
        ActorsContoller.GroupedActors.Clear();
        // C goes in before A although its z is greater (3 against 1). The tail query also returns
        // C, which shows that list order and not z picks the dead figure.
        ActorsContoller.DisabledActors.Add(f["C"]);
        ActorsContoller.DisabledActors.Add(f["A"]);
        Assert.Same(f["C"], Crowd.GetFirstActorInGroup());
        Assert.Same(f["C"], Crowd.GetLastActorInGroup());
    }

    [Fact]
    public void MeansOfTheCrowd()
    {
        using var host = Level();
        // An empty crowd has a mean of 0 rather than the NaN that a division by a zero count would
        // give.
        Assert.Equal(0f, Crowd.GetAverageHorizontalOfGroupedActors());
        Assert.Equal(0f, Crowd.GetAverageZOfGroupedActors());
        var f = Grouped("4");
        f["A"].Transform.Position = new Vec3(-2, 0, 4.25f);
        Assert.Equal(4.25f, Crowd.GetAverageZOfGroupedActors());
        Assert.Equal(-2f, Crowd.GetAverageHorizontalOfGroupedActors());
        // The second call adds to the crowd, so the means run over three figures: x is -1/3 and z
        // is 7.25/3. These are compared to five decimals, the single figure exactly.
        var g = Grouped("1 2");   // x = 0, 1 and z = 1, 2 beside A at (-2, 4.25)
        Assert.Equal((-2f + 0f + 1f) / 3f, Crowd.GetAverageHorizontalOfGroupedActors(), 5);
        Assert.Equal((4.25f + 1f + 2f) / 3f, Crowd.GetAverageZOfGroupedActors(), 5);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("grouped")]
    [InlineData("dead")]
    public void ADeactivatedFigureLeavesEveryList(string condition)
    {
        using var host = Level();
        var a = SceneBuild.Figure("A", Vec3.Zero);
        var other = SceneBuild.Figure("B", Vec3.UnitZ, first: true);
        host.Frame();
        // The figure is put into the list directly, without a change of condition, so its removal
        // has to work from the list itself. In the idle case it stands in AllActors only.
        if (condition == "grouped") ActorsContoller.GroupedActors.Add(a);
        if (condition == "dead") ActorsContoller.DisabledActors.Add(a);
        Assert.Contains(a, ActorsContoller.AllActors);
        a.SceneObject.SetActive(false);
        Assert.DoesNotContain(a, ActorsContoller.AllActors);
        Assert.DoesNotContain(a, ActorsContoller.GroupedActors);
        Assert.DoesNotContain(a, ActorsContoller.DisabledActors);
        Assert.Equal([other], ActorsContoller.AllActors);
        // Switching the object on again registers the figure anew in AllActors.
        a.SceneObject.SetActive(true);
        Assert.Contains(a, ActorsContoller.AllActors);
    }

    /// <summary>
    /// Compares names and order exactly, so adding, renaming or moving an authored field on either
    /// class fails here.
    /// </summary>
    [Fact]
    public void TheFigureOffersItsAuthoredFieldsInOrder()
    {
        Assert.Equal(
            ["isFirstActor", "animator", "modelGameObject", "deadCollider", "ragdollGameObject", "trail", "rageTrail", "fakePole", "realPole"],
            Polechain.Platform.Content.AuthoredFields.Of(typeof(Actor)).Select(f => f.Name));
        Assert.Equal(["amountOfActorsToRage"], Polechain.Platform.Content.AuthoredFields.Of(typeof(ActorsContoller)).Select(f => f.Name));
    }

    [Fact]
    public void TheFirstFigureJoinsTheCrowdOnItsFirstUpdate()
    {
        using var host = Level();
        var first = SceneBuild.Figure("First", new Vec3(0, 0.5f, 0), first: true);
        var idle = SceneBuild.Figure("Idle", new Vec3(0, 0, 5));
        Assert.Same(Crowd, Actor._actorsContoller);
        // A figure is listed in AllActors as soon as it is built, but the first one is grouped
        // only by the frame that follows.
        Assert.Empty(ActorsContoller.GroupedActors);
        Assert.Equal([first, idle], ActorsContoller.AllActors);
        host.Frame();
        Assert.Equal([first], ActorsContoller.GroupedActors);
        Assert.True(first.isGrouped);
        Assert.Equal(Actor.GroupedLayer, first.SceneObject.Layer);
        Assert.True(idle.IsIdle);
        Assert.Equal(0.5f, first.initialY);
        Assert.Equal(1f, first.CofStrafe);
        Assert.Equal(0.05f, first.smallAddGap);
    }

    [Fact]
    public void SettingsAreCopiedOnceOnTheLevelsFirstUpdate()
    {
        using var host = Level();
        var a = SceneBuild.Figure("A", Vec3.Zero, first: true);
        var s = LevelManager.Instance!.Settings!;
        // This frame takes the copy. The changes below go to the settings object afterwards, so
        // the expected values are the earlier ones, such as speed 8 and not 33.
        host.Frame();
        s.actorDefaultSpeed = 33;
        s.gapBetweenActors = 2.9f;
        s.useRageMechanic = false;
        var late = SceneBuild.Figure("B", Vec3.UnitZ);
        host.Frames(5);
        var t = a.Tuning;
        Assert.Equal((8f, 10f, 0.02f, 1.2f, 6f, 4f), (t.actorDefaultSpeed, t.strafeSpeed, t.decreaseSpeedPerActor, t.gapBetweenActors, t.movingToHeadSpeed, t.xLimitation));
        Assert.Equal((3f, 5f, 4f, true, 0.4f), (t.speedBoostForLostActors, t.speedBonusFromRage, t.rageDuration, t.useRageMechanic, t.CofStrafeOnTheHole));
        // One copy for the whole level, a figure that started later included.
        Assert.Same(t, Crowd.Tuning);
        Assert.Same(t, late.Tuning);
        Assert.Same(t, LevelManager.Instance.Tuning);
    }

    [Fact]
    public void TheAnchorIsMadeOncePerLevel()
    {
        var scenes = new CodeSceneProvider()
            .Add("Level_A", _ => SceneBuild.LevelSpine(SceneBuild.Settings()))
            .Add("Level_B", _ => SceneBuild.LevelSpine(SceneBuild.Settings()));
        using var host = new SimHost(scenes);
        host.Runtime.LoadSceneNow(0);
        var anchor = ActorsContoller.ActorsAnchor;
        Assert.Equal("ActorsAnchor", anchor.Name);
        Assert.Equal(Vec3.Zero, anchor.Transform.Position);
        Assert.Equal(Quat.Identity, anchor.Transform.Rotation);
        Assert.Equal(Polechain.Platform.Physics.RigidBodyConstraints.FreezePosition, anchor.GetComponent<Polechain.Platform.Physics.RigidBody>()!.Constraints);
        Assert.Same(anchor, ActorsContoller.ActorsAnchor);
        // Kept in a local because the property will return the second level's controller after the
        // load.
        var oldCrowd = Crowd;
        host.Runtime.LoadScene(1);
        // LoadScene is followed by a frame before the new level is checked, whereas LoadSceneNow
        // above needs none.
        host.Frame();
        Assert.False(anchor.IsAlive());
        Assert.NotSame(oldCrowd, Crowd);
        var fresh = ActorsContoller.ActorsAnchor;
        Assert.NotSame(anchor, fresh);
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void FiguresOfANewLevelNeverSeeTheOldController()
    {
        // The second level has no controller of its own: its figures must see none.
        var scenes = new CodeSceneProvider()
            .Add("Level_A", _ => SceneBuild.LevelSpine(SceneBuild.Settings()))
            .Add("Level_B", _ => { SceneBuild.LevelSpine(SceneBuild.Settings(), crowd: false); SceneBuild.Figure("A", Vec3.Zero); });
        using var host = new SimHost(scenes);
        host.Runtime.LoadSceneNow(0);
        host.Runtime.LoadScene(1);
        host.Frame();
        Assert.Null(ActorsContoller.Instance);
        Assert.Null(Actor._actorsContoller);
        host.RunFor(2);   // and the stage machine does not call an empty crowd lost without a controller
        // Single also fails if the error is repeated during the two seconds, so the report has to
        // come exactly once.
        Assert.Equal(eLevelStage.moving, LevelManager.Instance!.LevelStage);
        // The author is told which figure came before its controller.
        Assert.Contains("'A'", host.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
    }
}
