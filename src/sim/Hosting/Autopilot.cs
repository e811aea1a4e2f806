using Polechain.Platform.Scene;
using Polechain.Platform.UI;

namespace Polechain.Sim.Hosting;

/// <summary>
/// Plays unattended (`--autoplay`): steers the crowd with the game's pilot (toward idle figures, away
/// from obstacles and edges) through the gamepad stick and, once a result screen has shown its button
/// for a moment, presses it — so a soak run goes from level to level on its own.
/// </summary>
internal sealed class Autopilot
{
    private const double ButtonDelay = 1.5;     // seconds a button must be showing before it is pressed
    private Button? _target;
    private double _targetSince;
    private int _pressFrames;
    private readonly Polechain.Game.Autopilot.CrowdPilot _pilot = new();
    private readonly List<Button> _buttons = new();     // reused: the scan runs every frame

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
        var steer = _pilot.Steer(rt.Runtime);
        input.Left = input.Right = false;
        input.GamepadX = steer.Hold ? steer.Axis : 0f;
        // A hold without steering is a press, as a player starts the level.
        input.PointerDown = steer.Hold && steer.Axis == 0f;
        if (input.PointerDown) input.PointerPosition = input.ScreenSize * new Vec2(0.5f, 0.7f);
        return input;
    }

    private Button? FirstShownButton(GameRuntimeView rt)
    {
        _buttons.Clear();
        rt.Runtime.Scene.FindAll(_buttons);
        Button? shown = null;
        for (int i = 0; i < _buttons.Count && shown == null; i++)
            if (_buttons[i].IsActiveAndEnabled && _buttons[i].Interactable) shown = _buttons[i];
        _buttons.Clear();
        return shown;
    }
}
