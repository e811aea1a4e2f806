/*
 * Runs shipped level 1 in a SimHost and reads the heads-up pieces back from the scene: start
 * prompt, crowd counter, joining figure, rage meter and panel rectangles. Tests that need figures
 * to join let a CrowdPilot steer frame by frame and listen to the static Actor.Joined event; the
 * others set the stick or the game state directly. Static entry points such as
 * LevelManager.Instance and ActorsContoller.GroupedActors are read only after the level has
 * loaded, and handlers on the static event are taken off again so they don't outlive their test.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.UI;

namespace Polechain.Tests.Game.UI;

/// <summary>The running screen of a shipped level: the steering hint, the crowd's counter, the rage meter, and a layout that fits every window shape.</summary>
public class HudTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    private static SimHost Level(int index, Vec2? screen = null)
    {
        var host = new SimHost(new ContentScenes(Root));
        // The size is set before the level loads, so the canvas is built and laid out for this
        // window from the start.
        if (screen is Vec2 s) host.SetScreenSize(s);
        Assert.True(host.Runtime.LoadSceneNow(index), host.Runtime.LastLoadError?.Message);
        return host;
    }

    [Fact]
    public void TheSteeringHintStaysUntilTheFirstRealSteerThenStaysAway()
    {
        using var host = Level(1);
        host.Frame();
        var start = host.Scene.FindFirst<StartPrompt>()!;
        host.RunFor(LevelManager.StartDelay + 0.1);
        Assert.Equal(eLevelStage.moving, LevelManager.Instance!.LevelStage);
        Assert.True(start.prompt!.ActiveSelf);

        // 0.2 held for ten steps leaves the hint up, while -0.8 removes it within one frame, so
        // the threshold lies between them and works on the size of the deflection in either
        // direction.
        host.SetGamepad(0.2f);           // a touch of the stick is not yet a steer
        host.Step(10);
        Assert.True(start.prompt.ActiveSelf);
        host.SetGamepad(-0.8f);
        host.Frame();
        Assert.False(start.prompt.ActiveSelf);
        host.SetGamepad(0f);
        // Letting go for thirty steps shows that the hint is dismissed for good rather than tied
        // to the stick's current position.
        host.Step(30);
        Assert.False(start.prompt.ActiveSelf);   // gone for the rest of the level
    }

    [Fact]
    public void TheCounterShowsTheGroupedCountOverTheHeadAndPopsOnEachJoin()
    {
        using var host = Level(1);
        var counter = host.Scene.FindFirst<CrowdCounter>()!;
        var pilot = new CrowdPilot();
        int joins = 0;
        void Joined(Actor _) => joins++;
        Actor.Joined += Joined;
        // Actor.Joined is static, so the handler comes off in a finally: a failed assertion would
        // otherwise leave it counting joins in later tests.
        try
        {
            bool popped = false;
            // At most 720 frames, 12 seconds at 60 frames a second. The comparison relies on
            // eLevelStage listing its stages in running order, with finish after moving.
            for (int i = 0; i < 60 * 12 && LevelManager.Instance!.LevelStage < eLevelStage.finish; i++)
            {
                // Joins are raised while the frame runs, so the count is taken before it and
                // compared after it to spot a join in this very frame.
                int before = joins;
                var steer = pilot.Steer(host.Runtime);
                if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
                host.Frame();
                int grouped = ActorsContoller.GroupedActors.Count;
                // The frame just run may have lost the last figure or reached the finish, and the
                // counter has nothing to show then, so the checks below would not apply.
                if (grouped == 0 || LevelManager.Instance!.LevelStage >= eLevelStage.finish) break;
                Assert.Equal(grouped.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.label!.text);
                Assert.True(counter.pill!.SceneObject.ActiveSelf, $"frame {i}: no counter over {grouped} figures");
                if (joins > before) { Assert.True(counter.pop > 0.8f); popped = true; }
                // Above the head on screen: the pill's bottom edge sits over the head's feet.
                var head = ActorsContoller.Instance!.GetFirstActorInGroup()!;
                var feet = Polechain.Platform.Rendering.Camera.Main!.WorldToScreen(head.Transform.Position);
                var rect = counter.pill.GetScreenRect();
                // Screen Y grows downward, so "above" means that the pill's bottom edge has the
                // smaller Y.
                Assert.True(rect.Y + rect.Height < feet.Y, $"the counter at {rect} is not above the head's feet at {feet}");
            }
            // Guards against a loop that ended early or saw no join, in which case the pop check
            // would never have run.
            Assert.True(joins > 0 && popped, "the level's first stretch should bring joins");
        }
        finally { Actor.Joined -= Joined; }

        LevelManager.Instance!.SetFinishStage();
        host.Frame();
        Assert.False(counter.pill!.SceneObject.ActiveSelf);   // the vault needs no count
    }

    [Fact]
    public void AJoiningFigureIsDrawnLargerForAMomentAndTheBodyKeepsItsSize()
    {
        using var host = Level(1);
        var pilot = new CrowdPilot();
        Actor? joined = null;
        // Keeps the first figure to join; later joins leave it alone, so the timing below is
        // measured on one figure.
        void Joined(Actor a) => joined ??= a;
        Actor.Joined += Joined;
        try
        {
            for (int i = 0; i < 60 * 12 && joined == null; i++)
            {
                var steer = pilot.Steer(host.Runtime);
                if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
                host.Frame();
            }
        }
        finally { Actor.Joined -= Joined; }
        Assert.NotNull(joined);
        var figure = joined!.modelGameObject!.GetComponent<Polechain.Platform.Rendering.FigureRenderer>()!;
        host.Frames(3);
        Assert.True(figure.drawScale > 1.1f, $"drawn at {figure.drawScale}");
        Assert.Equal((Vec3.One, Vec3.One), (joined.Transform.LocalScale, figure.Transform.LocalScale));   // only the drawing grows
        host.RunFor(0.4);
        // Compared exactly, so the effect has to end by setting the scale to 1, not by creeping
        // toward it.
        Assert.Equal(1f, figure.drawScale);
    }

    [Fact]
    public void TheRageMeterFillsTowardTheThresholdDrainsWhileTheBonusRunsAndThenGoes()
    {
        using var host = Level(1);
        host.Frame();
        var meter = host.Scene.FindFirst<RageMeter>()!;
        var crowd = ActorsContoller.Instance!;
        var game = CrowdState.Of(host.Runtime);
        Assert.True(meter.meter!.ActiveSelf);
        Assert.Equal(0f, meter.filled);
        int threshold = crowd.amountOfActorsToRage;
        // Integer division, repeated in the expected value below: a threshold of 5 gives 2, and
        // the meter should read 2 / 5 = 0.4, not 0.5.
        game.RageCounter = threshold / 2;
        host.Frame();
        Assert.Equal((threshold / 2) / (float)threshold, meter.filled, 4);
        // Reaching the threshold exactly is enough to start the bonus, within two steps.
        game.RageCounter = threshold;
        host.Step(2);
        Assert.True(crowd.rageIsActive);
        host.RunFor(1.0);
        // One second in, the meter must be partly drained. The wide range leaves the bonus length
        // free to be tuned, as long as it ends within the 6 further seconds run below.
        Assert.InRange(meter.filled, 0.1f, 0.9f);
        host.RunFor(6.0);
        Assert.False(crowd.rageIsActive);
        Assert.False(meter.meter.ActiveSelf);   // once a level
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(480, 854)]
    public void TheRunningScreenFitsTheWindowWithoutOverlaps(int width, int height)
    {
        using var host = Level(1, new Vec2(width, height));
        host.Frame();
        var screen = CanvasController.Instance!.inGameCanvas!;
        // The separate pieces of the running screen, with the start prompt up (it is while the level waits).
        string[] pieces = ["LevelBadge", "Progress", "Rage/Meter", "StartPrompt/Prompt"];
        var rects = pieces.Select(p => (p, screen.Transform.Find(p)!.SceneObject.GetComponent<Panel>()!.GetScreenRect())).ToList();
        // The progress bar's end circles stick out of its bar.
        var progress = screen.Transform.Find("Progress")!;
        foreach (var end in new[] { "From", "To" })
            rects.Add(("Progress/" + end, progress.Find(end)!.SceneObject.GetComponent<Panel>()!.GetScreenRect()));
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{name} {r} leaves the {width}x{height} window");
        // Visits each pair once. Four pieces and two end circles make 15 pairs; the three pairs
        // within the progress bar are skipped, which leaves 12 to check.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                if (a.StartsWith("Progress") && b.StartsWith("Progress")) continue;   // one piece
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Touching edges pass: a panel spanning 10 to 30 and another starting at 30 do not
                // overlap.
                bool apart = ra.X + ra.Width <= rb.X || rb.X + rb.Width <= ra.X || ra.Y + ra.Height <= rb.Y || rb.Y + rb.Height <= ra.Y;
                Assert.True(apart, $"{a} {ra} overlaps {b} {rb} at {width}x{height}");
            }
        // The heads-up strip keeps to the top quarter: the view ahead stays clear.
        var rage = rects.Single(r => r.Item1 == "Rage/Meter").Item2;
        // In a window 1280 high the meter must end by 320, and in one 720 high by 180.
        Assert.True(rage.Y + rage.Height <= height * 0.25f, $"the top strip reaches {rage.Y + rage.Height} of {height}");
    }
}
