using Polechain.Game.Flow;

namespace Polechain.Game.Finishing;

/// <summary>
/// The vault's two moments played slowly: the throw at the top of the swing and the touch-down. Only
/// game time is slowed, so the same physics steps run in the same order, spread over more frames; the
/// slow motion runs and eases back in real time. Sits on the finish line.
/// </summary>
public sealed class VaultSlowMotion : Behaviour
{
    /// <summary>Game time's rate at the throw, and for how many real seconds it holds.</summary>
    public const float ThrowScale = 0.3f, ThrowHold = 0.45f;
    /// <summary>Game time's rate at the touch-down, and for how many real seconds it holds.</summary>
    public const float LandingScale = 0.25f, LandingHold = 0.6f;
    /// <summary>Real seconds over which game time eases back to its full rate.</summary>
    public const float EaseBack = 0.3f;

    private FinishState _finish = null!;
    private FlowState _flow = null!;
    private bool _throwSeen, _landingSeen, _slowing;
    private float _from, _scale, _hold;

    /// <summary>Whether a slow motion is running.</summary>
    public bool Slowing => _slowing;

    protected override void OnCreate()
    {
        _finish = FinishState.Of(Runtime);
        _flow = FlowState.Of(Runtime);
    }

    protected override void OnDestroy()
    {
        if (_slowing) Runtime.Clock.TimeScale = 1f;
    }

    protected override void OnUpdate()
    {
        var first = _finish.FirstFinishedActor;
        var level = _flow.LevelManager;
        if (!_throwSeen && first.IsAlive() && first!.FirstActorLaunched)
        {
            _throwSeen = true;
            Begin(ThrowScale, ThrowHold);
        }
        if (!_landingSeen && level.IsAlive() && level!.LevelStage == eLevelStage.levelEnd)
        {
            _landingSeen = true;
            if (level.isWin) Begin(LandingScale, LandingHold);
        }
        if (!_slowing) return;
        float t = Runtime.Clock.RealTime - _from;
        float scale = t < _hold ? _scale : _scale + (1f - _scale) * MathF.Min(1f, (t - _hold) / EaseBack);
        Runtime.Clock.TimeScale = scale;
        if (scale >= 1f) _slowing = false;
    }

    private void Begin(float scale, float hold)
    {
        _slowing = true;
        _from = Runtime.Clock.RealTime;
        _scale = scale;
        _hold = hold;
        Runtime.Clock.TimeScale = scale;
    }
}
