using Polechain.Game.Crowd;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Effects;

/// <summary>
/// A figure that joins the crowd pops: it is drawn larger for a moment and settles back (a scale punch).
/// Only its drawing grows (<see cref="FigureRenderer.drawScale"/>); its body and trigger keep their size.
/// </summary>
public sealed class JoinPunch : Behaviour
{
    /// <summary>How much larger the figure is drawn at the top of the punch.</summary>
    [Platform.Content.Range(0f, 2f)] public float amount = 0.4f;
    /// <summary>Seconds the punch lasts.</summary>
    [Platform.Content.Range(0.01f, 2f)] public float time = 0.28f;

    private const int MaxPunches = 32;
    private readonly FigureRenderer?[] _figures = new FigureRenderer?[MaxPunches];
    private readonly float[] _started = new float[MaxPunches];
    private int _count;
    private Action<Actor>? _onJoin;

    protected override void OnCreate() => _onJoin = Punch;

    protected override void OnActivate() => CrowdState.Of(Runtime).Joined += _onJoin;

    protected override void OnDeactivate()
    {
        CrowdState.Of(Runtime).Joined -= _onJoin;
        for (int i = 0; i < _count; i++)
            if (_figures[i].IsAlive()) _figures[i]!.drawScale = 1f;
        _count = 0;
    }

    private void Punch(Actor actor)
    {
        var model = actor.modelGameObject;
        var figure = model.IsAlive() ? model!.GetComponent<FigureRenderer>() : null;
        if (figure == null) return;
        // A crowd of joins at once: the oldest punch gives way.
        if (_count == MaxPunches) Remove(0);
        _figures[_count] = figure;
        _started[_count] = Runtime.Clock.Time;
        _count++;
    }

    protected override void OnUpdate()
    {
        float now = Runtime.Clock.Time;
        for (int i = _count - 1; i >= 0; i--)
        {
            var f = _figures[i];
            float u = (now - _started[i]) / time;
            if (!f.IsAlive() || u >= 1f)
            {
                if (f.IsAlive()) f!.drawScale = 1f;
                Remove(i);
                continue;
            }
            f!.drawScale = Scale(u, amount);
        }
    }

    /// <summary>The drawn size at a point of the punch (0 to 1): up fast, then back with a small overshoot.</summary>
    public static float Scale(float u, float amount)
    {
        u = Math.Clamp(u, 0f, 1f);
        float bump = MathF.Sin(u * MathF.PI) * (1f - u) * 1.6f;
        return 1f + amount * bump;
    }

    private void Remove(int i)
    {
        _count--;
        for (int k = i; k < _count; k++)
        {
            _figures[k] = _figures[k + 1];
            _started[k] = _started[k + 1];
        }
        _figures[_count] = null;
    }
}
