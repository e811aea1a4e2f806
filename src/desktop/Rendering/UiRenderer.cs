/*
 * Draws the flat layer over the world: the scene's canvases and joystick, the ghost count, the
 * pause banner, the settings screen and notices, along with the panel, label and star helpers that
 * the menus share. Nothing is retained on screen, so callers repeat the calls in each frame,
 * inside raylib's drawing block, and the order of calls decides what covers what. Positions are
 * window pixels; radii and font sizes are scaled by the caller before they reach the helpers.
 * Texts and wrapped lines that seldom change are cached in fields and rebuilt when their inputs
 * differ.
 */
using System.Numerics;
using Polechain.Platform.Hosting;
using Polechain.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Polechain.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Polechain.Desktop.Rendering;

/// <summary>Draws the screen-space layer after the world, unmirrored: canvases with their panels, labels and buttons, then the joystick.</summary>
internal sealed partial class UiRenderer(Fonts fonts)
{
    /// <summary>
    /// One list reused for all canvases; it is cleared before each is collected, or the previous
    /// canvas's elements would be drawn again at the wrong scale.
    /// </summary>
    private readonly List<UIElement> _elements = new();

    public void Draw(GameRuntime runtime)
    {
        var input = UIInput.For(runtime);
        var canvases = input.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            _elements.Clear();
            canvas.CollectElements(_elements);
            // Element rectangles are used as they come, while radii and font sizes still have to
            // be multiplied by the canvas scale.
            float scale = canvas.Mapping.Scale;
            foreach (var e in _elements)
            {
                var r = e.GetScreenRect();
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                // An element of a type not listed here draws nothing, so a new kind of UI element
                // needs its own case.
                switch (e)
                {
                    case Panel p: DrawPanel(rect, p.color, p.cornerRadius * scale); break;
                    case Label l: DrawLabel(rect, l.text, l.fontSize * scale, l.color, l.alignment); break;
                    case Button b: DrawButton(rect, b, scale); break;
                    case StarRow st: DrawStars(rect, st); break;
                }
            }
        }
        var joy = Joystick.Of(runtime);
        if (joy != null && joy.IsActiveAndEnabled && joy.IsPointerHeld) DrawJoystick(joy);
    }

    /// <summary>
    /// Differs from any count of zero or more, so the first such call builds the text.
    /// </summary>
    private int _ghostShown = -1;
    private string _ghostText = "";

    /// <summary>The ghost's crowd, small, at the top right.</summary>
    public void DrawGhostCount(int count, int width, int height)
    {
        if (count != _ghostShown)
        {
            // Formatted when it changes, not every frame.
            _ghostShown = count;
            _ghostText = "GHOST " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Follows the window's shorter side within limits: 720 pixels give 25.2, and from about
        // 857 upwards it stays at 30.
        float size = Math.Clamp(MathF.Min(width, height) * 0.035f, 12f, 30f);
        // The box starts 8 sizes from the right edge and is 7.4 wide, which leaves a margin of 0.6
        // of the font size beside the right-aligned text.
        DrawLabel(new Rectangle(width - size * 8, height * 0.085f, size * 7.4f, size * 1.4f), _ghostText, size, GhostColor, TextAlign.Right);
    }

    private static readonly PColor GhostColor = new(0.75f, 0.9f, 1f, 0.85f);

    /// <summary>What a paused game shows when its scene has no pause screen of its own.</summary>
    public void DrawPausedBanner(int width, int height)
    {
        DrawRectangle(0, 0, width, height, new RColor(10, 14, 24, 150));
        float size = MathF.Max(18, MathF.Min(width, height) * 0.08f);
        DrawLabel(new Rectangle(0, height * 0.42f, width, size * 1.4f), "PAUSED", size, PColor.White, TextAlign.Center);
        DrawLabel(new Rectangle(0, height * 0.42f + size * 1.5f, width, size), "PRESS ESC TO RESUME", size * 0.45f, new PColor(0.85f, 0.88f, 0.95f, 1f), TextAlign.Center);
    }

    private static readonly PColor Dim = new(0.04f, 0.055f, 0.094f, 0.75f), CardColor = new(0.078f, 0.102f, 0.161f, 1f),
        Blue = new(0.227f, 0.525f, 1f, 1f), Red = new(0.86f, 0.27f, 0.3f, 1f), Slate = new(0.2f, 0.25f, 0.36f, 1f), Soft = new(0.85f, 0.88f, 0.95f, 1f);

    /// <summary>The settings screen over everything, laid out for the window.</summary>
    public void DrawSettings(SettingsScreen screen, int width, int height, Vector2 pointer)
    {
        // Scale, Card, Items and the hit test all depend on this layout, so it comes first.
        screen.Layout(width, height);
        float s = screen.Scale;
        var card = screen.Card;
        DrawRectangle(0, 0, width, height, Rl(Dim));
        DrawPanel(card, CardColor, 36 * s);
        DrawLabel(new Rectangle(card.X, card.Y + 16 * s, card.Width, 84 * s), "SETTINGS", 56 * s, PColor.White, TextAlign.Center);
        float x0 = card.X + SettingsScreen.Pad * s, rowH = SettingsScreen.RowHeight * s;
        for (int row = 0; row < SettingsScreen.CaptionRows; row++)
            DrawLabel(new Rectangle(x0, card.Y + (SettingsScreen.TitleHeight + row * SettingsScreen.RowHeight) * s, card.Width * 0.45f, rowH),
                screen.Label(row), 28 * s, Soft, TextAlign.Left);
        var hovered = screen.HitTest(pointer);
        foreach (var (item, r) in screen.Items)
        {
            // Colours are applied in order: the kind of button, then blue for the one being bound,
            // then the hover tint on top, so a hovered button keeps its meaning and only gets
            // lighter.
            var color = item switch { SettingsScreen.Item.Quit => Red, SettingsScreen.Item.Back => Blue, _ => Slate };
            if (item == screen.Binding) color = Blue;
            if (item == hovered) color = PColor.Lerp(color, PColor.White, 0.15f);
            DrawPanel(r, color, 16 * s);
            if (item == screen.Focus) DrawFocusRing(r, 16 * s, s);
            // Stepping buttons show just a sign, as their value is drawn between them afterwards;
            // items not named here carry their row's value as their own text.
            string text = item switch
            {
                SettingsScreen.Item.MusicDown or SettingsScreen.Item.EffectsDown or SettingsScreen.Item.SpeedDown => "-",
                SettingsScreen.Item.MusicUp or SettingsScreen.Item.EffectsUp or SettingsScreen.Item.SpeedUp => "+",
                SettingsScreen.Item.Back => "BACK",
                SettingsScreen.Item.Quit => "QUIT",
                SettingsScreen.Item.Reset => "RESET TO DEFAULTS",
                _ => screen.Value(SettingsScreen.RowOf(item)),
            };
            DrawLabel(r, text, (item is SettingsScreen.Item.Back or SettingsScreen.Item.Quit ? 36 : 26) * s, PColor.White, TextAlign.Center);
        }
        // The values between their buttons.
        DrawBetween(screen, 0, 1, screen.Value(0), s);
        DrawBetween(screen, 2, 3, screen.Value(1), s);
        DrawBetween(screen, 9, 10, screen.Value(7), s);
        // A message takes precedence over the restart hint. The hint stays for as long as the
        // chosen anti-aliasing differs from the value at start, and goes away if it is set back.
        string note = screen.Message.Length > 0 ? screen.Message
            : screen.Settings.Msaa != screen.MsaaAtStart ? "ANTI-ALIASING CHANGES AT THE NEXT START" : "";
        if (note.Length > 0)
            DrawLabel(new Rectangle(card.X, card.Y + card.Height + 8 * s, card.Width, 44 * s), note, 24 * s, screen.Message.Length > 0 ? Gold : Soft, TextAlign.Center);
    }

    /// <summary>
    /// Centres a value in the gap between two buttons. down and up are positions in screen.Items,
    /// not rows, so changing the order of Items means changing the callers' numbers too. With a
    /// button at 100, 60 wide, and the other at 300, the label box starts at 160 and is 140 wide.
    /// </summary>
    private void DrawBetween(SettingsScreen screen, int down, int up, string value, float s)
    {
        var a = screen.Items[down].Rect;
        var b = screen.Items[up].Rect;
        DrawLabel(new Rectangle(a.X + a.Width, a.Y, b.X - a.X - a.Width, a.Height), value, 28 * s, PColor.White, TextAlign.Center);
    }

    private static readonly PColor Gold = new(1f, 0.84f, 0.25f, 1f);

    /// <summary>The keyboard's and the pad's focus: a bright ring just outside the button.</summary>
    public static void DrawFocusRing(Rectangle r, float radius, float scale)
    {
        // The gap and the line keep a minimum of 2 pixels so the ring stays visible in small
        // windows. The radius grows by the same gap as the rectangle, which keeps the ring's
        // corners parallel to the button's.
        float g = MathF.Max(2, 5 * scale), t = MathF.Max(2, 4 * scale);
        var ring = new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
        DrawRectangleRoundedLinesEx(ring, Roundness(ring, radius + g), 12, t, new RColor(255, 214, 64, 255));
    }

    /// <summary>The focused button of the level's screens (paused, or a result).</summary>
    public static void DrawFocus(Button? b)
    {
        if (b == null || !b.IsActiveAndEnabled) return;
        var r = b.GetScreenRect();
        // No canvas scale is at hand here, so it is estimated from the button's height: 120 pixels
        // count as 1, 60 as 0.5, and below 36 it stays at 0.3.
        float scale = MathF.Max(0.3f, r.Height / 120f);
        DrawFocusRing(new Rectangle(r.X, r.Y, r.Width, r.Height), b.cornerRadius * scale, scale);
    }

    /// <summary>
    /// The last wrapped notice and the text, width and size it was wrapped for; the four change
    /// together.
    /// </summary>
    private readonly List<string> _noticeLines = new();
    private string? _noticeText;
    private float _noticeWidth, _noticeSize;

    /// <summary>A message along the bottom of the window, over everything: a refused content file (red) or a reload (green).</summary>
    public void DrawNotice(string text, bool error, int width, int height, float alpha = 1f)
    {
        float size = Math.Clamp(MathF.Min(width, height) * 0.032f, 12f, 28f);
        float pad = size * 0.7f, boxWidth = width - 2 * pad;
        // Compares the string by reference, which costs nothing for long texts. An equal text in a
        // new string is merely wrapped again, so callers should hold on to their string rather
        // than build it each frame.
        if (!ReferenceEquals(text, _noticeText) || boxWidth != _noticeWidth || size != _noticeSize)
        {
            // Wrapped once per message and window size, not every frame.
            _noticeText = text;
            _noticeWidth = boxWidth;
            _noticeSize = size;
            Wrap(text, size, boxWidth - 2 * pad, _noticeLines);
        }
        // The bottom edge stays one pad above the window's and the box grows upwards with its
        // lines. The vertical padding is 0.6 of a pad at both ends, matching the offset at which
        // the text starts.
        float line = size * 1.25f, boxHeight = _noticeLines.Count * line + 2 * pad * 0.6f;
        var box = new Rectangle(pad, height - pad - boxHeight, boxWidth, boxHeight);
        // alpha scales the box here and the text below alike, so they fade together; it has to lie
        // between 0 and 1 to stay within a colour byte.
        var fill = error ? new RColor(150, 28, 28, (int)(235 * alpha)) : new RColor(24, 120, 60, (int)(225 * alpha));
        DrawRectangleRounded(box, Roundness(box, size * 0.6f), 8, fill);
        var font = fonts.Heading;
        for (int i = 0; i < _noticeLines.Count; i++)
            DrawTextEx(font, _noticeLines[i], new Vector2(box.X + pad, box.Y + pad * 0.6f + i * line), size, size * 0.02f, new RColor(255, 255, 255, (int)(255 * alpha)));
    }

    /// <summary>
    /// Measures with the same font, size and spacing as DrawNotice draws with; if one of them
    /// changed on one side only, lines could run past the box.
    /// </summary>
    private void Wrap(string text, float size, float maxWidth, List<string> into)
    {
        var font = fonts.Heading;
        NoticeLayout.Wrap(text, line => MeasureTextEx(font, line, size, size * 0.02f).X, maxWidth, into);
    }

    private static RColor Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Turns a radius in pixels into raylib's roundness, a share of half the shorter side. A radius
    /// of 24 on a 200 by 96 rectangle gives 48 / 96 = 0.5; a radius of half the shorter side or
    /// more gives 1, fully round ends. An empty rectangle gives 0 instead of dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static void DrawPanel(Rectangle r, PColor color, float radius)
    {
        if (color.A8 == 0) return;   // the death flash at rest
        // Half a pixel or less of rounding would not show, so a plain rectangle is drawn.
        if (radius > 0.5f) DrawRectangleRounded(r, Roundness(r, radius), 12, Rl(color));
        else DrawRectangleRec(r, Rl(color));
    }

    /// <summary>
    /// Places one text in the rectangle, centred vertically. It neither clips, wraps nor shrinks: a
    /// centred text 260 wide in a 200 wide box starts 30 pixels left of it and ends 30 right of it.
    /// </summary>
    private void DrawLabel(Rectangle r, string text, float size, PColor color, TextAlign align)
    {
        // Covers labels without text and sizes that shrink below a pixel in a tiny window.
        if (string.IsNullOrEmpty(text) || size < 1) return;
        var font = fonts.Heading;
        float spacing = size * 0.02f;
        var m = MeasureTextEx(font, text, size, spacing);
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - m.X,
            _ => r.X + (r.Width - m.X) / 2,
        };
        // Whole pixels keep the glyphs from blurring between two pixels.
        var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - m.Y) / 2));
        // A soft drop shadow keeps light text readable over a bright sky.
        float off = MathF.Max(1, size * 0.06f);
        // Drawn before the text so that it lies beneath, and scaled by the text's alpha so that it
        // fades along with it: at 0.5 the shadow's alpha is 65.
        DrawTextEx(font, text, pos + new Vector2(0, off), size, spacing, new RColor(0, 0, 0, (int)(130 * color.A)));
        DrawTextEx(font, text, pos, size, spacing, Rl(color));
    }

    private void DrawButton(Rectangle r, Button b, float scale)
    {
        var body = b.color;
        // A press dragged off the button shows it raised again, although it is still held.
        bool pressed = b.IsPressed && b.IsHovered;
        // A disabled button goes 70% of the way to grey, keeps its alpha and gets no hover tint.
        if (!b.Interactable) body = PColor.Lerp(body, new PColor(0.6f, 0.6f, 0.6f, body.A), 0.7f);
        else if (b.IsHovered && !pressed) body = PColor.Lerp(body, PColor.White, 0.12f);
        float depth = MathF.Round(6 * scale);
        float radius = b.cornerRadius * scale;
        var shade = new PColor(body.R * 0.65f, body.G * 0.65f, body.B * 0.65f, body.A);
        // The face has the same height either way; pressing moves it down by depth onto the place
        // of the darker edge. With a height of 100 and a depth of 6, a 94 high face covers 0 to 94
        // raised and 6 to 100 pressed, so the button's outline never leaves its rectangle.
        var top = pressed ? new Rectangle(r.X, r.Y + depth, r.Width, r.Height - depth) : new Rectangle(r.X, r.Y, r.Width, r.Height - depth);
        if (!pressed) DrawRectangleRounded(new Rectangle(r.X, r.Y + depth, r.Width, r.Height - depth), Roundness(top, radius), 12, Rl(shade));
        DrawRectangleRounded(top, Roundness(top, radius), 12, Rl(body));
        DrawLabel(top, b.label, b.fontSize * scale, b.labelColor, TextAlign.Center);
    }

    /// <summary>Five-pointed stars across the rect; a part-lit star grows into place.</summary>
    private static void DrawStars(Rectangle r, StarRow row)
    {
        // A count of zero or less is drawn as one star, which also keeps the divisions below
        // valid.
        int n = Math.Max(1, row.count);
        // The radius is limited by half the height and by half a star's share of the width, less
        // 8% for air: 300 by 80 with three stars gives min(40, 50) * 0.92 = 36.8.
        float outer = MathF.Min(r.Height * 0.5f, r.Width / (2f * n)) * 0.92f;
        for (int i = 0; i < n; i++)
        {
            var c = new Vector2(r.X + r.Width * (i + 0.5f) / n, r.Y + r.Height * 0.5f);
            DrawStar(c, outer, Rl(row.emptyColor));
            // How much of this star is lit. With filled at 2.4 the first two get 1 and the third
            // 0.4, which draws it at 0.35 + 0.65 * 0.4 = 0.61 of full size and 40% of its alpha,
            // over the empty star.
            float lit = Math.Clamp(row.filled - i, 0f, 1f);
            if (lit > 0f) DrawStar(c, outer * (0.35f + 0.65f * lit), Rl(new PColor(row.color.R, row.color.G, row.color.B, row.color.A * lit)));
        }
    }

    private static void DrawStar(Vector2 c, float outer, RColor color)
    {
        float inner = outer * 0.45f;
        // Ten triangles fan out from the centre, 36 degrees each, running between an outer tip and
        // an inner notch; even steps start at a tip, odd ones at a notch.
        for (int k = 0; k < 10; k++)
        {
            // Points from the top, clockwise on screen; each triangle is wound the way the window library fills.
            float a0 = -MathF.PI / 2 + k * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = k % 2 == 0 ? outer : inner, r1 = k % 2 == 0 ? inner : outer;
            var p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            // p1 comes before p0 to make the triangle counter-clockwise on screen; swapped, raylib
            // would cull it and the star would vanish.
            DrawTriangle(c, p1, p0, color);
        }
    }

    private static void DrawJoystick(Joystick joy)
    {
        var o = joy.Origin;
        float rad = joy.RadiusPixels;
        DrawCircleV(o, rad, new RColor(255, 255, 255, 45));
        // The 4 pixel rim lies inside the radius, so its outer edge matches the disc's.
        DrawRing(o, rad - 4, rad, 0, 360, 48, new RColor(255, 255, 255, 150));
        var k = joy.Knob;
        float kr = rad * 0.42f;
        // The knob's shadow, 3 pixels lower, has to be drawn before the knob that covers it.
        DrawCircleV(k + new Vector2(0, 3), kr, new RColor(0, 0, 0, 50));
        DrawCircleV(k, kr, new RColor(255, 255, 255, 220));
    }
}
