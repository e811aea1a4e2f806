using System.Numerics;
using Polechain.Platform.Scene;
using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>
/// The title screen, over a level playing by itself: PLAY (the saved level), LEVELS (the level map),
/// ENDLESS, DAILY (the day's run), EDITOR (the saved level in the level editor), SETTINGS, ABOUT (the libraries and their licences) and QUIT, with the version in a corner.
/// Laid out in reference pixels of a 720 × 1280 screen, scaled to fit the window.
/// </summary>
internal sealed class TitleScreen
{
    public enum Item { Play, Levels, Endless, Daily, Editor, Settings, About, Quit }

    public static readonly string[] Captions = ["PLAY", "LEVELS", "ENDLESS", "DAILY", "EDITOR", "SETTINGS", "ABOUT", "QUIT"];

    /// <summary>The about panel's lines: what the game is made with and under which licences.</summary>
    public static readonly string[] AboutLines =
    [
        "A 3D crowd-runner for the desktop.",
        "",
        "MADE WITH",
        ".NET 10 (runtime and libraries): MIT licence",
        "raylib 5.5 (window, drawing, sound): zlib licence",
        "Raylib-cs 7 (its C# binding): zlib licence",
        "Jitter2 2.13 (physics): MIT licence",
        "GLFW (inside raylib): zlib licence",
        "Text in the system's DejaVu Sans or Liberation Sans",
        "",
        "The licences are in THIRD-PARTY-NOTICES.txt",
        "beside the game.",
    ];

    private readonly Rectangle[] _rects = new Rectangle[Captions.Length];
    private readonly ClickTracker _clicks = new();
    private readonly Func<Vector2, int> _hit;
    private int _w = -1, _h = -1;

    public TitleScreen() => _hit = HitTest;

    public bool IsOpen { get; private set; }
    public bool AboutOpen { get; private set; }
    public Item Focus { get; private set; }
    public float Scale { get; private set; }
    public Vector2 Origin { get; private set; }
    public ReadOnlySpan<Rectangle> Rects => _rects;

    public void Open()
    {
        IsOpen = true;
        AboutOpen = false;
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
        float bw = 420 * s, bh = 76 * s, gap = 16 * s, y0 = Origin.Y + 480 * s;
        for (int i = 0; i < _rects.Length; i++)
            _rects[i] = new Rectangle((w - bw) / 2, y0 + i * (bh + gap), bw, bh);
    }

    public int HitTest(Vector2 p) => ScreenRects.HitTest(_rects, p);

    /// <summary>One frame of the keys, the pad and the pointer; the button pressed, if any.</summary>
    public Item? Update(in MenuInput menu, in InputFrame pointer) => Move(menu) ?? Click(pointer);

    /// <summary>One frame's moves in order, then the pointer; the first button pressed, if any.</summary>
    public Item? Update(List<MenuInput> moves, in InputFrame pointer)
    {
        for (int i = 0; i < moves.Count; i++)
            if (Move(moves[i]) is Item pressed) return pressed;
        return Click(pointer);
    }

    private Item? Move(in MenuInput menu)
    {
        if (AboutOpen)
        {
            if (menu.Confirm || menu.Back) AboutOpen = false;
            return null;
        }
        int step = (menu.Down || menu.Right || menu.Next ? 1 : 0) - (menu.Up || menu.Left || menu.Previous ? 1 : 0);
        if (step != 0) Focus = (Item)(((int)Focus + step + _rects.Length) % _rects.Length);
        return menu.Confirm ? Pressed(Focus) : null;
    }

    private Item? Click(in InputFrame pointer)
    {
        if (AboutOpen)
        {
            // Any click closes the panel.
            if (_clicks.Update(pointer, static _ => 0) == 0) AboutOpen = false;
            return null;
        }
        return _clicks.Update(pointer, _hit) is int hit and >= 0 ? Pressed((Item)hit) : null;
    }

    private Item? Pressed(Item item)
    {
        Focus = item;
        if (item != Item.About) return item;
        AboutOpen = true;
        _clicks.Reset();
        return null;
    }
}
