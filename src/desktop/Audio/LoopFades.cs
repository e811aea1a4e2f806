namespace Polechain.Desktop.Audio;

/// <summary>
/// Which music loop is heard how much: the one asked for fades in over <see cref="Seconds"/>, every other
/// fades out, and a loop faded out all the way is paused, not stopped, so it goes on from the same place
/// when it is asked for again (a retry comes back to the bar it left, not to the first). Kept apart from
/// the streams so it can be followed without a sound device.
/// </summary>
internal sealed class LoopFades(float seconds)
{
    public enum Change { None, Start, Resume, Pause }

    public float Seconds { get; } = seconds;

    private sealed class State
    {
        public float Fade;
        public bool Running, Started;
    }

    private readonly Dictionary<string, State> _loops = new();

    public void Add(string name) => _loops[name] = new State();

    /// <summary>How far a loop is faded in, 0 to 1.</summary>
    public float Fade(string name) => _loops.TryGetValue(name, out var s) ? s.Fade : 0f;

    /// <summary>Moves one loop's fade a frame on, <paramref name="wanted"/> being the loop asked for (null, none), and says what its stream must do.</summary>
    public Change Step(string name, string? wanted, float dt)
    {
        var s = _loops[name];
        float target = name == wanted ? 1f : 0f, step = dt / Seconds;
        s.Fade = target > s.Fade ? MathF.Min(target, s.Fade + step) : MathF.Max(target, s.Fade - step);
        if (s.Fade > 0f && !s.Running)
        {
            var change = s.Started ? Change.Resume : Change.Start;
            s.Running = s.Started = true;
            return change;
        }
        if (s.Fade <= 0f && s.Running)
        {
            s.Running = false;
            return Change.Pause;
        }
        return Change.None;
    }

    public bool Running(string name) => _loops.TryGetValue(name, out var s) && s.Running;
}
