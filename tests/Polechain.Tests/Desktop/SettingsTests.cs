/*
 * Checks the player's settings from the file through the settings screen to the keys that steer.
 * Tests that care about saving load the same path in a temporary folder twice, so the second load
 * sees only what reached the disk; the others use settings held in memory. A screen is opened,
 * then driven by Press, KeyPressed or Update. Pressing a bind button makes its row wait, and
 * Binding names that row until a key is accepted or the wait is given up.
 */
using Polechain.Game.UI;
using Polechain.Platform.Content;
using Polechain.Tests.Platform.Services;
using Raylib_cs;

namespace Polechain.Tests.Desktop;

/// <summary>The player's settings: the file, the screen that changes them, and the keys they bind.</summary>
public class SettingsTests
{
    /// <summary>
    /// A second call for the same folder builds a new object from the file, as a restart would.
    /// Tests that check messages pass their own log.
    /// </summary>
    private static PlayerSettings InFolder(TempDir dir, DebugLog? log = null) => PlayerSettings.Load(dir.File(PlayerSettings.FileName), log ?? new DebugLog());

    [Fact]
    public void PressesOnTheScreenAreSavedAndReadBack()
    {
        using var dir = new TempDir();
        var screen = new SettingsScreen(InFolder(dir));
        screen.Open(fullscreen: false);
        // A volume press moves ten points: effects go from 100 to 90 here and to 80 with the next
        // press.
        Assert.Equal(SettingsAction.Changed, screen.Press(SettingsScreen.Item.EffectsDown));
        screen.Press(SettingsScreen.Item.EffectsDown);
        // Music starts at 80, so two presses reach 100 and the third has nowhere to go.
        screen.Press(SettingsScreen.Item.MusicUp);
        screen.Press(SettingsScreen.Item.MusicUp);
        screen.Press(SettingsScreen.Item.MusicUp);      // past 100 stays at 100
        screen.Press(SettingsScreen.Item.Mute);
        // One press takes multisampling from its automatic default to 4.
        screen.Press(SettingsScreen.Item.Msaa);
        Assert.Equal("ON", screen.Value(8));           // ghosts are shown unless turned off
        screen.Press(SettingsScreen.Item.Ghosts);
        Assert.Equal("OFF", screen.Value(8));
        // Each button shows its own row's value.
        Assert.Equal(("GHOSTS", "SOUND", "PAUSE"), (screen.Label(SettingsScreen.RowOf(SettingsScreen.Item.Ghosts)),
            screen.Label(SettingsScreen.RowOf(SettingsScreen.Item.Mute)), screen.Label(SettingsScreen.RowOf(SettingsScreen.Item.BindPause))));
        // The screen cannot switch the window itself, so it returns an action for the caller to
        // carry out. The new value is saved all the same, as the reload below shows.
        Assert.Equal(SettingsAction.ToggleFullscreen, screen.Press(SettingsScreen.Item.Fullscreen));
        screen.Press(SettingsScreen.Item.BindLeft);
        // J is free, so it is bound at once and the row shows its name.
        Assert.True(screen.KeyPressed(KeyboardKey.J));
        Assert.Equal("J", screen.Value(9));

        // Nothing was closed or saved explicitly, so whatever is read back was written by the
        // presses themselves.
        var again = InFolder(dir);
        Assert.Equal((80, 100, true, true, 4, KeyboardKey.J, false), (again.EffectsVolume, again.MusicVolume, again.Muted, again.Fullscreen, again.Msaa, again.SteerLeft, again.Ghosts));
        // Muting leaves the volume at 80 and only brings the gain to zero, so unmuting restores
        // the old loudness.
        Assert.Equal(0f, again.EffectsGain);       // muted: applied as silence
        again.Muted = false;
        Assert.Equal(PlayerSettings.GainOf(80), again.EffectsGain);
        // Saving must leave no temporary file behind; its name carries the process id.
        Assert.False(File.Exists(dir.File(PlayerSettings.FileName + "." + Environment.ProcessId + ".tmp")));
    }

    /// <summary>
    /// The first text does not parse at all; the second is valid JSON but an array, where the
    /// settings need an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void AnUnreadableFileIsMovedAsideAndTheDefaultsUsed(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PlayerSettings.FileName), text);
        var log = new DebugLog();
        var s = InFolder(dir, log);
        Assert.Equal((80, 100, false, KeyboardKey.A, KeyboardKey.Escape), (s.MusicVolume, s.EffectsVolume, s.Muted, s.SteerLeft, s.Pause));
        // The text is kept unchanged under the .corrupt name, so a player can still recover hand
        // edits.
        Assert.Equal(text, File.ReadAllText(dir.File(PlayerSettings.FileName + ".corrupt")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(dir.File(PlayerSettings.FileName)));
    }

    [Fact]
    public void ValuesOutOfRangeAndKeysThatCannotBeBoundFallBack()
    {
        using var dir = new TempDir();
        // Five values are wrong, each in a file that is otherwise readable, so every setting has
        // to fall back by itself and the file stays in use.
        File.WriteAllText(dir.File(PlayerSettings.FileName), "{ \"effectsVolume\": 250, \"musicVolume\": -3, \"msaa\": 8, \"keySteerLeft\": 300, \"keyPause\": 0 }");
        var log = new DebugLog();
        var s = InFolder(dir, log);
        // Read as their defaults, as the README says, not clamped: a hand edit's 250 is not a wish for full volume.
        Assert.Equal((100, 80, PlayerSettings.MsaaAuto, KeyboardKey.A, KeyboardKey.Escape), (s.EffectsVolume, s.MusicVolume, s.Msaa, s.SteerLeft, s.Pause));
        string file = dir.File(PlayerSettings.FileName);
        Assert.Contains($"Settings file '{file}': \"musicVolume\" is -3, outside 0 to 100; read as its default, 80.", log.Lines.Select(l => l.Text));
        Assert.Contains($"Settings file '{file}': \"effectsVolume\" is 250, outside 0 to 100; read as its default, 100.", log.Lines.Select(l => l.Text));
        // One message for each bad value: two volumes, the multisampling and two keys.
        Assert.Equal(5, log.Lines.Count(l => l.Text.StartsWith($"Settings file '{file}'", StringComparison.Ordinal)));
        _ = s.MusicVolume + s.EffectsVolume;
        Assert.Equal(5, log.Lines.Count);   // said once, not at every read
    }

    [Fact]
    public void ASettingsFileIsNamedAsOneInItsMessages()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PlayerSettings.FileName), "not json");
        var log = new DebugLog();
        InFolder(dir, log);
        // Single also fails if the same problem is logged as more than one error.
        Assert.StartsWith($"Settings file '{dir.File(PlayerSettings.FileName)}' is unusable", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text);
    }

    // Keys from the file: one per action, Esc never steering, an arrow never another action's, only keys a keyboard sends.
    [Theory]
    [InlineData("\"keySteerLeft\": 65, \"keySteerRight\": 65, \"keyPause\": 65", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]   // all on A
    [InlineData("\"keySteerLeft\": 68, \"keySteerRight\": 68", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]                       // both steering on D
    [InlineData("\"keyPause\": 4", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]                                                     // a phone's back key
    [InlineData("\"keySteerLeft\": 256", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]                                               // Esc steering
    [InlineData("\"keySteerRight\": 263", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]                                              // the left arrow steering right
    [InlineData("\"keySteerLeft\": 74, \"keySteerRight\": 76, \"keyPause\": 80", KeyboardKey.J, KeyboardKey.L, KeyboardKey.P)]          // fine as it is
    [InlineData("\"keySteerLeft\": 68, \"keyPause\": 65", KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape)]                             // a swap half made: no free key for right, so all go back
    public void KeysFromTheFileAreOnePerActionOrTheirDefaults(string keys, KeyboardKey left, KeyboardKey right, KeyboardKey pause)
    {
        using var dir = new TempDir();
        // Only the keys under test are written, so an action missing from the file starts from its
        // default and can still clash with one that is present.
        File.WriteAllText(dir.File(PlayerSettings.FileName), "{ " + keys + " }");
        var log = new DebugLog();
        var s = InFolder(dir, log);
        Assert.Equal((left, right, pause), (s.SteerLeft, s.SteerRight, s.Pause));
        // States the rule itself apart from the expected keys: no two actions may share one.
        Assert.True(s.SteerLeft != s.SteerRight && s.SteerLeft != s.Pause && s.SteerRight != s.Pause);
        // J, L and P is the one case accepted as written. In the others a key was replaced, and
        // the log has to say so.
        if ((left, right, pause) != (KeyboardKey.J, KeyboardKey.L, KeyboardKey.P)) Assert.Contains(log.Lines, l => l.Text.Contains("; read as "));
    }

    [Fact]
    public void TheScreenRefusesAKeyAnotherActionHas()
    {
        var screen = new SettingsScreen(PlayerSettings.InMemory());
        screen.Open(false);
        screen.Press(SettingsScreen.Item.BindRight);
        // A refused key returns true as well, so the return value does not tell a bound key from a
        // refused one; Binding does.
        Assert.True(screen.KeyPressed(KeyboardKey.A));      // steers left already: still waiting
        Assert.True(screen.KeyPressed(KeyboardKey.Left));   // the left arrow steers left
        // Both refusals leave the row waiting and the old key in force.
        Assert.Equal((SettingsScreen.Item.BindRight, KeyboardKey.D), (screen.Binding, screen.Settings.SteerRight));
        screen.KeyPressed(KeyboardKey.L);
        // Binding is null once a key has been accepted.
        Assert.Equal((null, KeyboardKey.L), (screen.Binding, screen.Settings.SteerRight));
        screen.Press(SettingsScreen.Item.BindPause);
        // L was bound just above, so the clash check has to look at the current keys and not at
        // the defaults.
        screen.KeyPressed(KeyboardKey.L);
        Assert.Equal((SettingsScreen.Item.BindPause, KeyboardKey.Escape), (screen.Binding, screen.Settings.Pause));
        screen.KeyPressed(KeyboardKey.Back);                // a key a keyboard never sends
        Assert.Equal(KeyboardKey.Escape, screen.Settings.Pause);
        // Pressing another bind button starts a wait for that row, even though the pause row was
        // left without a new key.
        screen.Press(SettingsScreen.Item.BindLeft);
        screen.KeyPressed(KeyboardKey.Escape);              // gives up: Esc never steers
        Assert.Equal((null, KeyboardKey.A), (screen.Binding, screen.Settings.SteerLeft));
    }

    [Fact]
    public void ReboundKeysSteerAndTheOldOnesNoLonger()
    {
        var s = PlayerSettings.InMemory();
        s.SteerLeft = KeyboardKey.J;
        s.SteerRight = KeyboardKey.L;
        (bool, bool) Held(params KeyboardKey[] keys) => GameWindow.SteerKeys(k => keys.Contains(k), s);
        // The pair is left, then right. The held keys come from a callback, so no window or
        // keyboard is needed.
        Assert.Equal((true, false), Held(KeyboardKey.J));
        Assert.Equal((false, true), Held(KeyboardKey.L));
        // A and D steer only as long as they are bound; unlike the arrows they have no fixed role.
        Assert.Equal((false, false), Held(KeyboardKey.A, KeyboardKey.D));
        Assert.Equal((true, true), Held(KeyboardKey.Left, KeyboardKey.Right));   // the arrows always steer
    }

    [Fact]
    public void BindingWaitsForAKeyAndEscGivesUpExceptForPause()
    {
        var screen = new SettingsScreen(PlayerSettings.InMemory());
        screen.Open(false);
        screen.Press(SettingsScreen.Item.BindRight);
        Assert.Equal("PRESS A KEY", screen.Value(10));
        // The key is taken but not bound, so the player can simply press another.
        Assert.True(screen.KeyPressed(KeyboardKey.F11));        // kept for the window: still waiting
        Assert.Equal(SettingsScreen.Item.BindRight, screen.Binding);
        screen.KeyPressed(KeyboardKey.Escape);
        // Esc ends only the wait: the old key stays and the screen remains open.
        Assert.Equal((null, KeyboardKey.D, true), (screen.Binding, screen.Settings.SteerRight, screen.IsOpen));
        screen.Press(SettingsScreen.Item.BindPause);
        // Pause can be moved off Esc, and Esc then still closes this screen, as the last step
        // shows.
        screen.KeyPressed(KeyboardKey.P);
        Assert.Equal(KeyboardKey.P, screen.Settings.Pause);
        screen.KeyPressed(KeyboardKey.Escape);                  // not binding: back to the pause screen
        Assert.False(screen.IsOpen);
    }

    /// <summary>
    /// The arrows count as held by their steering direction although no setting names them, so they
    /// are refused with a message just as A and D are.
    /// </summary>
    [Theory]
    [InlineData("right", KeyboardKey.A, "A IS ALREADY STEER LEFT")]
    [InlineData("left", KeyboardKey.D, "D IS ALREADY STEER RIGHT")]
    [InlineData("left", KeyboardKey.Right, "RIGHT ARROW IS ALREADY STEER RIGHT")]
    [InlineData("pause", KeyboardKey.Left, "LEFT ARROW IS ALREADY STEER LEFT")]
    [InlineData("left", KeyboardKey.Escape, null)]        // Esc gives up a steering key
    public void AKeyAnotherBindingHoldsIsRefusedAndTheRowKeepsWaiting(string which, KeyboardKey key, string? message)
    {
        var row = which switch { "left" => SettingsScreen.Item.BindLeft, "right" => SettingsScreen.Item.BindRight, _ => SettingsScreen.Item.BindPause };
        var screen = new SettingsScreen(PlayerSettings.InMemory());
        screen.Open(false);
        screen.Press(row);
        screen.KeyPressed(key);
        var s = screen.Settings;
        // Whether the key was refused or the wait given up, none of the three bindings may change.
        Assert.Equal((KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape), (s.SteerLeft, s.SteerRight, s.Pause));
        // A null message marks the case that gives up, where the row stops waiting.
        if (message == null) { Assert.Null(screen.Binding); return; }
        Assert.Equal(message, screen.Message);
        Assert.Equal(row, screen.Binding);
        // Accepting a key also clears the refusal, leaving an empty message rather than null.
        screen.KeyPressed(KeyboardKey.K);       // a free key still binds
        Assert.Null(screen.Binding);
        Assert.Equal("", screen.Message);
    }

    [Fact]
    public void ResetToDefaultsPutsEverySettingBackAndSavesIt()
    {
        using var dir = new TempDir();
        var screen = new SettingsScreen(InFolder(dir));
        // Opened as fullscreen so that the reset has a window state to undo.
        screen.Open(fullscreen: true);
        // Flashes is pressed twice to go from 2 through 1 to 0, while one press takes shake from 2
        // to 1, music from 80 to 70 and speed from 100 to 90.
        foreach (var item in new[] { SettingsScreen.Item.MusicDown, SettingsScreen.Item.Mute, SettingsScreen.Item.Shake, SettingsScreen.Item.Flashes, SettingsScreen.Item.Flashes, SettingsScreen.Item.SpeedDown, SettingsScreen.Item.Msaa })
            screen.Press(item);
        screen.Press(SettingsScreen.Item.BindLeft);
        screen.KeyPressed(KeyboardKey.J);
        // Shows that the changes had reached the file, so the values found after the reset cannot
        // just be defaults that were never replaced.
        var before = InFolder(dir);
        Assert.Equal((70, true, 1, 0, 90, KeyboardKey.J), (before.MusicVolume, before.Muted, before.Shake, before.Flashes, before.GameSpeedPercent, before.SteerLeft));

        // The default is windowed, so resetting from fullscreen returns the toggle for the caller
        // to carry out.
        Assert.Equal(SettingsAction.ToggleFullscreen, screen.Press(SettingsScreen.Item.Reset));    // the window leaves fullscreen
        // Read from the file again: the reset has to be saved too, not only shown.
        var after = InFolder(dir);
        Assert.Equal((80, 100, false, false, PlayerSettings.MsaaAuto, 2, 2, 100), (after.MusicVolume, after.EffectsVolume, after.Muted, after.Fullscreen, after.Msaa, after.Shake, after.Flashes, after.GameSpeedPercent));
        Assert.Equal((KeyboardKey.A, KeyboardKey.D, KeyboardKey.Escape), (after.SteerLeft, after.SteerRight, after.Pause));
        Assert.Equal("OFF", screen.Value(3));
    }

    [Fact]
    public void TheKeysAloneReachAndPressEveryButton()
    {
        var screen = new SettingsScreen(PlayerSettings.InMemory());
        screen.Open(false);
        // Buttons get their rectangles here, which the click further down needs.
        screen.Layout(720, 1280);
        var none = new InputFrame();
        var seen = new HashSet<SettingsScreen.Item>();
        for (int i = 0; i < Enum.GetValues<SettingsScreen.Item>().Length; i++)
        {
            // Recorded before the move, so the button that has the focus at the start is counted
            // as well.
            seen.Add(screen.Focus);
            screen.Update(new MenuInput(false, true, false, false, false, false, false, false), none);
        }
        // There are as many steps as buttons, so a full set means the focus visited each one once,
        // with no repeats on the way.
        Assert.Equal(Enum.GetValues<SettingsScreen.Item>().Length, seen.Count);
        while (screen.Focus != SettingsScreen.Item.SpeedDown) screen.Update(default(MenuInput) with { Previous = true }, none);
        // Confirm presses the focused button, taking the speed from 100 to 90.
        Assert.Equal(SettingsAction.Changed, screen.Update(default(MenuInput) with { Confirm = true }, none));
        Assert.Equal(90, screen.Settings.GameSpeedPercent);
        // A quick click (down and up within one frame) on a button presses it.
        var up = screen.Items[(int)SettingsScreen.Item.SpeedUp].Rect;
        // The rectangle was found by using the enum value as an index, so the item list has to
        // stay in enum order. The tap needs no earlier frame with the pointer down.
        screen.Update(default(MenuInput), none with { PointerTap = true, PointerPosition = new Vec2(up.X + up.Width / 2, up.Y + up.Height / 2) });
        Assert.Equal(100, screen.Settings.GameSpeedPercent);
        Assert.Equal(SettingsAction.Back, screen.Update(default(MenuInput) with { Back = true }, none));
        Assert.False(screen.IsOpen);
    }

    // Portrait, landscape, fullscreen and the smallest window: every button inside the card, the card inside
    // the window, no two buttons overlapping, and each found by a click at its centre.
    [Theory]
    [InlineData(506, 901)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(240, 320)]
    public void TheScreenFitsEveryWindow(int w, int h)
    {
        var screen = new SettingsScreen(PlayerSettings.InMemory());
        // The layout needs only the window size; the screen does not have to be open.
        screen.Layout(w, h);
        var card = screen.Card;
        // The comparisons include the edges, so a card that exactly fills the window passes.
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= w && card.Y + card.Height <= h, $"card {card.X},{card.Y} {card.Width}x{card.Height}");
        var items = screen.Items.ToArray();
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].Rect;
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= card.Y + card.Height, $"{items[i].Item}");
            // The centre of each button has to hit that button, which ties the drawn rectangles to
            // the hit test.
            Assert.Equal(items[i].Item, screen.HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
            // Comparing only with earlier buttons checks each pair once.
            for (int k = 0; k < i; k++)
            {
                var o = items[k].Rect;
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so buttons may share an edge: one ending at 10 and one starting at 10 do not
                // overlap.
                Assert.False(r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height, $"{items[i].Item} overlaps {items[k].Item}");
            }
        }
    }

    [Fact]
    public void ThePauseScreenOffersSettingsAndQuitOnlyWhereAHostTakesThem()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "content");
        // This host is disposed before the second one is created, because the pause screen is
        // reached through a static instance.
        using (var bare = new SimHost(new ContentScenes(root)))
        {
            Assert.True(bare.Runtime.LoadSceneNow(1));
            bare.Frame();
            new PauseControl().Update(bare.Runtime, new InputFrame { ScreenSize = new Vec2(720, 1280) }, lostFocus: true, toggle: false);
            Assert.True(PauseScreen.Instance!.IsShown);
            // Nothing has subscribed to the device's requests, so both buttons stay hidden while
            // the screen itself is shown.
            Assert.False(PauseScreen.Instance.settingsButton!.SceneObject.ActiveSelf || PauseScreen.Instance.quitButton!.SceneObject.ActiveSelf);
        }
        var services = GameServices.ForTests();
        int settings = 0, quits = 0;
        // Subscribed before the pause, so both buttons are there when the screen is shown.
        services.Device.SettingsRequested += () => settings++;
        services.Device.QuitRequested += () => quits++;
        using var host = new SimHost(new ContentScenes(root), services);
        Assert.True(host.Runtime.LoadSceneNow(1));
        host.Frame();
        var pause = new PauseControl();
        var idle = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        pause.Update(host.Runtime, idle, lostFocus: true, toggle: false);
        // Read again after the second host's load, since the earlier instance belonged to the
        // scene of the first.
        var screen = PauseScreen.Instance!;
        // The request must not resume the game, or the tap on QUIT after it would find no pause
        // screen.
        pause.Update(host.Runtime, idle with { PointerTap = true, PointerPosition = screen.settingsButton!.ScreenCenter }, false, false);
        pause.Update(host.Runtime, idle with { PointerTap = true, PointerPosition = screen.quitButton!.ScreenCenter }, false, false);
        // Each tap raises its own event exactly once.
        Assert.Equal((1, 1), (settings, quits));
        Assert.True(host.Runtime.IsPaused);
    }
}
