/*
 * Tests the command line's choice of opening screen, then drives the level map and the title
 * screen without a window. Each screen is opened and laid out first, then fed key presses or a
 * pointer tap through Update, whose return value tells what was chosen. Progress comes from an
 * in-memory preference store, so each test sets up its own saved level and records.
 */
using Polechain.Game.Flow;
using Raylib_cs;

namespace Polechain.Tests.Desktop;

/// <summary>The title and the level map: when they show, what the tiles say, and that the keys alone reach everything.</summary>
public class FrontScreensTests
{
    /// <summary>
    /// A frame without pointer input, shared by the tests; the tap further down is made on a copy
    /// with "with", which leaves this one unchanged.
    /// </summary>
    private static readonly InputFrame None = new();

    /// <summary>
    /// Splitting drops empty entries, so "" stands for no arguments at all rather than one empty
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--title --frames 10", true)]
    [InlineData("--level 2", false)]
    [InlineData("--endless", false)]
    [InlineData("--autoplay", false)]
    [InlineData("--frames 10", false)]
    [InlineData("--replay x.replay", false)]
    [InlineData("--record x.replay", false)]
    [InlineData("--settings", false)]
    [InlineData("--play-code ABCDE", false)]
    public void ThePlayStartsOnTheTitleUnlessStartedStraightIntoSomething(string args, bool title)
        => Assert.Equal(title, CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ShowsTitle);

    /// <summary>
    /// Turns keys pressed in a single frame into one menu input, the same way for both screens.
    /// </summary>
    private static MenuInput Key(params KeyboardKey[] keys)
    {
        var k = new FrameKeys();
        k.Set(keys);
        return MenuInput.FromKeys(k);
    }

    [Fact]
    public void TilesShowStarsBestAndLocksAndGoingBackKeepsLaterLevelsOpen()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameManager.LevelKey, 4);
        LevelRecords.Won(prefs, new DebugLog(), 1, 12, 3, 100);
        LevelRecords.Won(prefs, new DebugLog(), 2, 7, 1, 80);
        var tiles = LevelMapScreen.Read(prefs, 6, _ => ("Lagoon", new Raylib_cs.Color(1, 2, 3, 255)));
        // Tiles are in level order from level 1, so a saved level of 4 opens indexes 0 to 3 and
        // locks 4 and 5.
        Assert.Equal([false, false, false, false, true, true], tiles.Select(t => t.Locked));
        Assert.Equal([false, false, false, true, false, false], tiles.Select(t => t.Current));
        Assert.Equal((3, 12, 100), (tiles[0].Stars, tiles[0].Best, tiles[0].Speed));
        Assert.Equal((1, 7, 80), (tiles[1].Stars, tiles[1].Best, tiles[1].Speed));
        // Level 3 is open but was never won, so it has no stars and a null best rather than a best
        // of 0.
        Assert.Equal((0, (int?)null), (tiles[2].Stars, tiles[2].Best));

        // Replaying level 2 moves the saved level back; the map still opens up to level 4.
        LevelRecords.KeepHighest(prefs);
        // The highest level is kept while the saved one is still 4; only then is it lowered to 2.
        prefs.SetInt(GameManager.LevelKey, 2);
        tiles = LevelMapScreen.Read(prefs, 6, _ => ("", default));
        Assert.Equal(4, tiles.Count(t => !t.Locked));
        Assert.True(tiles[1].Current);
    }

    [Fact]
    public void TheMapIsDrivenByTheKeysAndALockedLevelSaysSo()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameManager.LevelKey, 2);
        var map = new LevelMapScreen();
        map.Open(LevelMapScreen.Read(prefs, 8, _ => ("", default)));
        map.Layout(720, 1280);
        Assert.Equal(1, map.Focus);                                     // the saved level has the focus
        // Focus is an index from 0, but Update returns the level number from 1, with 0 for going
        // back and null when nothing was chosen.
        Assert.Equal(2, map.Update(Key(KeyboardKey.Enter), None));
        // Both keys count in one frame: Right moves to level 3, then Space tries it and finds it
        // locked.
        Assert.Null(map.Update(Key(KeyboardKey.Right, KeyboardKey.Space), None));
        Assert.Equal("LEVEL 3 OPENS WHEN LEVEL 2 IS WON", map.Message);
        map.Update(Key(KeyboardKey.Down), None);                        // 3 -> 7 (four a row)
        Assert.Equal(6, map.Focus);
        // Eight levels fill two rows of four, so below index 6 there is only BACK.
        map.Update(Key(KeyboardKey.Down), None);
        Assert.Equal(map.BackIndex, map.Focus);
        Assert.Equal(0, map.Update(Key(KeyboardKey.Enter), None));      // BACK
        Assert.Equal(0, map.Update(Key(KeyboardKey.Escape), None));
        var one = map.Rects[0];
        // Five pixels inside the first tile; the tap opens level 1 although the focus is still on
        // BACK.
        Assert.Equal(1, map.Update(default(MenuInput), None with { PointerTap = true, PointerPosition = new Vec2(one.X + 5, one.Y + 5) }));
    }

    [Fact]
    public void KeysPressedTogetherWithinOneFrameAllCountInTheirOrder()
    {
        var title = new TitleScreen();
        title.Open();
        title.Layout(720, 1280);
        var keys = new FrameKeys();
        keys.Set(KeyboardKey.Up, KeyboardKey.Up, KeyboardKey.Enter);      // PLAY -> QUIT -> ABOUT, pressed
        var moves = new List<MenuInput>();
        MenuInput.FromKeys(keys, moves);
        Assert.Null(title.Update(moves, None));
        Assert.True(title.AboutOpen);
        keys.Set(KeyboardKey.Enter, KeyboardKey.Down, KeyboardKey.Enter);  // closes the panel, then ABOUT -> QUIT
        MenuInput.FromKeys(keys, moves);
        // The first Enter is used up by closing the panel, and the last one chooses QUIT.
        Assert.Equal(TitleScreen.Item.Quit, title.Update(moves, None));
    }

    [Fact]
    public void TheTitleIsDrivenByTheKeysAndItsAboutPanelNamesTheLibraries()
    {
        var title = new TitleScreen();
        title.Open();
        title.Layout(1280, 720);
        Assert.Equal(TitleScreen.Item.Play, title.Update(Key(KeyboardKey.Enter), None));
        Assert.Null(title.Update(Key(KeyboardKey.Down), None));
        Assert.Equal(TitleScreen.Item.Levels, title.Update(Key(KeyboardKey.Space), None));
        title.Update(Key(KeyboardKey.Up), None);
        title.Update(Key(KeyboardKey.Up), None);                          // round from PLAY to QUIT
        Assert.Equal(TitleScreen.Item.Quit, title.Update(Key(KeyboardKey.Enter), None));
        // A full round takes as many Tabs as there are captions, so one fewer ends on the item
        // just before QUIT.
        for (int i = 0; i < TitleScreen.Captions.Length - 1; i++) title.Update(Key(KeyboardKey.Tab), None);   // QUIT round to ABOUT
        Assert.Null(title.Update(Key(KeyboardKey.Enter), None));          // ABOUT opens its panel
        Assert.True(title.AboutOpen);
        title.Update(Key(KeyboardKey.Escape), None);
        Assert.False(title.AboutOpen);
        // Name and licence must stand in the same line. The match is case-sensitive, so
        // "Raylib-cs" does not count for "raylib".
        foreach (var library in new[] { "raylib", "Raylib-cs", "Jitter2", ".NET" })
            Assert.Contains(TitleScreen.AboutLines, l => l.Contains(library) && l.Contains("licence"));
    }
}
