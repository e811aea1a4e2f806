using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// The one call to action of a level: a hand that presses and drags from side to side beside "HOLD AND DRAG TO
/// STEER", both in one pill at the bottom, clear of the crowd in any window shape. It is up from the first frame, while the level waits for the player's first hold (the level stands
/// still until then; the words pulse), and stays until the player first really steers (the stick pushed at
/// least <see cref="steerToHide"/> of the way while the crowd runs); it goes at the finish at the latest,
/// where steering no longer does anything.
/// </summary>
public sealed class StartPrompt : Behaviour
{
    public SceneObject? prompt;
    /// <summary>The label that pulses while the level waits; its authored colour is the brightest.</summary>
    public Label? label;
    /// <summary>The hand, moved from side to side about its authored place.</summary>
    public Panel? hand;
    /// <summary>The ring under the fingertip, shown while the hand presses.</summary>
    public Panel? press;
    /// <summary>Pulses per second.</summary>
    [Platform.Content.Range(0f, 10f)] public float pulseRate = 1.6f;
    /// <summary>How far the stick must be pushed, either way, to count as the first steer.</summary>
    [Platform.Content.Range(0f, 1f)] public float steerToHide = 0.35f;
    /// <summary>How far the hand drags to each side, in reference pixels.</summary>
    [Platform.Content.Range(0f, 400f)] public float handTravel = 22f;
    /// <summary>Press, drag left and right, and lift: cycles per second.</summary>
    [Platform.Content.Range(0.05f, 5f)] public float handRate = 0.45f;

    /// <summary>The player has steered once: the prompt is gone for the rest of the level.</summary>
    [Platform.Content.NotAuthored] public bool steered;

    private bool _held, _ready;
    private Color _color, _pressColor;
    private Vec2 _handAt, _pressSize;
    // Its own clock: the game's stands still while the level waits, and the hand must move all the same.
    private float _time;

    protected override void OnFirstUpdate()
    {
        if (label != null) _color = label.color;
        if (hand != null) _handAt = hand.position;
        if (press != null) (_pressColor, _pressSize) = (press.color, press.size);
        _ready = true;
        Apply();
    }

    protected override void OnActivate() => Runtime.WaitingFrame += Waiting;

    protected override void OnDeactivate() => Runtime.WaitingFrame -= Waiting;

    private void Waiting(float dt)
    {
        _time += dt;
        if (_ready) Apply();
    }

    protected override void OnUpdate()
    {
        _time += Runtime.Clock.RealDelta;
        Apply();
    }

    private void Apply()
    {
        var joystick = Joystick.Of(Runtime);
        if (joystick != null && joystick.IsActiveAndEnabled && joystick.IsHeld) _held = true;
        var level = FlowState.Of(Runtime).LevelManager;
        bool waiting = !_held && level.IsAlive() && level!.LevelStage == eLevelStage.start;
        bool steering = !level.IsAlive() || level!.LevelStage is eLevelStage.start or eLevelStage.moving;
        bool moving = level.IsAlive() && level!.LevelStage == eLevelStage.moving;
        if (moving && joystick != null && joystick.IsActiveAndEnabled && MathF.Abs(joystick.Horizontal) >= steerToHide) steered = true;
        bool show = steering && !steered;
        if (prompt.IsAlive() && prompt!.ActiveSelf != show) prompt.SetActive(show);
        if (!show) return;
        float now = _time;
        if (label != null)
        {
            float wave = waiting ? 0.5f + 0.5f * MathF.Cos(now * pulseRate * 2f * MathF.PI) : 1f;
            label.color = new Color(_color.R, _color.G, _color.B, _color.A * (0.55f + 0.45f * wave));
        }
        Animate(now);
    }

    /// <summary>Down, a full swing left and right while pressed, then up for the last fifth of the cycle.</summary>
    private void Animate(float now)
    {
        float p = now * handRate;
        p -= MathF.Floor(p);
        const float held = 0.8f;
        bool down = p < held;
        float swing = down ? MathF.Sin(p / held * 2f * MathF.PI) : 0f;
        if (hand != null) hand.position = _handAt + new Vec2(handTravel * swing, down ? 4f : 0f);
        if (press != null)
        {
            float grow = down ? MathF.Min(1f, p / 0.12f) : 0f;
            press.color = new Color(_pressColor.R, _pressColor.G, _pressColor.B, _pressColor.A * grow);
            press.size = _pressSize * (0.6f + 0.4f * grow);
        }
    }
}
