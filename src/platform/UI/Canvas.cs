using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.UI;

/// <summary>How a canvas scales its reference pixels to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale between fitting the width and fitting the height (geometric mean at match 0.5).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the longer window side shows more.</summary>
    Fit,
}

/// <summary>How a canvas's reference pixels map to window pixels at one window size.</summary>
public readonly struct CanvasMapping
{
    /// <summary>
    /// A mapping of the given scale for a window of <paramref name="size"/> reference pixels.
    /// </summary>
    public CanvasMapping(float scale, Vec2 size)
    {
        Scale = scale; Size = size;
    }

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; }
    /// <summary>The window's size in reference pixels (the rect that anchors refer to).</summary>
    public Vec2 Size { get; }

    /// <summary>A window point in reference pixels.</summary>
    public Vec2 ScreenToCanvas(Vec2 window) => window / Scale;
    /// <summary>A reference point in window pixels.</summary>
    public Vec2 CanvasToScreen(Vec2 reference) => reference * Scale;

    /// <summary>The reference resolution of a canvas that sets none: 720 × 1280.</summary>
    public static readonly Vec2 DefaultReference = new(720f, 1280f);

    /// <summary>
    /// The mapping for a window size, reference resolution, mode and match (an empty window counts as the
    /// reference size).
    /// </summary>
    public static CanvasMapping For(Vec2 screen, Vec2 reference, CanvasScaleMode mode, float match)
    {
        if (!(screen.X > 0) || !(screen.Y > 0)) screen = reference;
        if (!(reference.X > 0) || !(reference.Y > 0)) reference = DefaultReference;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        float scale = mode == CanvasScaleMode.Fit
            ? MathF.Min(sx, sy)
            : MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), match));
        return new CanvasMapping(scale, screen / scale);
    }

    /// <summary>The mapping of a default canvas, for elements and joysticks placed outside any canvas.</summary>
    public static CanvasMapping Default(Vec2 screen) => For(screen, DefaultReference, CanvasScaleMode.MatchWidthOrHeight, 0.5f);
}

/// <summary>
/// The root of a screen-space user interface. Its children are the screens, shown and hidden by
/// activation; elements are laid out in reference pixels and scaled to the window.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The size in reference pixels the layout is authored for.</summary>
    public Vec2 referenceResolution = CanvasMapping.DefaultReference;
    /// <summary>How the reference pixels scale to the window.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height.</summary>
    [Content.Range(0f, 1f)] public float match = 0.5f;
    /// <summary>Canvases draw in ascending order (ties in activation order); higher is on top.</summary>
    public int sortOrder;

    internal long ActivationSeq;

    /// <summary>The mapping for the runtime's current window size.</summary>
    public CanvasMapping Mapping => CanvasMapping.For(Runtime.Input.ScreenSize, referenceResolution, scaleMode, match);

    /// <summary>A window point in this canvas's reference pixels.</summary>
    public Vec2 ScreenToCanvas(Vec2 window) => Mapping.ScreenToCanvas(window);
    /// <summary>A point in this canvas's reference pixels in window pixels.</summary>
    public Vec2 CanvasToScreen(Vec2 reference) => Mapping.CanvasToScreen(reference);

    /// <summary>The running canvases of the current game in drawing order.</summary>
    public static IReadOnlyList<Canvas> Active => UIInput.For(GameRuntime.Current).Canvases;

    /// <summary>Appends this canvas's active, enabled elements in drawing order; nested canvases are left to themselves.</summary>
    public void CollectElements(List<UIElement> into)
    {
        if (!IsActiveAndEnabled) return;
        Collect(SceneObject, into, root: true);
    }

    private static void Collect(SceneObject obj, List<UIElement> into, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!root && obj.GetComponent<Canvas>() != null) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.IsActiveAndEnabled) into.Add(e);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into, root: false);
    }

    /// <summary>The topmost active, enabled button under a window point, or null.</summary>
    internal Button? HitTest(Vec2 window, Button? below)
    {
        if (!IsActiveAndEnabled) return below;
        var m = Mapping;
        return Hit(SceneObject, m.ScreenToCanvas(window), below, root: true);
    }

    private static Button? Hit(SceneObject obj, Vec2 p, Button? best, bool root)
    {
        if (!obj.ActiveInHierarchy) return best;
        if (!root && obj.GetComponent<Canvas>() != null) return best;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.IsActiveAndEnabled && b.GetCanvasRect().Contains(p)) best = b;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) best = Hit(t.GetChild(i).SceneObject, p, best, root: false);
        return best;
    }

    /// <inheritdoc/>
    protected override void OnActivate() => UIInput.For(Runtime).Register(this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => UIInput.For(Runtime).Unregister(this);
    /// <inheritdoc/>
    protected override void OnUpdate() => UIInput.For(Runtime).Dispatch();
}
