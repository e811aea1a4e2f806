using Polechain.Game.Crowd;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// A red flash over the whole view when a figure of the crowd dies, fading within a third of a second.
/// Deaths in quick succession deepen it up to a cap instead of strobing, at most three flashes start within
/// a second of real time, and the player's comfort setting scales it (off: none).
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    /// <summary>Opacity one death adds.</summary>
    [Platform.Content.Range(0f, 1f)] public float perDeath = 0.22f;
    /// <summary>The most the flash covers.</summary>
    [Platform.Content.Range(0f, 1f)] public float maxAlpha = 0.38f;
    /// <summary>Opacity lost per second.</summary>
    [Platform.Content.Range(0f, 20f)] public float fade = 1.6f;

    [Platform.Content.NotAuthored] public float alpha;

    private Panel? _panel;
    // When the last flashes began (real time), oldest first.
    private readonly double[] _onsets = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    private Action<Actor, bool>? _onDeath;

    protected override void OnCreate() => _onDeath = (_, _) => Flash();

    /// <summary>A death: deepens a flash already showing, or starts one unless three began within the last second.</summary>
    public void Flash()
    {
        double now = Runtime.Clock.RealTime;
        if (alpha <= 0.02f)
        {
            if (now - _onsets[0] < 1.0) return;
            _onsets[0] = _onsets[1];
            _onsets[1] = _onsets[2];
            _onsets[2] = now;
        }
        alpha = MathF.Min(maxAlpha, alpha + perDeath);
    }

    protected override void OnActivate() => CrowdState.Of(Runtime).Died += _onDeath;

    protected override void OnDeactivate() => CrowdState.Of(Runtime).Died -= _onDeath;

    protected override void OnFirstUpdate()
    {
        _panel = GetComponent<Panel>();
        if (_panel == null) Runtime.Log.Error($"ScreenFlash on '{SceneObject.Path}' has no Panel on its object.");
    }

    protected override void OnUpdate()
    {
        if (_panel == null) return;
        alpha = MathF.Max(0f, alpha - fade * Runtime.Clock.FrameDelta);
        var c = _panel.color;
        _panel.color = new Color(c.R, c.G, c.B, alpha * Effects.EffectStrength.Of(Runtime).Flash);
    }
}
