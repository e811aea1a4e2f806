using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Desktop;

/// <summary>
/// Plays unattended (`--autoplay`): weaves the crowd left and right with the steering keys and,
/// once a result screen has shown its button for a moment, presses it — so a soak run goes from
/// level to level on its own.
/// </summary>
internal sealed class Autopilot
{
    private const double WeavePeriod = 2.4;     // seconds for one left-right sweep
    private const double ButtonDelay = 1.5;     // seconds a button must be showing before it is pressed
    private Button? _target;
    private double _targetSince;
    private int _pressFrames;

    public InputFrame Steer(GameRuntimeView rt, InputFrame input)
    {
        double now = rt.RealTime;
        var button = FirstShownButton(rt);
        if (button != _target)
        {
            _target = button;
            _targetSince = now;
            _pressFrames = 0;
        }
        if (_target != null && now - _targetSince >= ButtonDelay)
        {
            // Press on one frame, release on the next: a real click.
            input.PointerPosition = _target.ScreenCenter;
            input.PointerDown = _pressFrames == 0;
            _pressFrames++;
            if (_pressFrames >= 2) { _targetSince = now; _pressFrames = 0; }
            input.Left = input.Right = false;
            return input;
        }
        double phase = now % WeavePeriod / WeavePeriod;
        input.Left = phase < 0.5;
        input.Right = !input.Left;
        return input;
    }

    private static Button? FirstShownButton(GameRuntimeView rt)
    {
        foreach (var b in rt.Buttons) if (b.IsActiveAndEnabled && b.Interactable) return b;
        return null;
    }
}

/// <summary>What the autopilot reads of the running game.</summary>
internal readonly struct GameRuntimeView(Polechain.Platform.Hosting.GameRuntime runtime)
{
    public double RealTime => runtime.Clock.RealTime;
    public List<Button> Buttons => runtime.Scene.FindAll<Button>();
}
