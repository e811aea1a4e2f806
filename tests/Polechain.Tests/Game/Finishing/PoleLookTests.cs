using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;

namespace Polechain.Tests.Game.Finishing;

/// <summary>Where the poles are drawn: over the heads while carried, joined hinge to hinge in the chain, laid flat once frozen.</summary>
public class PoleLookTests
{
    /// <summary>The drawn cylinder's two ends (it runs along its y, height 2 at scale 1).</summary>
    private static (Vec3 Rear, Vec3 Front) Ends(PoleLook look)
    {
        var t = look.Transform;
        var half = t.Up * t.LocalScale.Y;
        return (t.Position - half, t.Position + half);
    }

    [Fact]
    public void ACarriedPoleIsDrawnOverItsCarriersHeadAndItsBodyStaysAtChestHeight()
    {
        using var f = new FinishFixture(4);
        Assert.True(f.Host.RunUntil(() => ActorsContoller.GroupedActors.Count == 4, 30));
        f.Host.Frames(2);
        foreach (var actor in ActorsContoller.GroupedActors)
        {
            var look = actor.realPole!.GetComponent<PoleLook>()!;
            var pole = actor.SceneObject.GetComponentInChildren<PoleObject>()!;
            var (rear, front) = Ends(look);
            float feet = actor.Transform.Position.Y;
            Assert.InRange(rear.Y - feet, 1.95f, 2.05f);
            Assert.InRange(front.Y - feet, 1.95f, 2.05f);
            Assert.True(front.Z - rear.Z > 1.1f, "the drawn pole is shorter than the gap");
            Assert.InRange(pole.Transform.Position.Y - feet, 1.11f, 1.13f);
        }
    }

    [Theory]
    [InlineData(3, true)]    // a short chain swings over onto the platform too
    [InlineData(20, true)]   // a long one comes down on the platform after the throw
    public void ChainPiecesAreDrawnJoinedAtTheirHingesThroughTheSwingAndFlatOnceFrozen(int crowd, bool liesOnThePlatform)
    {
        using var f = new FinishFixture(crowd);
        Assert.True(f.RunToFinish());
        var chain = f.Line.Chain;
        var looks = chain.Select(p => p.SceneObject.GetComponentInChildren<PoleLook>()!).ToList();
        float worst = 0;
        string where = "";
        // Through the swing, until the chain is frozen (then it is drawn flat, below).
        for (int frame = 0; frame < 200 && f.Level.LevelStage != eLevelStage.levelEnd && !chain[0].IsYBlocked; frame++)
        {
            f.Host.Frame();
            if (chain[0].IsYBlocked) break;
            for (int i = 1; i < looks.Count; i++)
            {
                float gap = Vec3.Distance(Ends(looks[i - 1]).Front, Ends(looks[i]).Rear);
                if (gap > worst) { worst = gap; where = $"piece {i} of {looks.Count} frame {frame} at {Ends(looks[i]).Rear} phase {FinishedActor.firstFinishedActor!.Phase}"; }
            }
        }
        // Pieces are placed from floats some 60 m out and several metres up: a couple of millimetres is no gap one sees.
        Assert.True(worst < 3e-3f, $"a gap of {worst:0.00000} m between drawn pieces, {where}");
        Assert.True(f.RunToEnd());
        f.Host.RunFor(1);
        Assert.Equal(liesOnThePlatform, chain[0].IsYBlocked);
        if (!liesOnThePlatform) return;
        foreach (var look in looks)
        {
            var (rear, front) = Ends(look);
            Assert.True(MathF.Abs(rear.Y - front.Y) < 1e-3f, "a frozen piece is drawn on a slant");
        }
    }
}
