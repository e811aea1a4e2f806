using Polechain.Platform.Content;

namespace Polechain.Platform.Animation;

public enum AnimatorParameterKind { Int, Bool, Trigger }

/// <summary>How a condition compares its parameter: numbers with Equals/NotEquals/Greater/Less, bools and triggers with If/IfNot.</summary>
public enum ConditionMode { Equals, NotEquals, Greater, Less, If, IfNot }

/// <summary>One state: a clip of a given length in seconds, looping or not, played at a speed.</summary>
public sealed class AnimatorStateDef
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;
}

public sealed class AnimatorParameterDef
{
    public string name = "";
    public AnimatorParameterKind kind;
    public int defaultInt;
    public bool defaultBool;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public ConditionMode mode = ConditionMode.If;
    public int threshold;

    public static AnimatorCondition If(string parameter) => new() { parameter = parameter, mode = ConditionMode.If };
    public static AnimatorCondition IfNot(string parameter) => new() { parameter = parameter, mode = ConditionMode.IfNot };
    public static AnimatorCondition Equal(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Equals, threshold = value };
    public static AnimatorCondition NotEqual(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.NotEquals, threshold = value };
    public static AnimatorCondition Greater(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Greater, threshold = value };
    public static AnimatorCondition Less(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Less, threshold = value };
}

public sealed class AnimatorTransitionDef
{
    public const string AnyState = "Any";

    /// <summary>The source state's name, or "Any" for a transition that can leave every state.</summary>
    public string from = AnyState;
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Blend length in seconds; 0 switches at once.</summary>
    public float duration = 0.1f;
    /// <summary>Whether an "Any" transition may restart the state it targets.</summary>
    public bool canTransitionToSelf;
}

/// <summary>
/// A controller's states, parameters and transitions. One definition is shared by every figure
/// that uses it; each <see cref="AnimationController"/> keeps its own parameter values and time.
/// </summary>
[AssetMenu("Animator", FileName = "New Animator")]
public sealed class AnimatorDefinition : AssetRecord
{
    public List<AnimatorStateDef> states = new();
    public List<AnimatorParameterDef> parameters = new();
    public List<AnimatorTransitionDef> transitions = new();
    /// <summary>The state entered on activation; the first state when empty.</summary>
    public string defaultState = "";

    private Compiled? _compiled;

    // ---- building in code ----

    public AnimatorDefinition State(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        states.Add(new AnimatorStateDef { name = name, length = length, loop = loop, speed = speed });
        _compiled = null;
        return this;
    }

    public AnimatorDefinition Int(string name, int defaultValue = 0) => Param(name, AnimatorParameterKind.Int, defaultValue, false);
    public AnimatorDefinition Bool(string name, bool defaultValue = false) => Param(name, AnimatorParameterKind.Bool, 0, defaultValue);
    public AnimatorDefinition Trigger(string name) => Param(name, AnimatorParameterKind.Trigger, 0, false);

    private AnimatorDefinition Param(string name, AnimatorParameterKind kind, int i, bool b)
    {
        parameters.Add(new AnimatorParameterDef { name = name, kind = kind, defaultInt = i, defaultBool = b });
        _compiled = null;
        return this;
    }

    /// <summary>Adds a transition with a 0.1 s blend and no exit time.</summary>
    public AnimatorDefinition Transition(string from, string to, params AnimatorCondition[] conditions)
        => Transition(from, to, 0.1f, null, conditions);

    /// <summary>Adds a transition; a null exit time means the conditions alone decide.</summary>
    public AnimatorDefinition Transition(string from, string to, float duration, float? exitTime, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransitionDef
        {
            from = from, to = to, duration = duration,
            hasExitTime = exitTime.HasValue, exitTime = exitTime ?? 1f,
        };
        t.conditions.AddRange(conditions);
        transitions.Add(t);
        _compiled = null;
        return this;
    }

    /// <summary>Makes the definition check itself again after its lists were edited directly.</summary>
    public void MarkChanged() => _compiled = null;

    /// <summary>Checks the definition; throws a <see cref="ContentException"/> naming the bad field.</summary>
    public void Validate() => Compile();

    internal Compiled Compile() => _compiled ??= new Compiled(this);

    internal bool IsCurrent(Compiled c) => ReferenceEquals(_compiled, c);

    private string FileName => string.IsNullOrEmpty(AssetPath) ? "animator (built in code)" : AssetPath + ".json";

    internal sealed class CompiledTransition
    {
        public int From;            // -1: any state
        public int To;
        public int[] Parameters = [];
        public ConditionMode[] Modes = [];
        public int[] Thresholds = [];
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public bool CanTransitionToSelf;
    }

    internal sealed class Compiled
    {
        public readonly string[] StateNames;
        public readonly float[] Lengths;
        public readonly bool[] Loops;
        public readonly float[] Speeds;
        public readonly string[] ParamNames;
        public readonly AnimatorParameterKind[] Kinds;
        public readonly int[] Defaults;
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        public readonly CompiledTransition[] AnyTransitions;
        public readonly CompiledTransition[][] StateTransitions;
        public readonly int DefaultState;

        public Compiled(AnimatorDefinition d)
        {
            string file = d.FileName;
            if (d.states.Count == 0) throw new ContentException(file, "", "states", "an animator needs at least one state");
            int n = d.states.Count;
            StateNames = new string[n]; Lengths = new float[n]; Loops = new bool[n]; Speeds = new float[n];
            for (int i = 0; i < n; i++)
            {
                var s = d.states[i] ?? throw new ContentException(file, "", $"states[{i}]", "empty entry");
                if (string.IsNullOrEmpty(s.name)) throw new ContentException(file, "", $"states[{i}].name", "a state needs a name");
                if (s.name == AnimatorTransitionDef.AnyState) throw new ContentException(file, "", $"states[{i}].name", $"\"{AnimatorTransitionDef.AnyState}\" is reserved for any-state transitions");
                if (!StateIndex.TryAdd(s.name, i)) throw new ContentException(file, "", $"states[{i}].name", $"state \"{s.name}\" is defined twice");
                if (!(s.length > 0) || float.IsInfinity(s.length)) throw new ContentException(file, "", $"states[{i}].length", $"clip length must be a positive number of seconds, not {s.length}");
                if (!(s.speed >= 0) || float.IsInfinity(s.speed)) throw new ContentException(file, "", $"states[{i}].speed", $"speed must be zero or positive, not {s.speed}");
                StateNames[i] = s.name; Lengths[i] = s.length; Loops[i] = s.loop; Speeds[i] = s.speed;
            }

            int m = d.parameters.Count;
            ParamNames = new string[m]; Kinds = new AnimatorParameterKind[m]; Defaults = new int[m];
            for (int i = 0; i < m; i++)
            {
                var p = d.parameters[i] ?? throw new ContentException(file, "", $"parameters[{i}]", "empty entry");
                if (string.IsNullOrEmpty(p.name)) throw new ContentException(file, "", $"parameters[{i}].name", "a parameter needs a name");
                if (!ParamIndex.TryAdd(p.name, i)) throw new ContentException(file, "", $"parameters[{i}].name", $"parameter \"{p.name}\" is defined twice");
                ParamNames[i] = p.name; Kinds[i] = p.kind;
                Defaults[i] = p.kind switch { AnimatorParameterKind.Int => p.defaultInt, AnimatorParameterKind.Bool => p.defaultBool ? 1 : 0, _ => 0 };
            }

            if (string.IsNullOrEmpty(d.defaultState)) DefaultState = 0;
            else if (!StateIndex.TryGetValue(d.defaultState, out DefaultState))
                throw new ContentException(file, "", "defaultState", $"no state named \"{d.defaultState}\"");

            var any = new List<CompiledTransition>();
            var perState = new List<CompiledTransition>[n];
            for (int i = 0; i < n; i++) perState[i] = new();
            for (int i = 0; i < d.transitions.Count; i++)
            {
                var t = d.transitions[i] ?? throw new ContentException(file, "", $"transitions[{i}]", "empty entry");
                string at = $"transitions[{i}]";
                var c = new CompiledTransition();
                if (t.from == AnimatorTransitionDef.AnyState) c.From = -1;
                else if (!StateIndex.TryGetValue(t.from ?? "", out c.From))
                    throw new ContentException(file, "", at + ".from", $"no state named \"{t.from}\"");
                if (!StateIndex.TryGetValue(t.to ?? "", out c.To))
                    throw new ContentException(file, "", at + ".to", $"no state named \"{t.to}\"");
                if (!(t.duration >= 0) || float.IsInfinity(t.duration)) throw new ContentException(file, "", at + ".duration", $"blend duration must be zero or positive, not {t.duration}");
                if (t.hasExitTime && (!(t.exitTime >= 0) || float.IsInfinity(t.exitTime))) throw new ContentException(file, "", at + ".exitTime", $"exit time must be zero or positive, not {t.exitTime}");
                var conds = t.conditions ?? new();
                if (c.From == -1 && conds.Count == 0 && !t.hasExitTime)
                    throw new ContentException(file, "", at + ".conditions", "an any-state transition without conditions would fire every frame");
                c.Parameters = new int[conds.Count]; c.Modes = new ConditionMode[conds.Count]; c.Thresholds = new int[conds.Count];
                for (int k = 0; k < conds.Count; k++)
                {
                    var cond = conds[k];
                    string cat = $"{at}.conditions[{k}]";
                    if (cond == null || !ParamIndex.TryGetValue(cond.parameter ?? "", out int p))
                        throw new ContentException(file, "", cat + ".parameter", $"no parameter named \"{cond?.parameter}\"");
                    var kind = Kinds[p];
                    bool numeric = cond.mode is ConditionMode.Equals or ConditionMode.NotEquals or ConditionMode.Greater or ConditionMode.Less;
                    if (kind == AnimatorParameterKind.Int ? !numeric : numeric)
                        throw new ContentException(file, "", cat + ".mode", $"{cond.mode} does not apply to the {kind} parameter \"{cond.parameter}\"");
                    c.Parameters[k] = p; c.Modes[k] = cond.mode; c.Thresholds[k] = cond.threshold;
                }
                c.HasExitTime = t.hasExitTime; c.ExitTime = t.exitTime; c.Duration = t.duration;
                c.CanTransitionToSelf = t.canTransitionToSelf;
                (c.From == -1 ? any : perState[c.From]).Add(c);
            }
            AnyTransitions = any.ToArray();
            StateTransitions = new CompiledTransition[n][];
            for (int i = 0; i < n; i++) StateTransitions[i] = perState[i].ToArray();
        }
    }
}
