/*
 * Turns a pattern family and a seed into stick input that depends on time alone, for testing
 * whether a level can be won without looking. The constructor draws the pattern's numbers once;
 * Steer then runs each frame, first pressing until the level starts, then reading the pattern from
 * the time since its first playing frame. That start time is kept and not reset, so an instance
 * serves one run of one level.
 */
using Polechain.Game.Autopilot;
using Polechain.Platform.Hosting;
using Rng = Polechain.Platform.Scene.Rng;

namespace Polechain.Sim.Verification;

/// <summary>
/// Steers by the clock alone, as a player who never looks would: the family sets the pattern, the seed
/// its period, reach, phase and first side. It starts the level with a press, as a person does.
/// </summary>
public sealed class BlindSteering : ICrowdSteering
{
    /// <summary>
    /// The position in this array is the family's index in win counts and table columns, so the
    /// enum's order is also the report's order.
    /// </summary>
    public static readonly BlindFamily[] Families = Enum.GetValues<BlindFamily>();

    private readonly BlindFamily _family;
    private readonly Rng _rng;
    private readonly float _period, _reach, _phase, _side;
    /// <summary>
    /// NaN marks that play has not begun; _next and _axis carry the current random draw between
    /// frames and serve the two random families.
    /// </summary>
    private float _start = float.NaN, _next, _axis;
    private bool _pressing;

    public BlindSteering(BlindFamily family, ulong seed)
    {
        _family = family;
        // Multiplication binds before the XOR, so seed and family are mixed separately and equal
        // seeds give each family different draws; the + 1 keeps the first family, value 0, from
        // adding nothing.
        _rng = new Rng(seed * 0x9E3779B97F4A7C15UL ^ ((ulong)family + 1) * 0xC2B2AE3D27D4EB4FUL);
        (float low, float high) = family switch
        {
            BlindFamily.ZigZagFast => (0.5f, 1f),
            BlindFamily.ZigZag => (1f, 2f),
            BlindFamily.ZigZagSlow => (2f, 4f),
            BlindFamily.WeaveFast => (0.5f, 1.5f),
            BlindFamily.WeaveSlow => (1.5f, 4f),
            BlindFamily.SideThenSide => (2f, 12f),
            _ => (0.5f, 0.5f),
        };
        _period = _rng.Range(low, high);
        _reach = _rng.Range(0.4f, 1f);
        _phase = _rng.Value;
        _side = _rng.Value < 0.5f ? -1f : 1f;
    }

    /// <summary>A family's name as the table shows it.</summary>
    public static string Name(BlindFamily family) => family switch
    {
        BlindFamily.ZigZagFast => "zig-zag 0.5-1 s",
        BlindFamily.ZigZag => "zig-zag 1-2 s",
        BlindFamily.ZigZagSlow => "zig-zag 2-4 s",
        BlindFamily.WeaveFast => "weave 0.5-1.5 s",
        BlindFamily.WeaveSlow => "weave 1.5-4 s",
        BlindFamily.SideThenSide => "one side, then the other",
        BlindFamily.RandomStick => "random stick",
        _ => "random keys",
    };

    public PilotInput Steer(GameRuntime runtime)
    {
        if (runtime.IsWaitingToStart)
        {
            // Alternating press and release gives a fresh press every second waiting frame,
            // beginning with the first call.
            _pressing = !_pressing;
            return new PilotInput(_pressing, 0f);
        }
        float now = runtime.Clock.Time;
        if (float.IsNaN(_start)) { _start = now; _next = now; }
        float t = now - _start;
        // Counts periods, shifted by the phase: with period 2, phase 0.25 and t 0.5 it is 0.5,
        // where a zig-zag changes side.
        float cycle = t / _period + _phase;
        switch (_family)
        {
            case BlindFamily.ZigZagFast:
            case BlindFamily.ZigZag:
            case BlindFamily.ZigZagSlow:
                return new PilotInput(true, _side * _reach * (cycle - MathF.Floor(cycle) < 0.5f ? 1f : -1f));
            case BlindFamily.WeaveFast:
            case BlindFamily.WeaveSlow:
                return new PilotInput(true, _side * _reach * MathF.Sin(2f * MathF.PI * cycle));
            case BlindFamily.SideThenSide:
                // Here the period is the moment of the one switch, and the phase plays no part.
                return new PilotInput(true, _side * _reach * (t < _period ? 1f : -1f));
            case BlindFamily.RandomStick:
                if (now >= _next) { _axis = _rng.Range(-1f, 1f); _next = now + 0.5f; }
                return new PilotInput(true, _axis);
            default:
                if (now >= _next)
                {
                    int key = _rng.Range(0, 3);
                    _axis = key == 0 ? 0f : key == 1 ? -1f : 1f;
                    _next = now + _rng.Range(0.2f, 1f);
                }
                // A drawn 0 lets go of the input, since a hold at axis 0 would count as a press.
                return _axis == 0f ? new PilotInput(false, 0f) : new PilotInput(true, _axis);
        }
    }
}
