using Polechain.Platform.Rendering;

namespace Polechain.Game.Obstacles;

/// <summary>
/// Telegraphs a jumping obstacle's strike: its lamp blinks, faster and faster, through the last
/// <see cref="warnTime"/> of the rest, stays lit while the bar strikes and goes dark as the bar returns.
/// With the flashes turned down it lights steadily through the warning instead of blinking. Only drawing
/// changes; the strike keeps its own timing.
/// </summary>
public sealed class StrikeWarning : Behaviour
{
    public ShapeRenderer? lamp;
    /// <summary>How long before a strike the lamp starts blinking, in seconds.</summary>
    [Platform.Content.Range(0f, 5f)] public float warnTime = 0.8f;
    /// <summary>Blinks per second as the warning begins; they double by the strike.</summary>
    [Platform.Content.Range(0.5f, 20f)] public float blinkRate = 5f;

    private JumpingObstacle? _obstacle;

    /// <summary>The lamp is lit this frame.</summary>
    public bool Lit { get; private set; }

    protected override void OnFirstUpdate() => _obstacle = GetComponent<JumpingObstacle>();

    protected override void OnUpdate()
    {
        if (_obstacle == null || lamp == null || lamp.IsDestroyed) return;
        float t = Runtime.Clock.Time;
        bool lit;
        if (t > _obstacle.timerToHit) lit = _obstacle.easingType == JumpingObstacle.OutwardCurve;
        else
        {
            float left = _obstacle.timerToHit - t;
            // The phase runs faster as the strike nears: rate × (1 + elapsed share of the warning).
            float elapsed = warnTime - left;
            float phase = blinkRate * (elapsed + 0.5f * elapsed * elapsed / MathF.Max(warnTime, 1e-3f));
            bool steady = Effects.EffectStrength.Of(Runtime).Flash < 1f;
            lit = left < warnTime && (steady || phase - MathF.Floor(phase) < 0.5f);
        }
        Lit = lit;
        if (lamp.Enabled != lit) lamp.Enabled = lit;
    }
}
