using Polechain.Platform.Scene;

namespace Polechain.Platform.UI;

/// <summary>Where an element sits in its parent rect. The element's own matching point is put there (TopLeft: its top-left corner).</summary>
public enum RectAnchor
{
    /// <summary>The parent's top-left corner.</summary>
    TopLeft,
    /// <summary>The middle of the parent's top edge.</summary>
    Top,
    /// <summary>The parent's top-right corner.</summary>
    TopRight,
    /// <summary>The middle of the parent's left edge.</summary>
    Left,
    /// <summary>The parent's centre.</summary>
    Center,
    /// <summary>The middle of the parent's right edge.</summary>
    Right,
    /// <summary>The parent's bottom-left corner.</summary>
    BottomLeft,
    /// <summary>The middle of the parent's bottom edge.</summary>
    Bottom,
    /// <summary>The parent's bottom-right corner.</summary>
    BottomRight,
    /// <summary>The parent's whole rect, grown by the element's size and moved by its position.</summary>
    Stretch,
}

/// <summary>A rectangle with a top-left origin and y growing downward (window or reference pixels).</summary>
public readonly struct PixelRect : IEquatable<PixelRect>
{
    /// <summary>A rect from its top-left corner and size.</summary>
    public PixelRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>Left edge.</summary>
    public float X { get; }
    /// <summary>Top edge.</summary>
    public float Y { get; }
    /// <summary>Width.</summary>
    public float Width { get; }
    /// <summary>Height.</summary>
    public float Height { get; }
    /// <summary>The top-left corner.</summary>
    public Vec2 Min => new(X, Y);
    /// <summary>The bottom-right corner.</summary>
    public Vec2 Max => new(X + Width, Y + Height);
    /// <summary>Width and height.</summary>
    public Vec2 Size => new(Width, Height);
    /// <summary>The middle.</summary>
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so neighbours never share a pixel.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    /// <summary>Every coordinate times <paramref name="s"/>.</summary>
    public PixelRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    /// <summary>Exact equality of position and size.</summary>
    public bool Equals(PixelRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is PixelRect r && Equals(r);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <inheritdoc/>
    public override string ToString() => $"({X}, {Y}, {Width}×{Height})";
}

/// <summary>An element's authored placement in reference pixels: anchor, offset (+y down) and size.</summary>
public readonly struct UIRect
{
    /// <summary>A placement from anchor, offset and size.</summary>
    public UIRect(RectAnchor anchor, Vec2 position, Vec2 size)
    {
        Anchor = anchor; Position = position; Size = size;
    }

    /// <summary>Where in the parent the element sits.</summary>
    public RectAnchor Anchor { get; }
    /// <summary>Offset from the anchor point, +x right, +y down.</summary>
    public Vec2 Position { get; }
    /// <summary>The element's size; for Stretch, what is added to the parent's size (zero fills it).</summary>
    public Vec2 Size { get; }

    /// <summary>The element's rect inside the given parent rect.</summary>
    public PixelRect Resolve(PixelRect parent)
    {
        if (Anchor == RectAnchor.Stretch)
            return new PixelRect(parent.X + Position.X - Size.X * 0.5f, parent.Y + Position.Y - Size.Y * 0.5f,
                MathF.Max(0f, parent.Width + Size.X), MathF.Max(0f, parent.Height + Size.Y));
        var f = Fraction(Anchor);
        float x = parent.X + f.X * parent.Width + Position.X - f.X * Size.X;
        float y = parent.Y + f.Y * parent.Height + Position.Y - f.Y * Size.Y;
        return new PixelRect(x, y, Size.X, Size.Y);
    }

    /// <summary>
    /// Where an anchor lies in a rect, as fractions of its width and height from the top left.
    /// </summary>
    public static Vec2 Fraction(RectAnchor a) => a switch
    {
        RectAnchor.TopLeft => new(0f, 0f),
        RectAnchor.Top => new(0.5f, 0f),
        RectAnchor.TopRight => new(1f, 0f),
        RectAnchor.Left => new(0f, 0.5f),
        RectAnchor.Right => new(1f, 0.5f),
        RectAnchor.BottomLeft => new(0f, 1f),
        RectAnchor.Bottom => new(0.5f, 1f),
        RectAnchor.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>
/// Something drawn on a canvas. Its rect is placed inside the rect of the nearest ancestor element,
/// or the canvas itself; elements draw in hierarchy order, so later ones are on top.
/// </summary>
public abstract class UIElement : Behaviour
{
    /// <summary>Where in the parent rect the element sits.</summary>
    public RectAnchor anchor = RectAnchor.Center;
    /// <summary>Offset from the anchor point in reference pixels, +x right, +y down.</summary>
    public Vec2 position;
    /// <summary>Size in reference pixels; for Stretch, what is added to the parent's size.</summary>
    public Vec2 size = new(200f, 80f);

    /// <summary>The authored placement.</summary>
    public UIRect Rect => new(anchor, position, size);

    /// <summary>The canvas this element is drawn on: the nearest one among the ancestors (or on this object).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rect in the canvas's reference pixels for the current window size.</summary>
    public PixelRect GetCanvasRect()
    {
        var canvas = Canvas;
        var mapping = canvas?.Mapping ?? CanvasMapping.Default(Runtime.Input.ScreenSize);
        return Resolve(Transform, mapping);
    }

    /// <summary>The rect in window pixels for the current window size.</summary>
    public PixelRect GetScreenRect()
    {
        var canvas = Canvas;
        var mapping = canvas?.Mapping ?? CanvasMapping.Default(Runtime.Input.ScreenSize);
        return Resolve(Transform, mapping).Scaled(mapping.Scale);
    }

    /// <summary>The middle of the element in window pixels: where a click lands.</summary>
    public Vec2 ScreenCenter => GetScreenRect().Center;

    /// <summary>The placement at a window of this mapping: the object's enabled landscape one where the canvas is wider than tall.</summary>
    public UIRect RectFor(in CanvasMapping mapping) =>
        mapping.Size.X > mapping.Size.Y && SceneObject.GetComponent<LandscapePlacement>() is { Enabled: true } landscape
            ? landscape.Rect
            : Rect;

    private PixelRect Resolve(Transform t, in CanvasMapping mapping) => RectFor(mapping).Resolve(ParentRect(t, mapping));

    private static PixelRect ParentRect(Transform t, in CanvasMapping mapping)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var obj = p.SceneObject;
            var el = obj.GetComponent<UIElement>();
            if (el != null) return el.Resolve(p, mapping);
            if (obj.GetComponent<Canvas>() != null) break;
        }
        return new PixelRect(0f, 0f, mapping.Size.X, mapping.Size.Y);
    }
}
