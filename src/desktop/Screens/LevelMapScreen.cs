using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Polechain.Game.Flow;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Polechain.Desktop.Screens;

/// <summary>
/// The level map: a tile for every shipped level with its number, its theme's colour, the most stars won
/// and the best score (and the game speed when an assisted play set it); levels up to the furthest one
/// reached can be played, later ones are locked, the saved one is marked. BACK goes to the title.
/// </summary>
internal sealed partial class LevelMapScreen
{
    public readonly record struct Tile(int Level, string Theme, Color Color, int Stars, int? Best, int Speed, bool Locked, bool Current);

    /// <summary>Tiles a row: four for a short list, five for a longer one, so every level and BACK fit a portrait screen.</summary>
    public int Columns => _tiles.Length <= 16 ? 4 : 5;

    private Tile[] _tiles = [];
    private Rectangle[] _rects = [];
    private readonly ClickTracker _clicks = new();
    private readonly Func<Vector2, int> _hit;
    private int _w = -1, _h = -1;

    public LevelMapScreen() => _hit = HitTest;

    public bool IsOpen { get; private set; }
    public ReadOnlySpan<Tile> Tiles => _tiles;
    /// <summary>The tiles' places, then BACK's.</summary>
    public ReadOnlySpan<Rectangle> Rects => _rects;
    public int Focus { get; private set; }
    public float Scale { get; private set; }
    public Vector2 Origin { get; private set; }
    public string Message { get; private set; } = "";
    public int BackIndex => _tiles.Length;

    /// <summary>What a level's tile shows, read from the preferences.</summary>
    public static Tile[] Read(PreferenceStore prefs, int levels, Func<int, (string Theme, Color Color)> theme)
    {
        int highest = LevelRecords.Highest(prefs);
        int saved = prefs.GetInt(GameManager.LevelKey, 1);
        var tiles = new Tile[levels];
        for (int i = 0; i < levels; i++)
        {
            int level = i + 1;
            var (name, color) = theme(level);
            // Past the last level every level is open (random levels are played).
            tiles[i] = new Tile(level, name, color, LevelRecords.Stars(prefs, level), LevelRecords.BestScore(prefs, level),
                LevelRecords.Speed(prefs, level), Locked: level > highest, Current: level == saved);
        }
        return tiles;
    }

    public void Open(Tile[] tiles)
    {
        _tiles = tiles;
        _rects = new Rectangle[tiles.Length + 1];
        _w = _h = -1;
        IsOpen = true;
        Message = "";
        Focus = 0;
        for (int i = 0; i < tiles.Length; i++) if (tiles[i].Current) Focus = i;
        _clicks.Reset();
    }

    public void Close() => IsOpen = false;

    public void Layout(int w, int h)
    {
        if (w == _w && h == _h) return;
        _w = w;
        _h = h;
        Scale = MathF.Min(w / 720f, h / 1280f);
        float s = Scale;
        Origin = new Vector2((w - 720 * s) / 2, (h - 1280 * s) / 2);
        int rows = (_tiles.Length + Columns - 1) / Columns;
        float gap = 18 * s, tile = MathF.Min(150, (680 - (Columns - 1) * 18) / (float)Columns) * s, gridW = Columns * tile + (Columns - 1) * gap;
        float x0 = (w - gridW) / 2, y0 = Origin.Y + 200 * s;
        for (int i = 0; i < _tiles.Length; i++)
            _rects[i] = new Rectangle(x0 + i % Columns * (tile + gap), y0 + i / Columns * (tile + 24 * s + gap), tile, tile + 24 * s);
        float backY = y0 + rows * (tile + 24 * s + gap) + 20 * s;
        _rects[^1] = new Rectangle((w - 340 * s) / 2, backY, 340 * s, 96 * s);
    }

    public int HitTest(Vector2 p) => ScreenRects.HitTest(_rects, p);

    /// <summary>One frame: the level chosen (an open tile), 0 for BACK, or none.</summary>
    public int? Update(in MenuInput menu, in InputFrame pointer) => Move(menu) ?? Click(pointer);

    /// <summary>One frame's moves in order, then the pointer.</summary>
    public int? Update(List<MenuInput> moves, in InputFrame pointer)
    {
        for (int i = 0; i < moves.Count; i++)
            if (Move(moves[i]) is int chosen) return chosen;
        return Click(pointer);
    }

    private int? Move(in MenuInput menu)
    {
        int n = _rects.Length;
        if (n == 0) return null;
        if (menu.Back) return 0;
        int f = Focus;
        if (menu.Right || menu.Next) f++;
        if (menu.Left || menu.Previous) f--;
        if (menu.Down) f = f >= BackIndex ? 0 : Math.Min(f + Columns, BackIndex);
        if (menu.Up) f = f >= BackIndex ? Math.Max(0, _tiles.Length - 1) : f - Columns < 0 ? BackIndex : f - Columns;
        Focus = (f % n + n) % n;
        return menu.Confirm ? Choose(Focus) : null;
    }

    private int? Click(in InputFrame pointer)
        => _rects.Length > 0 && _clicks.Update(pointer, _hit) is int hit and >= 0 ? Choose(hit) : null;

    private int? Choose(int index)
    {
        Focus = index;
        if (index == BackIndex) return 0;
        var t = _tiles[index];
        if (t.Locked)
        {
            Message = string.Create(CultureInfo.InvariantCulture, $"LEVEL {t.Level} OPENS WHEN LEVEL {t.Level - 1} IS WON");
            return null;
        }
        return t.Level;
    }

    /// <summary>A level's theme and its colour (the curbs'), read from the level file and its theme file; grey when unreadable.</summary>
    public static (string Theme, Color Color) ThemeOf(string contentRoot, string scenePath)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(contentRoot, scenePath));
            var m = ThemeName().Match(text);
            if (!m.Success) return ("", new Color(120, 130, 150, 255));
            string theme = m.Groups[1].Value;
            string themeText = File.ReadAllText(Path.Combine(contentRoot, "themes", theme + ".json"));
            var c = CurbColor().Match(themeText);
            if (c.Success && uint.TryParse(c.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
                return (theme, new Color((int)(rgb >> 16) & 255, (int)(rgb >> 8) & 255, (int)rgb & 255, 255));
            return (theme, new Color(120, 130, 150, 255));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", new Color(120, 130, 150, 255));
        }
    }

    [GeneratedRegex("\"ThemeLook\\.theme\"\\s*:\\s*\"@themes/([A-Za-z0-9_ -]+)\"")]
    private static partial Regex ThemeName();

    [GeneratedRegex("\"curb\"\\s*:\\s*\"#([0-9A-Fa-f]{6})")]
    private static partial Regex CurbColor();
}
