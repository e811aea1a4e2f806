using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Animation;

/// <summary>Where a layer stands in one state.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>A layer's place in a state.</summary>
    public AnimatorStateInfo(string name, int index, float normalizedTime, float length, bool loop)
    {
        Name = name; Index = index; NormalizedTime = normalizedTime; Length = length; Loop = loop;
    }

    /// <summary>The state's name; empty for none.</summary>
    public string Name { get; }
    /// <summary>The state's position in the definition's state list; −1 for none.</summary>
    public int Index { get; }
    /// <summary>Clip lengths played since the state was entered: 2.3 is the third loop, above 1 a one-shot has finished.</summary>
    public float NormalizedTime { get; }
    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }
    /// <summary>Whether the clip loops.</summary>
    public bool Loop { get; }

    /// <summary>The point of the clip to pose, in [0, 1]: wrapped for loops, held at the end for one-shots.</summary>
    public float ClipPhase => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : MathF.Min(NormalizedTime, 1f);

    /// <summary>Whether the state is the one named (exact, case-sensitive).</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorDefinition"/>: parameter values, the current state and its time, and
/// blends between states. Activation (or a new definition) starts again from the default state with
/// default parameters. Triggers stay set until a transition that tests them fires.
/// </summary>
public sealed class AnimationController : Behaviour
{
    /// <summary>
    /// The states, parameters and transitions played; a new one starts again from its default state.
    /// </summary>
    public AnimatorDefinition? definition;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    private AnimatorDefinition.Compiled? _c;
    private AnimatorDefinition? _source;
    private int[] _values = [];
    private int _state = -1;
    private float _time;              // normalised time of the current state
    private int _next = -1;
    private float _nextTime;
    private float _blendElapsed;
    private float _blendDuration;
    private HashSet<string>? _reportedUnknown;

    /// <summary>The definition in use, checked and ready; null without one.</summary>
    private AnimatorDefinition.Compiled? Ready
    {
        get
        {
            if (!ReferenceEquals(_source, definition) || (_c != null && !definition!.IsCurrent(_c))) Reset();
            return _c;
        }
    }

    /// <summary>Back to the default state with default parameter values.</summary>
    public void Reset()
    {
        _source = definition;
        _c = null;
        if (definition != null)
        {
            try { _c = definition.Compile(); }
            catch (ContentException e) { Runtime.Log.Error($"AnimationController on '{SceneObject.Path}': {e.Message}"); }
        }
        _next = -1;
        _time = _nextTime = _blendElapsed = _blendDuration = 0f;
        if (_c == null) { _state = -1; _values = []; return; }
        _state = _c.DefaultState;
        if (_values.Length != _c.Defaults.Length) _values = new int[_c.Defaults.Length];
        Array.Copy(_c.Defaults, _values, _values.Length);
    }

    /// <inheritdoc/>
    protected override void OnActivate() => Reset();

    // ---- parameters ----

    /// <summary>
    /// Sets an int parameter; an unknown name is logged once and ignored (so are the other setters and
    /// getters).
    /// </summary>
    public void SetInteger(string name, int value) { int i = Find(name, AnimatorParameterKind.Int); if (i >= 0) _values[i] = value; }
    /// <summary>An int parameter's value; 0 for an unknown name.</summary>
    public int GetInteger(string name) { int i = Find(name, AnimatorParameterKind.Int); return i >= 0 ? _values[i] : 0; }
    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { int i = Find(name, AnimatorParameterKind.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    /// <summary>A bool parameter's value; false for an unknown name.</summary>
    public bool GetBool(string name) { int i = Find(name, AnimatorParameterKind.Bool); return i >= 0 && _values[i] != 0; }
    /// <summary>Sets a trigger: it waits until a transition that tests it fires.</summary>
    public void SetTrigger(string name) { int i = Find(name, AnimatorParameterKind.Trigger); if (i >= 0) _values[i] = 1; }
    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name) { int i = Find(name, AnimatorParameterKind.Trigger); if (i >= 0) _values[i] = 0; }
    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Find(name, AnimatorParameterKind.Trigger); return i >= 0 && _values[i] != 0; }

    /// <summary>Whether the definition has a parameter of that name.</summary>
    public bool HasParameter(string name) => Ready?.ParamIndex.ContainsKey(name) ?? false;

    private int Find(string name, AnimatorParameterKind kind)
    {
        var c = Ready;
        if (c != null && c.ParamIndex.TryGetValue(name, out int i) && c.Kinds[i] == kind) return i;
        // A missing parameter is ignored, as a figure without that animation simply does not react; say so once.
        _reportedUnknown ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedUnknown.Add(name))
            Runtime.Log.Error(c == null
                ? $"AnimationController on '{SceneObject.Path}' has no definition; parameter \"{name}\" ignored."
                : $"AnimationController on '{SceneObject.Path}' has no {kind} parameter \"{name}\"; ignored.");
        return -1;
    }

    // ---- state queries ----

    /// <summary>
    /// The state playing (the one being left during a transition); an empty info (Index −1) without a
    /// definition. There is one layer: <paramref name="layer"/> is ignored.
    /// </summary>
    public AnimatorStateInfo CurrentState(int layer = 0)
    {
        var c = Ready;
        if (c == null || _state < 0) return new AnimatorStateInfo("", -1, 0f, 0f, false);
        return Info(c, _state, _time);
    }

    /// <summary>The state being blended in during a transition; an empty info (Index −1) otherwise.</summary>
    public AnimatorStateInfo NextState(int layer = 0)
    {
        var c = Ready;
        if (c == null || _next < 0) return new AnimatorStateInfo("", -1, 0f, 0f, false);
        return Info(c, _next, _nextTime);
    }

    /// <summary>Whether a blend to the next state is running.</summary>
    public bool IsInTransition(int layer = 0) { _ = Ready; return _next >= 0; }

    /// <summary>Weight of the next state in [0, 1] during a transition; 0 otherwise.</summary>
    public float BlendWeight => _next >= 0 && _blendDuration > 0 ? MathUtil.Clamp01(_blendElapsed / _blendDuration) : 0f;

    private static AnimatorStateInfo Info(AnimatorDefinition.Compiled c, int s, float t) => new(c.StateNames[s], s, t, c.Lengths[s], c.Loops[s]);

    /// <summary>Jumps to a state at once, without a blend; unknown names are refused.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var c = Ready ?? throw new InvalidOperationException($"AnimationController on '{SceneObject.Path}' has no definition.");
        if (!c.StateIndex.TryGetValue(state, out int s)) throw new ArgumentException($"No state named \"{state}\".", nameof(state));
        _state = s; _time = normalizedTime; _next = -1; _blendElapsed = _blendDuration = 0f;
    }

    // ---- advancing ----

    internal override void OnAnimate(float dt) => Advance(dt);

    /// <summary>Moves time on by dt seconds, then starts at most one transition.</summary>
    internal void Advance(float dt)
    {
        var c = Ready;
        if (c == null || _state < 0 || !(dt >= 0)) return;
        float k = speed;
        _time += dt * k * c.Speeds[_state] / c.Lengths[_state];
        if (_next >= 0)
        {
            _nextTime += dt * k * c.Speeds[_next] / c.Lengths[_next];
            _blendElapsed += dt;
            if (_blendElapsed >= _blendDuration)
            {
                _state = _next; _time = _nextTime;
                _next = -1; _blendElapsed = _blendDuration = 0f;
            }
            return;   // a running blend is not interrupted
        }
        if (TryFire(c, c.AnyTransitions)) return;
        TryFire(c, c.StateTransitions[_state]);
    }

    private bool TryFire(AnimatorDefinition.Compiled c, AnimatorDefinition.CompiledTransition[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.From < 0 && t.To == _state && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && !PastExitTime(c, t.ExitTime)) continue;
            if (!ConditionsHold(t)) continue;
            Consume(c, t);
            Begin(t);
            return true;
        }
        return false;
    }

    private bool PastExitTime(AnimatorDefinition.Compiled c, float exit)
    {
        // Below 1 on a loop, the exit point comes round again in every loop.
        if (exit < 1f && c.Loops[_state]) return _time - MathF.Floor(_time) >= exit;
        return _time >= exit;
    }

    private bool ConditionsHold(AnimatorDefinition.CompiledTransition t)
    {
        for (int k = 0; k < t.Parameters.Length; k++)
        {
            int v = _values[t.Parameters[k]];
            bool ok = t.Modes[k] switch
            {
                ConditionMode.Equals => v == t.Thresholds[k],
                ConditionMode.NotEquals => v != t.Thresholds[k],
                ConditionMode.Greater => v > t.Thresholds[k],
                ConditionMode.Less => v < t.Thresholds[k],
                ConditionMode.If => v != 0,
                _ => v == 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorDefinition.Compiled c, AnimatorDefinition.CompiledTransition t)
    {
        for (int k = 0; k < t.Parameters.Length; k++)
            if (c.Kinds[t.Parameters[k]] == AnimatorParameterKind.Trigger) _values[t.Parameters[k]] = 0;
    }

    private void Begin(AnimatorDefinition.CompiledTransition t)
    {
        if (t.Duration <= 0f)
        {
            _state = t.To; _time = 0f;
            return;
        }
        _next = t.To; _nextTime = 0f;
        _blendElapsed = 0f; _blendDuration = t.Duration;
    }
}
