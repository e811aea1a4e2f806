/*
 * Draws the title, its about panel and the level map straight to the window, over whatever was
 * drawn there before. Both public methods first lay the screen object out for the current window,
 * then read the scale, origin and rectangles that the layout produced, so the buttons are drawn
 * from the same rectangles as are hit-tested. Design lengths are multiplied by that scale, and
 * later calls paint over earlier ones, which is why overlays and focus rings follow the panels
 * they belong to. Panels, labels, stars and colours come from the other half of the class, and
 * number texts are kept in dictionaries between frames.
 */
using System.Globalization;
using System.Numerics;
using Polechain.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Polechain.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Polechain.Desktop.Rendering;

/// <summary>The screens before play: the title, its about panel and the level map.</summary>
internal sealed partial class UiRenderer
{
    private static readonly PColor Title = new(1f, 0.84f, 0.25f, 1f), Locked = new(0.3f, 0.32f, 0.38f, 1f);

    public void DrawTitle(TitleScreen screen, int width, int height, Vector2 pointer, string version)
    {
        // Layout must run before Scale, Origin, Rects and HitTest are used; after a resize they
        // would otherwise still describe the old window.
        screen.Layout(width, height);
        float s = screen.Scale;
        var o = screen.Origin;
        // A dim wash keeps the level behind readable as a level and the buttons readable over it.
        DrawRectangleGradientV(0, 0, width, height, new RColor(8, 12, 24, 150), new RColor(8, 12, 24, 200));
        DrawLabel(new Rectangle(0, o.Y + 190 * s, width, 150 * s), "POLECHAIN", 118 * s, Title, TextAlign.Center);
        DrawLabel(new Rectangle(0, o.Y + 330 * s, width, 60 * s), "RUN. GROW. VAULT.", 36 * s, Soft, TextAlign.Center);
        int hovered = screen.HitTest(pointer);
        var rects = screen.Rects;
        for (int i = 0; i < rects.Length; i++)
        {
            // The first button is green, the last red and those between blue, so reordering the
            // buttons also moves the colours. Captions is read with the same index and must have
            // an entry for each rectangle.
            var color = i == 0 ? new PColor(0.16f, 0.7f, 0.35f, 1f) : i == rects.Length - 1 ? Red : Blue;
            if (i == hovered) color = PColor.Lerp(color, PColor.White, 0.15f);
            DrawPanel(rects[i], color, 24 * s);
            // The ring is left out while the about panel is open, since the panel is drawn over
            // these buttons at the end.
            if (i == (int)screen.Focus && !screen.AboutOpen) DrawFocusRing(rects[i], 24 * s, s);
            DrawLabel(rects[i], TitleScreen.Captions[i], 46 * s, PColor.White, TextAlign.Center);
        }
        float small = MathF.Max(12, 24 * s);
        // The version and the key hint have boxes that overlap in the middle of the window;
        // aligning one left and the other right keeps them apart as long as both texts are short.
        DrawLabel(new Rectangle(14 * s, height - small * 2f, width * 0.5f, small * 1.6f), version, small, Soft, TextAlign.Left);
        DrawLabel(new Rectangle(width * 0.3f, height - small * 2f, width * 0.7f - 14 * s, small * 1.6f), "ARROWS / TAB, ENTER", small, Soft, TextAlign.Right);
        if (screen.AboutOpen) DrawAbout(width, height, s, o, version);
    }

    private void DrawAbout(int width, int height, float s, Vector2 o, string version)
    {
        DrawRectangle(0, 0, width, height, Rl(Dim));
        var card = new Rectangle((width - 660 * s) / 2, o.Y + 230 * s, 660 * s, 820 * s);
        DrawPanel(card, CardColor, 36 * s);
        DrawLabel(new Rectangle(card.X, card.Y + 24 * s, card.Width, 80 * s), "ABOUT", 56 * s, PColor.White, TextAlign.Center);
        DrawLabel(new Rectangle(card.X, card.Y + 100 * s, card.Width, 44 * s), "POLECHAIN " + version, 30 * s, Title, TextAlign.Center);
        var lines = TitleScreen.AboutLines;
        // Lines start 160 units down the card and step by 44. The closing hint starts at 820 - 70
        // = 750, so thirteen lines fit above it: the last starts at 160 + 12 * 44 = 688 and its
        // box ends at 728.
        for (int i = 0; i < lines.Length; i++)
            DrawLabel(new Rectangle(card.X + 30 * s, card.Y + (160 + i * 44) * s, card.Width - 60 * s, 40 * s), lines[i], 25 * s,
                lines[i] == "MADE WITH" ? Title : Soft, TextAlign.Center);
        DrawLabel(new Rectangle(card.X, card.Y + card.Height - 70 * s, card.Width, 50 * s), "ENTER, ESC OR A CLICK GOES BACK", 24 * s, Soft, TextAlign.Center);
    }

    /// <summary>
    /// Level numbers as text, filled on first use so that no string is built for each tile in each
    /// frame.
    /// </summary>
    private readonly Dictionary<int, string> _numbers = new();

    private string Number(int n)
    {
        if (!_numbers.TryGetValue(n, out var text)) _numbers[n] = text = n.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>
    /// Keyed by score and speed together because the text depends on both: 1200 at speed 80 reads
    /// "1200 · 80%", at speed 100 "BEST 1200".
    /// </summary>
    private readonly Dictionary<(int, int), string> _bests = new();

    /// <summary>
    /// The map must have been opened first: Open allocates the rectangles, including BACK's, and
    /// without them the lookup of the last one below would throw.
    /// </summary>
    public void DrawLevelMap(LevelMapScreen map, int width, int height, Vector2 pointer)
    {
        map.Layout(width, height);
        float s = map.Scale;
        var o = map.Origin;
        DrawRectangleGradientV(0, 0, width, height, new RColor(8, 12, 24, 175), new RColor(8, 12, 24, 215));
        DrawLabel(new Rectangle(0, o.Y + 70 * s, width, 100 * s), "LEVELS", 80 * s, PColor.White, TextAlign.Center);
        int hovered = map.HitTest(pointer);
        var tiles = map.Tiles;
        var rects = map.Rects;
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var r = rects[i];
            var body = t.Locked ? Locked : new PColor(t.Color.R / 255f, t.Color.G / 255f, t.Color.B / 255f, 1f);
            if (i == hovered && !t.Locked) body = PColor.Lerp(body, PColor.White, 0.15f);
            DrawPanel(r, body, 22 * s);
            if (t.Current) DrawRectangleRoundedLinesEx(r, Roundness(r, 22 * s), 12, MathF.Max(2, 5 * s), new RColor(255, 255, 255, 255));
            // Focus equals tiles.Length when BACK has it; no tile matches then, and the ring is
            // drawn further down.
            if (i == map.Focus) DrawFocusRing(r, 22 * s, s);
            var top = new Rectangle(r.X, r.Y + 8 * s, r.Width, r.Height * 0.5f);
            DrawLabel(top, Number(t.Level), 62 * s, t.Locked ? new PColor(0.6f, 0.62f, 0.7f, 1f) : PColor.White, TextAlign.Center);
            if (t.Locked)
            {
                DrawLabel(new Rectangle(r.X, r.Y + r.Height * 0.58f, r.Width, 34 * s), "LOCKED", 22 * s, new PColor(0.7f, 0.72f, 0.8f, 1f), TextAlign.Center);
                // A locked tile ends here, so it gets no stars, score or "NOW", even if it is the
                // current one.
                continue;
            }
            DrawTileStars(new Rectangle(r.X + 14 * s, r.Y + r.Height * 0.56f, r.Width - 28 * s, 30 * s), t.Stars);
            // A level without a score has a null Best and leaves this part of the tile empty.
            if (t.Best is int best)
            {
                if (!_bests.TryGetValue((best, t.Speed), out var text))
                    _bests[(best, t.Speed)] = text = t.Speed < 100 ? string.Create(CultureInfo.InvariantCulture, $"{best} · {t.Speed}%") : string.Create(CultureInfo.InvariantCulture, $"BEST {best}");
                DrawLabel(new Rectangle(r.X, r.Y + r.Height * 0.78f, r.Width, 30 * s), text, 22 * s, PColor.White, TextAlign.Center);
            }
            if (t.Current) DrawLabel(new Rectangle(r.X, r.Y + 4 * s, r.Width, 22 * s), "NOW", 18 * s, PColor.White, TextAlign.Center);
        }
        var back = rects[^1];
        DrawPanel(back, Blue, 24 * s);
        if (map.Focus == map.BackIndex) DrawFocusRing(back, 24 * s, s);
        DrawLabel(back, "BACK", 44 * s, PColor.White, TextAlign.Center);
        if (map.Message.Length > 0)
            DrawLabel(new Rectangle(0, back.Y + back.Height + 20 * s, width, 44 * s), map.Message, 26 * s, Title, TextAlign.Center);
    }

    private static void DrawTileStars(Rectangle r, int stars)
    {
        // Centres lie at 1/6, 3/6 and 5/6 of the width, so a radius of at most a sixth keeps
        // neighbours from overlapping. A 122 by 30 strip gives min(15, 20.3) = 15.
        float outer = MathF.Min(r.Height * 0.5f, r.Width / 6f);
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector2(r.X + r.Width * (i + 0.5f) / 3f, r.Y + r.Height * 0.5f);
            DrawStar(c, outer, i < stars ? new RColor(255, 214, 64, 255) : new RColor(0, 0, 0, 70));
        }
    }
}
