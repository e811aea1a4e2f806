using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>
/// The settings screen, opened from the pause screen or the title: volumes, mute, fullscreen, anti-aliasing,
/// screen shake, flashes, the game-speed assist, the keys, a reset to the defaults, BACK and QUIT. It lays
/// itself out for any window size (in reference pixels of a 720 × 1280 screen, scaled to fit), changes and
/// saves the settings on each press, and tells the window what else to do. One button has the focus, which
/// the arrows, Tab and the pad move and Enter, Space or A press.
/// </summary>
internal sealed class SettingsScreen
{
    public enum Item { MusicDown, MusicUp, EffectsDown, EffectsUp, Mute, Fullscreen, Msaa, Shake, Flashes, SpeedDown, SpeedUp, Ghosts, BindLeft, BindRight, BindPause, Reset, Back, Quit }

    public const float CardWidth = 640, RowHeight = 74, TitleHeight = 110, Pad = 30;
    public const int Rows = 14;
    /// <summary>Rows with a caption on the left (the last two are buttons across the card).</summary>
    public const int CaptionRows = 12;
    private const int VolumeStep = 10;

    private readonly PlayerSettings _settings;
    private readonly (Item Item, Rectangle Rect)[] _items = new (Item, Rectangle)[18];
    private readonly string[] _labels = new string[CaptionRows], _values = new string[CaptionRows];
    private readonly ClickTracker _clicks = new();
    private readonly Func<Vector2, int> _hit;
    private int _w = -1, _h = -1;
    private bool _fullscreen;

    public SettingsScreen(PlayerSettings settings)
    {
        _settings = settings;
        _hit = p => HitTest(p) is Item i ? (int)i : -1;
        MsaaAtStart = settings.Msaa;
        Refresh();
    }

    public bool IsOpen { get; private set; }

    /// <summary>The key binding waiting for a key press, if any.</summary>
    public Item? Binding { get; private set; }

    /// <summary>The button the keys and the pad would press.</summary>
    public Item Focus { get; private set; } = Item.Back;

    /// <summary>A line under the card: why a key was refused, or that the defaults are back.</summary>
    public string Message { get; private set; } = "";

    public PlayerSettings Settings => _settings;

    /// <summary>The anti-aliasing the window opened with (it cannot change while the window is open).</summary>
    public int MsaaAtStart { get; }

    /// <summary>The card and its scale for a window, laid out again only when the size changes.</summary>
    public Rectangle Card { get; private set; }
    public float Scale { get; private set; }

    public ReadOnlySpan<(Item Item, Rectangle Rect)> Items => _items;

    /// <summary>Row <paramref name="row"/>'s caption and value (cached: drawing allocates nothing).</summary>
    public string Label(int row) => _labels[row];
    public string Value(int row) => _values[row];

    /// <summary>The row whose value a button shows (the volume buttons, BACK and QUIT show none of their own).</summary>
    public static int RowOf(Item item) => item switch
    {
        Item.MusicDown or Item.MusicUp => 0,
        Item.EffectsDown or Item.EffectsUp => 1,
        Item.Mute => 2,
        Item.Fullscreen => 3,
        Item.Msaa => 4,
        Item.Shake => 5,
        Item.Flashes => 6,
        Item.SpeedDown or Item.SpeedUp => 7,
        Item.Ghosts => 8,
        Item.BindLeft => 9,
        Item.BindRight => 10,
        Item.BindPause => 11,
        _ => 12,
    };

    public void Open(bool fullscreen)
    {
        IsOpen = true;
        Binding = null;
        Message = "";
        Focus = Item.Back;
        _fullscreen = fullscreen;
        _clicks.Reset();
        Refresh();
    }

    public void Close()
    {
        IsOpen = false;
        Binding = null;
    }

    /// <summary>Places the card and its buttons for a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public void Layout(int w, int h)
    {
        if (w == _w && h == _h) return;
        _w = w;
        _h = h;
        float cardH = TitleHeight + Rows * RowHeight + Pad;
        Scale = MathF.Min(w / (CardWidth + 40), h / (cardH + 80));
        float s = Scale, cw = CardWidth * s, ch = cardH * s;
        var card = new Rectangle((w - cw) / 2, (h - ch) / 2 - 20 * s, cw, ch);
        Card = card;
        float x0 = card.X + Pad * s, inner = cw - 2 * Pad * s, rowH = RowHeight * s, btn = rowH * 0.8f;
        float Row(int r) => card.Y + TitleHeight * s + r * rowH + (rowH - btn) / 2;
        Rectangle Right(int r, float width, float fromRight) => new(x0 + inner - fromRight - width, Row(r), width, btn);
        int n = 0;
        float wide = btn * 4.6f;
        _items[n++] = (Item.MusicDown, Right(0, btn, btn * 3.6f));
        _items[n++] = (Item.MusicUp, Right(0, btn, 0));
        _items[n++] = (Item.EffectsDown, Right(1, btn, btn * 3.6f));
        _items[n++] = (Item.EffectsUp, Right(1, btn, 0));
        _items[n++] = (Item.Mute, Right(2, wide, 0));
        _items[n++] = (Item.Fullscreen, Right(3, wide, 0));
        _items[n++] = (Item.Msaa, Right(4, wide, 0));
        _items[n++] = (Item.Shake, Right(5, wide, 0));
        _items[n++] = (Item.Flashes, Right(6, wide, 0));
        _items[n++] = (Item.SpeedDown, Right(7, btn, btn * 3.6f));
        _items[n++] = (Item.SpeedUp, Right(7, btn, 0));
        _items[n++] = (Item.Ghosts, Right(8, wide, 0));
        _items[n++] = (Item.BindLeft, Right(9, wide, 0));
        _items[n++] = (Item.BindRight, Right(10, wide, 0));
        _items[n++] = (Item.BindPause, Right(11, wide, 0));
        _items[n++] = (Item.Reset, new Rectangle(x0, Row(12), inner, btn));
        float half = (inner - Pad * s) / 2;
        _items[n++] = (Item.Back, new Rectangle(x0, Row(13), half, btn));
        _items[n++] = (Item.Quit, new Rectangle(x0 + half + Pad * s, Row(13), half, btn));
    }

    /// <summary>The button under a window point, if any.</summary>
    public Item? HitTest(Vector2 p)
    {
        foreach (var (item, r) in _items)
            if (p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height) return item;
        return null;
    }

    /// <summary>A click at a window point; the settings are saved when it changed them.</summary>
    public SettingsAction Click(Vector2 p) => HitTest(p) is Item item ? Press(item) : SettingsAction.None;

    /// <summary>One frame of the menu moves and the pointer (a press and a release on one button, or a tap).</summary>
    public SettingsAction Update(in MenuInput menu, in Polechain.Platform.Scene.InputFrame pointer)
        => Move(menu) is var a && a != SettingsAction.None ? a : Click(pointer);

    /// <summary>One frame's moves in order (Esc is left to <see cref="KeyPressed"/>), then the pointer; the first action.</summary>
    public SettingsAction Update(List<MenuInput> moves, in Polechain.Platform.Scene.InputFrame pointer)
    {
        for (int i = 0; i < moves.Count && IsOpen; i++)
            if (Move(moves[i]) is var a && a != SettingsAction.None) return a;
        return IsOpen ? Click(pointer) : SettingsAction.None;
    }

    private SettingsAction Move(in MenuInput menu)
    {
        if (Binding != null) return SettingsAction.None;
        int step = (menu.Down || menu.Right || menu.Next ? 1 : 0) - (menu.Up || menu.Left || menu.Previous ? 1 : 0);
        if (step != 0) Focus = (Item)(((int)Focus + step + _items.Length) % _items.Length);
        if (menu.Back) { Close(); return SettingsAction.Back; }
        return menu.Confirm ? Press(Focus) : SettingsAction.None;
    }

    private SettingsAction Click(in Polechain.Platform.Scene.InputFrame pointer)
    {
        if (Binding != null) return SettingsAction.None;
        int hit = _clicks.Update(pointer, _hit);
        return hit >= 0 ? Press((Item)hit) : SettingsAction.None;
    }

    public SettingsAction Press(Item item)
    {
        var s = _settings;
        Binding = null;
        Focus = item;
        Message = "";
        switch (item)
        {
            case Item.MusicDown: s.MusicVolume -= VolumeStep; break;
            case Item.MusicUp: s.MusicVolume += VolumeStep; break;
            case Item.EffectsDown: s.EffectsVolume -= VolumeStep; break;
            case Item.EffectsUp: s.EffectsVolume += VolumeStep; break;
            case Item.Mute: s.Muted = !s.Muted; break;
            case Item.Ghosts: s.Ghosts = !s.Ghosts; break;
            case Item.Msaa: s.Msaa = s.Msaa switch { PlayerSettings.MsaaAuto => 4, 4 => 0, _ => PlayerSettings.MsaaAuto }; break;
            case Item.Shake: s.Shake = (s.Shake + 2) % 3; break;
            case Item.Flashes: s.Flashes = (s.Flashes + 2) % 3; break;
            case Item.SpeedDown: s.GameSpeedPercent -= Polechain.Game.Flow.GameSpeed.Step; break;
            case Item.SpeedUp: s.GameSpeedPercent += Polechain.Game.Flow.GameSpeed.Step; break;
            case Item.BindLeft or Item.BindRight or Item.BindPause:
                Binding = item;
                Refresh();
                return SettingsAction.None;
            case Item.Reset:
                bool wasFullscreen = _fullscreen;
                s.ResetToDefaults();
                _fullscreen = false;
                Message = "SETTINGS BACK TO THEIR DEFAULTS";
                Refresh();
                return wasFullscreen ? SettingsAction.ToggleFullscreen : SettingsAction.Changed;
            case Item.Fullscreen:
                _fullscreen = !_fullscreen;
                s.Fullscreen = _fullscreen;
                s.Save();
                Refresh();
                return SettingsAction.ToggleFullscreen;
            case Item.Back: Close(); return SettingsAction.Back;
            case Item.Quit: return SettingsAction.Quit;
        }
        s.Save();
        Refresh();
        return SettingsAction.Changed;
    }

    /// <summary>
    /// A key pressed while the screen is open: binds the waiting key (Esc gives up, except for pause,
    /// which it may be bound to); a key another binding holds is refused with a message, and the row
    /// keeps waiting. Else Esc goes back. True when the key was used.
    /// </summary>
    public bool KeyPressed(KeyboardKey key)
    {
        if (Binding is Item b)
        {
            if (key == KeyboardKey.Escape && b != Item.BindPause) { Binding = null; Refresh(); return true; }
            // A key kept, or another action's, is refused with a message: still waiting for one.
            if (!(b == Item.BindLeft ? _settings.CanBindLeft(key) : b == Item.BindRight ? _settings.CanBindRight(key) : _settings.CanBindPause(key)))
            {
                Message = _settings.Clash(b, key) is string taken ? $"{KeyNames.Name(key)} IS ALREADY {taken}" : $"{KeyNames.Name(key)} CANNOT {(b == Item.BindPause ? "PAUSE" : "STEER")}";
                return true;
            }
            if (b == Item.BindLeft) _settings.SteerLeft = key;
            else if (b == Item.BindRight) _settings.SteerRight = key;
            else _settings.Pause = key;
            Binding = null;
            Message = "";
            _settings.Save();
            Refresh();
            return true;
        }
        if (key == KeyboardKey.Escape) { Close(); return true; }
        return false;
    }

    /// <summary>The window went fullscreen or back (F11, Alt+Enter): the row follows.</summary>
    public void FullscreenChanged(bool fullscreen)
    {
        _fullscreen = fullscreen;
        Refresh();
    }

    private static string Strength(int level) => level switch { 0 => "OFF", 1 => "REDUCED", _ => "FULL" };

    private void Refresh()
    {
        var s = _settings;
        var c = CultureInfo.InvariantCulture;
        Set(0, "MUSIC", string.Create(c, $"{s.MusicVolume}%"));
        Set(1, "EFFECTS", string.Create(c, $"{s.EffectsVolume}%"));
        Set(2, "SOUND", s.Muted ? "MUTED" : "ON");
        Set(3, "FULLSCREEN", _fullscreen ? "ON" : "OFF");
        Set(4, "ANTI-ALIASING", s.Msaa switch { 0 => "OFF", 4 => "ON", _ => "AUTO" });
        Set(5, "SCREEN SHAKE", Strength(s.Shake));
        Set(6, "FLASHES", Strength(s.Flashes));
        Set(7, "GAME SPEED", string.Create(c, $"{s.GameSpeedPercent}%"));
        Set(8, "GHOSTS", s.Ghosts ? "ON" : "OFF");
        Set(9, "STEER LEFT", Binding == Item.BindLeft ? "PRESS A KEY" : KeyNames.Name(s.SteerLeft));
        Set(10, "STEER RIGHT", Binding == Item.BindRight ? "PRESS A KEY" : KeyNames.Name(s.SteerRight));
        Set(11, "PAUSE", Binding == Item.BindPause ? "PRESS A KEY" : KeyNames.Name(s.Pause));
    }

    private void Set(int row, string label, string value)
    {
        _labels[row] = label;
        _values[row] = value;
    }
}
