using Polechain.Platform.Content;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// Brings a result screen in rather than cutting to it: each time it is shown, its backdrop fades up
/// and its card rises from below the screen, overshooting a little before it settles.
/// </summary>
public sealed class ScreenEntrance : Behaviour
{
    /// <summary>The card that rises; the backdrop is this object's own panel.</summary>
    public SceneObject? card;
    [Range(0.05f, 3f)] public float duration = 0.45f;
    /// <summary>How far below its place (reference pixels) the card starts.</summary>
    [Range(0f, 4000f)] public float rise = 900f;

    private Panel? _backdrop;
    private UIElement? _card;
    private Vec2 _cardPlace;
    private float _backdropAlpha;
    private bool _taken;
    private float _shownAt;

    /// <summary>How far in the entrance is, 0 to 1.</summary>
    public float Progress => MathUtil.Clamp01((Runtime.Clock.Time - _shownAt) / duration);

    protected override void OnActivate()
    {
        if (!_taken)
        {
            _taken = true;
            _backdrop = GetComponent<Panel>();
            _card = card.IsAlive() ? card!.GetComponent<UIElement>() : null;
            if (_card != null) _cardPlace = _card.position;
            if (_backdrop != null) _backdropAlpha = _backdrop.color.A;
        }
        _shownAt = Runtime.Clock.Time;
        Apply(0f);
    }

    protected override void OnUpdate() => Apply(Progress);

    private void Apply(float u)
    {
        // Ease out with a small overshoot (back easing).
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float v = u - 1f;
        float e = 1f + c3 * v * v * v + c1 * v * v;
        if (_card != null && !_card.IsDestroyed) _card.position = _cardPlace + new Vec2(0, (1f - e) * rise);
        if (_backdrop != null && !_backdrop.IsDestroyed)
        {
            var c = _backdrop.color;
            _backdrop.color = new Color(c.R, c.G, c.B, _backdropAlpha * MathUtil.Clamp01(u * 2f));
        }
    }
}
