/*
 * Runs hazards in small simulated scenes and checks the glow, shift and track marks that
 * HazardTelegraphs works out for them. Hazard, KillerPath and Striking are keyed by the same kind
 * names and describe one hazard each: its scene entry, the part that kills, and when that part is
 * in its lane. The tests step the game first and update the telegraphs after, so warning and
 * position belong to the same frame.
 */
using Polechain.Platform.Rendering;
using Polechain.Tests.Platform;
using static Polechain.Tests.Game.Crowd.CrowdFixture;

namespace Polechain.Tests.Desktop;

/// <summary>The moving hazards' warnings as the renderer reads them, over whole cycles of the shipped prefabs.</summary>
public class HazardTelegraphsTests
{
    /// <summary>
    /// The entries share the name "Hazard" because the paths in KillerPath start with it. The last
    /// arm serves "jumper".
    /// </summary>
    private static string Hazard(string kind) => kind switch
    {
        "sweeper-right" => """{ "prefab": "Sweeper", "name": "Hazard", "position": [4.6, 0, 6], "set": { "SweeperObstacle.period": 2.4 } }""",
        "sweeper-left" => """{ "prefab": "Sweeper", "name": "Hazard", "position": [-4.6, 0, 6], "set": { "SweeperObstacle.period": 2.4, "SweeperObstacle.counterClockwise": true } }""",
        "hammer" => """{ "prefab": "Hammer", "name": "Hazard", "position": [0, 0, 6], "set": { "SwingingHammer.period": 2.4, "SwingingHammer.phase": 0.3 } }""",
        "slider" => """{ "prefab": "SlidingWall", "name": "Hazard", "position": [0, 0, 6], "set": { "SlidingWall.period": 2.4, "SlidingWall.phase": 0.6 } }""",
        _ => """{ "prefab": "JumpingObstacle", "name": "Hazard", "position": [4.9, 0, 6] }""",
    };

    /// <summary>
    /// The path must lead to the object that carries the ShapeRenderer, since the glow is looked up
    /// by that component. For the jumper this is Look, whose parent Bar has the scale that Striking
    /// reads.
    /// </summary>
    private static string KillerPath(string kind) => kind switch
    {
        "sweeper-right" or "sweeper-left" => "Hazard/Pivot/Arm",
        "hammer" => "Hazard/Pivot/Head",
        "slider" => "Hazard/Block",
        _ => "Hazard/Bar/Look",
    };

    /// <summary>The part is in the lanes it threatens: the arm deep across the track, the head through the middle, the wall at an end, the bar struck out.</summary>
    private static bool Striking(string kind, SceneObject killer) => kind switch
    {
        "sweeper-right" or "sweeper-left" => MathF.Abs(killer.Transform.Position.X) < 3f,
        "hammer" => MathF.Abs(killer.Transform.Position.X) < 0.3f,
        "slider" => MathF.Abs(killer.Transform.Position.X) > 2.45f,
        _ => killer.Transform.Parent!.LocalScale.X > 3.5f,
    };

    [Theory]
    [InlineData("sweeper-right")]
    [InlineData("sweeper-left")]
    [InlineData("hammer")]
    [InlineData("slider")]
    [InlineData("jumper")]
    public void ThePartThatKillsGlowsFullyWheneverItStrikesAndGoesQuietBetweenStrikes(string kind)
    {
        using var f = Load($"{Hazard(kind)}, {Track("Track", -10, 40)}");
        var telegraphs = new HazardTelegraphs();
        var killer = f.Object(KillerPath(kind));
        var shape = killer.GetComponent<ShapeRenderer>()!;
        int striking = 0, quiet = 0, shifted = 0;
        // Frame 0 has no frame before it, so this starting value is never tested.
        float before = 0f;
        // At 60 frames a second this is 5 seconds, a little over two periods of 2.4 seconds.
        for (int frame = 0; frame < 300; frame++)
        {
            f.Step();
            telegraphs.Update(f.Host.Runtime);
            // A part without an entry counts as not glowing. The look is still read for its shift
            // below, so a miss must leave that at zero for every kind but the jumper.
            float glow = telegraphs.TryGet(shape, out var look) ? look.Glow : 0f;
            if (Striking(kind, killer))
            {
                striking++;
                Assert.True(glow >= 0.9f, $"{kind}: glow {glow} at frame {frame} while striking at {killer.Transform.Position}");
                // It was already warning a frame before it came in.
                if (frame > 0) Assert.True(before > 0.5f, $"{kind}: glow {before} the frame before a strike at frame {frame}");
            }
            if (glow == 0f) quiet++;
            if (look.Shift != System.Numerics.Vector3.Zero)
            {
                // The bar draws back, away from where it strikes (its obstacle's −x).
                shifted++;
                Assert.True(look.Shift.X > 0f, $"{kind}: wound up toward {look.Shift}");
            }
            before = glow;
        }
        // Without these two counts the test would pass for a hazard that never struck, or for one
        // that glowed all the time.
        Assert.True(striking > 3, $"{kind}: struck in {striking} frames");
        Assert.True(quiet > 20, $"{kind}: quiet in {quiet} frames");
        // Holds both ways: the jumper must draw back at least once, and the other kinds must never
        // shift.
        Assert.Equal(kind == "jumper", shifted > 0);
    }

    /// <summary>
    /// The track's edge is tested only for marks with zero yaw, because half of Size.X is a mark's
    /// reach across the track only while it is not turned.
    /// </summary>
    [Fact]
    public void TheWarningsOfALevelOfEveryKindAreWorkedOutWithoutAllocatingAndMarkTheTrack()
    {
        // Only the quoted name is replaced, so all five hazards are called "H"; nothing here looks
        // them up by path.
        using var f = Load(string.Join(", ", new[] { "sweeper-right", "sweeper-left", "hammer", "slider", "jumper" }.Select(Hazard)).Replace("\"Hazard\"", "\"H\"")
            + $", {Track("Track", -10, 40)}");
        var telegraphs = new HazardTelegraphs();
        // These steps and the first update run before the measurement, so whatever they allocate
        // while setting up is not counted.
        f.Step(30);
        telegraphs.Update(f.Host.Runtime);
        // A rail and its arrows and footprint for the wall, a band each for the hammer and the two sweepers.
        Assert.True(telegraphs.MarkCount >= 6, $"{telegraphs.MarkCount} marks");
        // Nothing drawn over the water beside the track.
        foreach (var m in telegraphs.Marks.ToArray())
            if (m.Yaw == 0f) Assert.InRange(MathF.Abs(m.Center.X) + m.Size.X / 2f, 0f, HazardTelegraphs.TrackHalfWidth + 1e-3f);
        // Fetched outside the lambda, so that only Update is measured.
        var runtime = f.Host.Runtime;
        Assert.Equal(0, Allocations.Of(() => telegraphs.Update(runtime)));
    }

    /// <summary>
    /// Each row gives the flashes setting and the highest glow the hammer's head may then reach;
    /// the mark must peak at 1 in all three.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, HazardTelegraphs.GlowAtReduced)]
    [InlineData(0f, HazardTelegraphs.GlowAtOff)]
    public void TheFlashesSettingSoftensThePartsGlowButKeepsTheMarks(float flashes, float most)
    {
        using var f = Load($"{Hazard("hammer")}, {Track("Track", -10, 40)}");
        Polechain.Game.Effects.EffectStrength.Of(f.Host.Runtime).Flash = flashes;
        var telegraphs = new HazardTelegraphs();
        var head = f.Object(KillerPath("hammer")).GetComponent<ShapeRenderer>()!;
        float glow = 0f, mark = 0f;
        // 150 frames are 2.5 seconds at 60 a second, just enough for one whole 2.4-second swing,
        // so both peaks are seen.
        for (int frame = 0; frame < 150; frame++)
        {
            f.Step();
            telegraphs.Update(f.Host.Runtime);
            if (telegraphs.TryGet(head, out var look)) glow = MathF.Max(glow, look.Glow);
            // The hammer is the only hazard here, so the first mark belongs to it; it has to exist
            // in every frame.
            mark = MathF.Max(mark, telegraphs.Marks[0].Glow);
        }
        Assert.Equal(most, glow, 4);
        Assert.Equal(1f, mark, 4);
    }
}
