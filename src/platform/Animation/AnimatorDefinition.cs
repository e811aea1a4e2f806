using Polechain.Platform.Content;

namespace Polechain.Platform.Animation;

/// <summary>What an animator parameter holds.</summary>
public enum AnimatorParameterKind
{
    /// <summary>A whole number, compared with thresholds.</summary>
    Int,
    /// <summary>On or off until set again.</summary>
    Bool,
    /// <summary>On until a transition that tests it fires, then off again.</summary>
    Trigger,
}

/// <summary>How a condition compares its parameter: numbers with Equals/NotEquals/Greater/Less, bools and triggers with If/IfNot.</summary>
public enum ConditionMode
{
    /// <summary>The number equals the threshold.</summary>
    Equals,
    /// <summary>The number differs from the threshold.</summary>
    NotEquals,
    /// <summary>The number is above the threshold.</summary>
    Greater,
    /// <summary>The number is below the threshold.</summary>
    Less,
    /// <summary>The bool is on, or the trigger is set.</summary>
    If,
    /// <summary>The bool is off, or the trigger is not set.</summary>
    IfNot,
}

/// <summary>One state: a clip of a given length in seconds, looping or not, played at a speed.</summary>
public sealed class AnimatorStateDef
{
    /// <summary>The state's name, unique in the animator.</summary>
    public string name = "";
    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float length = 1f;
    /// <summary>Whether the clip starts over at its end; a one-shot holds its last pose.</summary>
    public bool loop = true;
    /// <summary>How fast normalised time runs: 2 plays the clip in half its length, 0 holds it.</summary>
    public float speed = 1f;
}

/// <summary>One parameter: its name, kind and starting value.</summary>
public sealed class AnimatorParameterDef
{
    /// <summary>The parameter's name, unique in the animator.</summary>
    public string name = "";
    /// <summary>Whether it holds a number, a bool or a trigger.</summary>
    public AnimatorParameterKind kind;
    /// <summary>The starting value of an int parameter.</summary>
    public int defaultInt;
    /// <summary>The starting value of a bool parameter.</summary>
    public bool defaultBool;
}

/// <summary>
/// One test a transition needs to pass: a parameter compared by a mode (with a threshold for numbers).
/// </summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter tested.</summary>
    public string parameter = "";
    /// <summary>How it is tested.</summary>
    public ConditionMode mode = ConditionMode.If;
    /// <summary>The number an int parameter is compared with.</summary>
    public int threshold;

    /// <summary>The bool is on or the trigger set.</summary>
    public static AnimatorCondition If(string parameter) => new() { parameter = parameter, mode = ConditionMode.If };
    /// <summary>The bool is off or the trigger not set.</summary>
    public static AnimatorCondition IfNot(string parameter) => new() { parameter = parameter, mode = ConditionMode.IfNot };
    /// <summary>The int parameter equals <paramref name="value"/>.</summary>
    public static AnimatorCondition Equal(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Equals, threshold = value };
    /// <summary>The int parameter differs from <paramref name="value"/>.</summary>
    public static AnimatorCondition NotEqual(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.NotEquals, threshold = value };
    /// <summary>The int parameter is above <paramref name="value"/>.</summary>
    public static AnimatorCondition Greater(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Greater, threshold = value };
    /// <summary>The int parameter is below <paramref name="value"/>.</summary>
    public static AnimatorCondition Less(string parameter, int value) => new() { parameter = parameter, mode = ConditionMode.Less, threshold = value };
}

/// <summary>
/// A way from one state (or any state) to another: it fires when every condition holds and, with an exit time,
/// once the source state has played that far.
/// </summary>
public sealed class AnimatorTransitionDef
{
    /// <summary>The source name of a transition that can leave every state.</summary>
    public const string AnyState = "Any";

    /// <summary>The source state's name, or "Any" for a transition that can leave every state.</summary>
    public string from = AnyState;
    /// <summary>The target state's name.</summary>
    public string to = "";
    /// <summary>Tests that must all hold; triggers among them are used up when it fires.</summary>
    public List<AnimatorCondition> conditions = new();
    /// <summary>Whether the transition waits for <see cref="exitTime"/>.</summary>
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
public sealed class AnimatorDefinition : AssetRecord, ICheckedAsset
{
    /// <summary>The states; the first is entered when no <see cref="defaultState"/> is given.</summary>
    public List<AnimatorStateDef> states = new();
    /// <summary>The parameters every controller of this definition holds.</summary>
    public List<AnimatorParameterDef> parameters = new();
    /// <summary>
    /// The transitions, tried in order: any-state ones first, then those of the current state.
    /// </summary>
    public List<AnimatorTransitionDef> transitions = new();
    /// <summary>The state entered on activation; the first state when empty.</summary>
    public string defaultState = "";

    private Compiled? _compiled;

    // ---- building in code ----

    /// <summary>Adds a state (building in code); returns the definition for chaining.</summary>
    public AnimatorDefinition State(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        states.Add(new AnimatorStateDef { name = name, length = length, loop = loop, speed = speed });
        _compiled = null;
        return this;
    }

    /// <summary>Adds an int parameter.</summary>
    public AnimatorDefinition Int(string name, int defaultValue = 0) => Param(name, AnimatorParameterKind.Int, defaultValue, false);
    /// <summary>Adds a bool parameter.</summary>
    public AnimatorDefinition Bool(string name, bool defaultValue = false) => Param(name, AnimatorParameterKind.Bool, 0, defaultValue);
    /// <summary>Adds a trigger parameter.</summary>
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

    void ICheckedAsset.Check() => Validate();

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
            if (d.states == null) throw new ContentException(file, "", "states", "an animator needs a list of states");
            if (d.parameters == null) throw new ContentException(file, "", "parameters", "expected a list of parameters (empty for none), not null");
            if (d.transitions == null) throw new ContentException(file, "", "transitions", "expected a list of transitions (empty for none), not null");
            if (d.states.Count == 0) throw new ContentException(file, "", "states", "an animator needs at least one state");
            int n = d.states.Count;
            StateNames = new string[n]; Lengths = new float[n]; Loops = new bool[n]; Speeds = new float[n];
            for (int i = 0; i < n; i++)
            {
                var s = d.states[i] ?? throw new ContentException(file, "", $"states[{i}]", "empty entry");
                if (string.IsNullOrEmpty(s.name)) throw new ContentException(file, "", $"states[{i}].name", "a state needs a name");
                if (s.name == AnimatorTransitionDef.AnyState) throw new ContentException(file, "", $"states[{i}].name", $"\"{AnimatorTransitionDef.AnyState}\" is reserved for any-state transitions");
                if (!StateIndex.TryAdd(s.name, i)) throw new ContentException(file, "", $"states[{i}].name", $"state \"{Quote.Short(s.name)}\" is defined twice");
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
                if (!ParamIndex.TryAdd(p.name, i)) throw new ContentException(file, "", $"parameters[{i}].name", $"parameter \"{Quote.Short(p.name)}\" is defined twice");
                ParamNames[i] = p.name; Kinds[i] = p.kind;
                Defaults[i] = p.kind switch { AnimatorParameterKind.Int => p.defaultInt, AnimatorParameterKind.Bool => p.defaultBool ? 1 : 0, _ => 0 };
            }

            if (string.IsNullOrEmpty(d.defaultState)) DefaultState = 0;
            else if (!StateIndex.TryGetValue(d.defaultState, out DefaultState))
                throw new ContentException(file, "", "defaultState", $"no state named \"{Quote.Short(d.defaultState)}\"");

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
                    throw new ContentException(file, "", at + ".from", $"no state named \"{Quote.Short(t.from)}\"");
                if (!StateIndex.TryGetValue(t.to ?? "", out c.To))
                    throw new ContentException(file, "", at + ".to", $"no state named \"{Quote.Short(t.to)}\"");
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
                        throw new ContentException(file, "", cat + ".parameter", $"no parameter named \"{Quote.Short(cond?.parameter)}\"");
                    var kind = Kinds[p];
                    bool numeric = cond.mode is ConditionMode.Equals or ConditionMode.NotEquals or ConditionMode.Greater or ConditionMode.Less;
                    if (kind == AnimatorParameterKind.Int ? !numeric : numeric)
                        throw new ContentException(file, "", cat + ".mode", $"{cond.mode} does not apply to the {kind} parameter \"{Quote.Short(cond.parameter)}\"");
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
