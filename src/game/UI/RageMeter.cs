using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// How close the rage bonus is: its bar fills with each figure touched into the crowd toward the level's
/// threshold, glows and drains while the bonus runs, and goes once the bonus is spent (it comes once a
/// level). Hidden in levels without the bonus.
/// </summary>
public sealed class RageMeter : Behaviour
{
    /// <summary>The whole meter, shown and hidden.</summary>
    public SceneObject? meter;
    /// <summary>The bar's filling part, anchored at its left; its authored width is the full bar.</summary>
    public Panel? fill;
    /// <summary>The fill's colour while the bonus runs (it pulses toward white).</summary>
    public Color rageColor = new(1f, 0.3f, 0.2f, 1f);

    /// <summary>0 empty, 1 full.</summary>
    [Platform.Content.NotAuthored] public float filled;

    private float _fullWidth = -1f;
    private Color _color;
    private float _rageStart;
    private Action<bool>? _onRage;

    protected override void OnCreate() => _onRage = started => { if (started) _rageStart = Runtime.Clock.RealTime; };

    protected override void OnActivate() => CrowdState.Of(Runtime).RageChanged += _onRage;

    protected override void OnDeactivate() => CrowdState.Of(Runtime).RageChanged -= _onRage;

    protected override void OnFirstUpdate()
    {
        if (fill == null)
        {
            Runtime.Log.Error($"RageMeter on '{SceneObject.Path}' has no fill panel.");
            return;
        }
        _fullWidth = fill.size.X;
        _color = fill.color;
        Apply();
    }

    protected override void OnUpdate() => Apply();

    /// <summary>
    /// The meter's fill for a crowd: the joins so far over the threshold, or, while the bonus runs, the share of
    /// its duration left after <paramref name="rageSeconds"/> of it; null when no meter shows.
    /// </summary>
    public static float? Fill(ActorsContoller? crowd, GameRuntime runtime, float rageSeconds)
    {
        if (!crowd.IsAlive() || crowd!.amountOfActorsToRage <= 0) return null;
        var tuning = Tuning.Of(runtime);
        if (!tuning.useRageMechanic) return null;
        if (crowd.rageIsActive)
            return tuning.rageDuration > 0f ? Math.Clamp(1f - rageSeconds / tuning.rageDuration, 0f, 1f) : 1f;
        if (crowd.RageActivated) return null;
        return Math.Clamp(CrowdState.Of(runtime).RageCounter / (float)crowd.amountOfActorsToRage, 0f, 1f);
    }

    private void Apply()
    {
        if (fill == null || _fullWidth < 0f) return;
        var level = FlowState.Of(Runtime).LevelManager;
        float? f = level.IsAlive() && level!.LevelStage >= eLevelStage.finish ? null : Fill(CrowdState.Of(Runtime).Crowd, Runtime, Runtime.Clock.RealTime - _rageStart);
        bool show = f != null;
        if (meter.IsAlive() && meter!.ActiveSelf != show) meter.SetActive(show);
        if (!show) return;
        var crowd = CrowdState.Of(Runtime).Crowd!;
        filled = f!.Value;
        float h = MathF.Min(fill.size.Y, _fullWidth);
        fill.size = new Vec2(h + (_fullWidth - h) * filled, fill.size.Y);
        if (crowd.rageIsActive)
        {
            float wave = 0.5f + 0.5f * MathF.Sin(Runtime.Clock.RealTime * 14f);
            fill.color = Color.Lerp(rageColor, Color.White, 0.35f * wave);
        }
        else fill.color = f >= 1f ? rageColor : _color;
    }
}
