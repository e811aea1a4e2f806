/*
 * Checks what the in-game canvas reports against the state of the level behind it. Progress is
 * followed by letting a CrowdPilot play frames of level 1, while the track end it is measured
 * against is tested on hand-placed pieces. The waiting state needs a host made with startLevels:
 * false; a level then draws frames without stepping its clock until an input strong enough
 * arrives. From there LevelManager's stages take over, and the tests move on to the finish or the
 * end by calling it directly.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.Track;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.UI;
using FinishLine = Polechain.Game.Finishing.Finish;

namespace Polechain.Tests.Game.UI;

/// <summary>What the player reads during a shipped level: the progress bar, the start prompt, the level number on every screen.</summary>
public class InGameScreenTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The progress bar's fill as the canvas prefab authors it: the full bar.</summary>
    private const float FullFill = 332f;

    private static SimHost Level(int index)
    {
        var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(index), host.Runtime.LastLoadError?.Message);
        return host;
    }

    /// <summary>
    /// Plays one frame as the pilot would. The input is set before the frame so that this frame
    /// already steers by it, and it is released when the pilot does not want to hold, or the last
    /// axis would stay pressed.
    /// </summary>
    private static void Pilot(SimHost host, CrowdPilot pilot)
    {
        var steer = pilot.Steer(host.Runtime);
        if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
        host.Frame();
    }

    [Fact]
    public void TheProgressBarFillsWithTheRunNeverBackAndIsFullFromTheFinish()
    {
        using var host = Level(1);
        host.Frame();
        var bar = host.Scene.FindFirst<LevelProgressBar>()!;
        var fill = bar.fill!;
        // At zero progress the fill is as wide as it is high, not zero wide.
        Assert.Equal((0f, fill.size.Y), (bar.progress, fill.size.X));   // empty: a round end where the bar begins

        var pilot = new CrowdPilot();
        float last = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            Pilot(host, pilot);
            Assert.True(bar.progress >= last, $"the bar ran back from {last} to {bar.progress}");
            last = bar.progress;
        }
        // Eight seconds must leave the run unfinished, so that the jump to full below comes from
        // the finish stage and not from distance covered.
        Assert.InRange(bar.progress, 0.15f, 0.95f);
        Assert.True(fill.size.X > fill.size.Y && fill.size.X < FullFill);

        LevelManager.Instance!.SetFinishStage();
        host.Frame();
        Assert.Equal((1f, FullFill), (bar.progress, fill.size.X));
    }

    [Fact]
    public void TheLevelEndsAtTheFurthestTrackEndOrAtTheFinishLineWhenThereIsOne()
    {
        using var host = new SimHost();
        // Without track or finish line there is no end to report: null, not 0.
        Assert.Null(TrackLayout.LevelEndZ(host.Runtime));
        // Going by position and length, the ends lie at 50, at 90 and, for the piece turned by 180
        // degrees, at 80. That last piece starts at 100, which is the furthest point, so both ends
        // of a piece have to be considered.
        foreach (var (z, length, turn) in new[] { (0f, 50f, 0f), (60f, 30f, 0f), (100f, 20f, 180f) })
        {
            var piece = host.Create("Track");
            piece.Transform.Position = new Vec3(0, 0, z);
            piece.Transform.Rotation = Rotations.Euler(0, turn, 0);
            piece.AddComponent<TrackSegment>().length = length;
        }
        host.Frame();
        Assert.Equal(100f, TrackLayout.LevelEndZ(host.Runtime)!.Value, 3);   // the turned piece runs back from 100 to 80

        var finish = host.Create("FinishLine");
        finish.Transform.Position = new Vec3(0, 0, 72);
        finish.AddComponent<FinishLine>();
        // The finish line wins even though the track goes on to 100.
        Assert.Equal(72f, TrackLayout.LevelEndZ(host.Runtime));
    }

    public enum StartBy { Press, LeftKey, Stick }

    [Theory]
    [InlineData(StartBy.Press)]
    [InlineData(StartBy.LeftKey)]
    [InlineData(StartBy.Stick)]
    public void TheLevelWaitsDrawnForTheFirstHoldWithThePromptUpThenStartsAsBefore(StartBy by)
    {
        using var host = new SimHost(new ContentScenes(Root), startLevels: false);
        Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
        int drawn = 0;
        // Calls the runtime's own Frame to pass a draw callback, which counts the frames that were
        // drawn. No input is given, so the clock and the physics step count must stay at 0.
        for (int i = 0; i < 120; i++) host.Runtime.Frame(1f / 60f, () => drawn++);
        var start = host.Scene.FindFirst<StartPrompt>()!;
        var hero = ActorsContoller.GroupedActors.Single();
        // Two seconds of frames: all drawn, none stepped, the prompt up.
        Assert.Equal((120, 0f, 0L), (drawn, host.Clock.Time, host.Clock.PhysicsStepCount));
        Assert.Equal((eLevelStage.start, 0f), (LevelManager.Instance!.LevelStage, hero.Transform.Position.Z));
        // One call to action, its hand pressing and dragging across while the level waits.
        Assert.True(start.prompt!.ActiveInHierarchy);
        Assert.Equal("HOLD AND DRAG TO STEER", start.prompt.GetComponentInChildren<Label>()!.text);
        Assert.Single(start.prompt.GetComponentsInChildren<Label>());
        var handAt = start.hand!.position;
        // The hand moves by the frame's own time, since the level's clock stands still while it
        // waits.
        host.Runtime.Frame(0.5f, () => { });
        Assert.NotEqual(handAt.X, start.hand.position.X);
        Assert.True(host.Runtime.IsWaitingToStart);

        // Three kinds of input must be accepted as the first hold: a pointer press, the left key
        // and a stick at 0.6.
        switch (by)
        {
            case StartBy.Press: host.SetPointer(true, new Vec2(360, 900)); break;
            case StartBy.LeftKey: host.SetKeys(true, false); break;
            case StartBy.Stick: host.SetGamepad(0.6f); break;
        }
        host.Frame();
        host.Input.Release();
        // One frame of holding is enough, and letting go does not send the level back to waiting.
        Assert.False(host.Runtime.IsWaitingToStart);
        Assert.Equal(eLevelStage.start, LevelManager.Instance!.LevelStage);
        Assert.True(start.prompt.ActiveSelf);    // held: the level starts, and the hand still shows the drag
        host.Step(5);
        // Then the stage machine runs as it always has: moving one second after the first stepped frame.
        host.RunFor(LevelManager.StartDelay - 6 / 60.0 - 0.01);
        Assert.Equal(eLevelStage.start, LevelManager.Instance!.LevelStage);
        host.RunFor(0.03);
        Assert.Equal(eLevelStage.moving, LevelManager.Instance!.LevelStage);
        Assert.True(start.prompt.ActiveInHierarchy);
        LevelManager.Instance!.SetFinishStage();
        host.Frame();
        Assert.False(start.prompt.ActiveSelf);      // the vault is not steered
    }

    [Fact]
    public void StickDriftDoesNotStartTheLevel()
    {
        using var host = new SimHost(new ContentScenes(Root), startLevels: false);
        Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
        host.Frame();
        host.SetGamepad(0.1f);   // stick drift
        host.Step(10);
        Assert.True(host.Runtime.IsWaitingToStart);
        // Ten steps were asked for, yet no game time may pass while the level is waiting.
        Assert.Equal(0f, host.Clock.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryScreenNamesTheLevelThePlayerIsOn(bool win)
    {
        var services = GameServices.ForTests();
        services.Preferences.SetInt(GameManager.LevelKey, 2);
        using var host = new SimHost(new ContentScenes(Root), services);
        // Scene 0 is loaded, not scene 2: the level number has to come from the saved preference,
        // and the three frames give the game time to bring that level up.
        Assert.True(host.Runtime.LoadSceneNow(0));
        host.Frames(3);
        var canvas = CanvasController.Instance!;
        static string[] Texts(SceneObject screen) => screen.GetComponentsInChildren<LevelNumberLabel>().Select(n => n.GetComponent<Label>()!.text).ToArray();
        // Order and count matter in this comparison: the badge text, then the current and the next
        // level's bare numbers.
        Assert.Equal(["LEVEL 2", "2", "3"], Texts(canvas.inGameCanvas!));

        LevelManager.Instance!.EndLevel(win);
        host.RunFor(3);   // the screen comes in after a moment
        Assert.Equal(["LEVEL 2"], Texts(win ? canvas.winScreen! : canvas.loseScreen!));
    }
}
