using Polechain.Platform.Scene;

namespace Polechain.Sim.Replays;

/// <summary>
/// The input of the level being played, from its first frame: what a ghost is made from. While the level
/// waits for its start, one waiting frame is kept (the wait itself moves nothing). Grows as it goes, so a
/// frame allocates nothing once the lists are as long as a level.
/// </summary>
internal sealed class LevelTake
{
    private readonly List<InputFrame> _inputs = new(4096);
    private readonly List<float> _lengths = new(4096);
    private bool _started;

    public int Frames => _inputs.Count;

    public void Clear()
    {
        _inputs.Clear();
        _lengths.Clear();
        _started = false;
    }

    /// <summary>One frame of the level; <paramref name="stillWaiting"/> when it did not start the level.</summary>
    public void Add(in InputFrame input, float dt, bool stillWaiting)
    {
        if (!_started && stillWaiting && _inputs.Count > 0)
        {
            _inputs[0] = input;
            _lengths[0] = dt;
            return;
        }
        _started |= !stillWaiting;
        _inputs.Add(input);
        _lengths.Add(dt);
    }

    public InputFrame[] Inputs() => _inputs.ToArray();
    public float[] Lengths() => _lengths.ToArray();
}
