/*
 * Drives PauseControl.Update by hand, one call per window frame, with pointer input, a lost focus
 * flag, a toggle flag and menu moves. While the game is paused, Update works the pause screen
 * itself; while it runs, the frame Update returns is what the game should be given, and tests
 * inspect it or submit it. Most tests start from a shipped level that has already run for a while,
 * and reach its screens through static instances, which are read only after the level has loaded.
 */
using Polechain.Game.Crowd;
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.UI;
using Polechain.Sim.Demo;

namespace Polechain.Tests.Desktop;

/// <summary>Pausing a shipped level the way the window does: a lost focus or Esc, the pause screen, its button.</summary>
public class PauseTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The frame the tests vary using with: a 720 by 1280 window and no pointer input.
    /// </summary>
    private static readonly InputFrame Idle = new() { ScreenSize = new Vec2(720, 1280) };

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static SimHost Level1()
    {
        var host = new SimHost(new ContentScenes(Root));
        // A failed load shows the loader's own message in the test output.
        Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
        host.RunFor(2);
        return host;
    }

    /// <summary>
    /// Looked up at each use, so it is read only after Level1 has loaded the scene.
    /// </summary>
    private static Button Resume => PauseScreen.Instance!.resumeButton!;

    /// <summary>A press and a release at a window point while paused, the way the window feeds them.</summary>
    private static void ClickWhilePaused(PauseControl pause, GameRuntime rt, Vec2 at, Vec2? releaseAt = null)
    {
        // Press and release are separate updates, so the control has to remember the press;
        // releaseAt lets the pointer leave the button in between.
        pause.Update(rt, Idle with { PointerDown = true, PointerPosition = at }, lostFocus: false, toggle: false);
        pause.Update(rt, Idle with { PointerDown = false, PointerPosition = releaseAt ?? at }, lostFocus: false, toggle: false);
    }

    [Fact]
    public void LosingFocusShowsThePauseScreenWithTheLevelAndItsButtonResumes()
    {
        using var host = Level1();
        var pause = new PauseControl();
        var screen = PauseScreen.Instance!.screen!;
        Assert.False(screen.ActiveSelf);

        pause.Update(host.Runtime, Idle, lostFocus: true, toggle: false);
        Assert.True(host.Runtime.IsPaused);
        Assert.True(screen.ActiveInHierarchy);
        // The level brings its own pause screen, so the window has no banner to draw.
        Assert.False(PauseControl.NeedsBanner(host.Runtime));
        Assert.Contains(screen.GetComponentsInChildren<Label>(), l => l.text == "LEVEL 1");

        // Paused frames do not run: a press beside the button does nothing, a drag off it is no click.
        ClickWhilePaused(pause, host.Runtime, new Vec2(40, 40));
        ClickWhilePaused(pause, host.Runtime, Resume.ScreenCenter, releaseAt: new Vec2(40, 40));
        Assert.True(host.Runtime.IsPaused);

        ClickWhilePaused(pause, host.Runtime, Resume.ScreenCenter);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(screen.ActiveSelf);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("pad")]
    public void ATapOrThePadsConfirmResumes(string how)
    {
        using var host = Level1();
        var pause = new PauseControl();
        pause.Update(host.Runtime, Idle, lostFocus: true, toggle: false);
        CanvasController.Instance!.EnableLoseScreen();     // a result screen under the pause screen: its button is not the one
        // The tap has to hit the button by position. Confirm carries no position, so the button
        // has to be found without one.
        if (how == "tap") pause.Update(host.Runtime, Idle with { PointerTap = true, PointerPosition = Resume.ScreenCenter }, lostFocus: false, toggle: false);
        else pause.Update(host.Runtime, Idle, lostFocus: false, toggle: false, menu: default(MenuInput) with { Confirm = true });
        Assert.False(host.Runtime.IsPaused);
    }

    [Fact]
    public void ThePadsConfirmOnAResultScreenIsATapOnItsButton()
    {
        using var host = Level1();
        CanvasController.Instance!.EnableLoseScreen();
        host.RunFor(2);   // the screen comes in after a moment
        var retry = host.Scene.FindFirst<RetryButton>()!.SceneObject.GetComponent<Button>()!;
        // The game is not paused here, so Update does not press the button itself: it turns
        // Confirm into a pointer frame for the game to handle.
        var input = new PauseControl().Update(host.Runtime, Idle, lostFocus: false, toggle: false, menu: default(MenuInput) with { Confirm = true });
        // A tap is a press and release already over within the frame, hence no PointerDown.
        Assert.True(input.PointerTap && !input.PointerDown);
        Assert.Equal(retry.ScreenCenter, input.PointerPosition);
    }

    [Fact]
    public void TheKeysMoveTheFocusOverThePauseScreensButtonsAndPressTheFocusedOne()
    {
        using var host = Level1();
        var pause = new PauseControl();
        // Nothing listens for quit or settings yet, and the focus starts on RESUME.
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);
        Assert.Same(Resume, pause.Focused);
        bool quit = false;
        // The handlers have to be in place before the screen is shown again, because SETTINGS and
        // QUIT are offered only where a host takes them. That is why the next two toggles resume
        // and then pause once more.
        host.Runtime.Services.Device.QuitRequested += () => quit = true;
        host.Runtime.Services.Device.SettingsRequested += () => { };
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);     // shown again, now with SETTINGS and QUIT
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);
        // Several moves can arrive in one update and are applied in order, so Confirm acts on the
        // button the first two moves reached.
        var moves = new List<MenuInput> { default(MenuInput) with { Down = true }, default(MenuInput) with { Right = true }, default(MenuInput) with { Confirm = true } };
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: false, moves);
        Assert.True(quit);                                                     // RESUME -> SETTINGS -> QUIT, pressed
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: false, menu: default(MenuInput) with { Back = true });
        Assert.False(host.Runtime.IsPaused);                                   // B resumes
    }

    [Fact]
    public void ALevelWaitingForItsStartStartsOnConfirm()
    {
        // With startLevels off the host leaves a loaded level waiting, which the other tests do
        // not want.
        var host = new SimHost(new ContentScenes(Root), startLevels: false);
        using (host)
        {
            Assert.True(host.Runtime.LoadSceneNow(1));
            host.Frame();
            Assert.True(host.Runtime.IsWaitingToStart);
            var input = new PauseControl().Update(host.Runtime, Idle, lostFocus: false, toggle: false, menu: default(MenuInput) with { Confirm = true });
            // Update alone does not start the level: the frame it returns has to be submitted, and
            // the runtime has to run a frame to read it.
            host.Runtime.Input.Submit(input);
            host.Runtime.Frame(1f / 60f);
            Assert.False(host.Runtime.IsWaitingToStart);
        }
    }

    [Fact]
    public void EscPausesAndResumesAndNothingMovesMeanwhile()
    {
        using var host = Level1();
        var pause = new PauseControl();
        // Fetched before the pause so that the same actor is compared before, during and after it.
        var head = ActorsContoller.Instance!.GetFirstActorInGroup()!;
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);
        Assert.True(PauseScreen.Instance!.IsShown);

        // What the window does while paused: it draws, and runs no frame.
        float z = head.Transform.Position.Z, time = host.Clock.Time, real = host.Clock.RealTime;
        for (int i = 0; i < 30; i++) pause.Update(host.Runtime, Idle, lostFocus: false, toggle: false);
        // Exact equality is right for these floats, since thirty paused updates must not touch
        // them. The real time clock has to stand still as well as the game's.
        Assert.Equal((z, time, real), (head.Transform.Position.Z, host.Clock.Time, host.Clock.RealTime));

        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(PauseScreen.Instance.IsShown);
        host.Step(10);
        // The crowd runs towards larger Z, so a larger value shows that the simulation moves
        // again.
        Assert.True(head.Transform.Position.Z > z);
    }

    [Fact]
    public void APausedSceneWithoutAPauseScreenGetsTheWindowsBanner()
    {
        // The demo scene has no pause screen of its own.
        using var host = new SimHost(DemoScene.Provider());
        Assert.True(host.Runtime.LoadSceneNow(0));
        host.Frame();
        var pause = new PauseControl();
        // A missing pause screen alone is not enough: the banner is needed only once the game is
        // paused.
        Assert.False(PauseControl.NeedsBanner(host.Runtime));
        pause.Update(host.Runtime, Idle, lostFocus: false, toggle: true);
        Assert.True(PauseControl.NeedsBanner(host.Runtime));
    }
}
