
namespace Polechain.Game.Autopilot;

/// <summary>
/// A seeded stand-in for a person at the controls. It sees what the pilot sees, but less far ahead and
/// less sharply, steers for the lane it chose a reaction time ago, and its hand wobbles; one skill
/// value, drawn from the seed, sets all of these, so that a population of seeds spans clumsy to good players.
/// </summary>
public sealed class SimulatedPlayer : ICrowdSteering
{
    private const int Capacity = 256;
    private const float Rest = 0.2f;

    /// <summary>0 clumsy to 1 good.</summary>
    public readonly float skill;
    /// <summary>Seconds between seeing where to go and steering for it.</summary>
    public readonly float reactionDelay;
    /// <summary>Largest wobble of the hand on the stick.</summary>
    public readonly float noise;

    private readonly CrowdPilot _eyes;
    private readonly Platform.Scene.Rng _hand;
    private readonly float[] _seenAt = new float[Capacity];
    private readonly float[] _lanes = new float[Capacity];
    private int _first, _count;
    private float _wobble, _nextWobble = float.NegativeInfinity;

    /// <summary>The player of <paramref name="seed"/>; <paramref name="play"/> varies its hand between plays, not its skill.</summary>
    public SimulatedPlayer(ulong seed, ulong play = 0)
        : this(new Platform.Scene.Rng(seed).Value, seed * 0x9E3779B97F4A7C15UL ^ (play + 1) * 0xD1B54A32D192ED03UL)
    {
    }

    /// <summary>A player of the given skill whose hand wobbles by the sequence of <paramref name="hand"/>.</summary>
    public SimulatedPlayer(float skill, ulong hand)
    {
        this.skill = skill;
        float clumsy = 1f - skill;
        reactionDelay = 0.15f + 0.4f * clumsy;
        noise = 0.05f + 0.7f * clumsy;
        _eyes = new CrowdPilot
        {
            lookAhead = 8f + 16f * skill,
            hazardAhead = 6f + 10f * skill,
            dropAhead = 6f + 7.5f * skill,
            clearance = 0.4f + 0.5f * skill,
            edgeMargin = 0.2f + 0.3f * skill,
            choiceInterval = 0.15f + 0.3f * clumsy,
            foresight = skill,
            lead = 0.15f + 0.4f * clumsy,
            rearGuard = skill,
        };
        _hand = new Platform.Scene.Rng(hand);
    }

    public PilotInput Steer(GameRuntime runtime)
    {
        float now = runtime.Clock.Time;
        var seen = _eyes.Steer(runtime);
        if (!_eyes.HasHead) return seen;
        if (_count == Capacity) { _first = (_first + 1) % Capacity; _count--; }
        int slot = (_first + _count) % Capacity;
        _seenAt[slot] = now;
        _lanes[slot] = _eyes.Lane;
        _count++;

        // The lane chosen a reaction time ago is the one steered for now; the hand follows the crowd as it is.
        float due = now - reactionDelay;
        while (_count > 1 && _seenAt[(_first + 1) % Capacity] <= due) { _first = (_first + 1) % Capacity; _count--; }
        if (_seenAt[_first] > due) return seen.Hold ? seen : new PilotInput(false, 0f);
        float diff = _lanes[_first] - _eyes.Head.X;

        if (now >= _nextWobble)
        {
            _wobble = _hand.Range(-1f, 1f) * noise;
            _nextWobble = now + 0.2f + 0.3f * _hand.Value;
        }
        float aim = MathF.Abs(diff) < 0.12f ? 0f : Math.Clamp(diff * 0.9f, -1f, 1f);
        if (aim != 0f && MathF.Abs(aim) < 0.35f) aim = MathF.CopySign(0.35f, aim);
        float axis = Math.Clamp(aim + _wobble, -1f, 1f);
        return MathF.Abs(axis) < Rest ? new PilotInput(false, 0f) : new PilotInput(true, axis);
    }
}
