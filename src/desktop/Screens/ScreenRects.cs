using System.Numerics;
using Raylib_cs;

namespace Polechain.Desktop.Screens;

/// <summary>The screens' buttons laid out as rectangles: which one a point falls in.</summary>
internal static class ScreenRects
{
    /// <summary>The index of the first rectangle holding <paramref name="p"/>, or −1.</summary>
    public static int HitTest(ReadOnlySpan<Rectangle> rects, Vector2 p)
    {
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height) return i;
        }
        return -1;
    }
}
