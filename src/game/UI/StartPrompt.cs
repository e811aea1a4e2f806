using Polechain.Game.Flow;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// Shows its prompt ("HOLD TO START") while the level waits for the player's first hold (the level stands
/// still until then) and goes with that hold or the end of the start stage, whichever comes first. The steering hint
/// stays until the player first really steers (the stick pushed at least <see cref="steerToHide"/> of the way
/// while the crowd runs), and goes at the finish at the latest, where steering no longer does anything.
/// </summary>
public sealed class StartPrompt : Behaviour
{
    public SceneObject? prompt;
    public SceneObject? hint;
    /// <summary>The label that pulses; its authored colour is the brightest.</summary>
    public Label? label;
    /// <summary>Pulses per second.</summary>
    [Platform.Content.Range(0f, 10f)] public float pulseRate = 1.6f;
    /// <summary>How far the stick must be pushed, either way, to count as the first steer.</summary>
    [Platform.Content.Range(0f, 1f)] public float steerToHide = 0.35f;

    /// <summary>The player has steered once: the hint is gone for the rest of the level.</summary>
    [Platform.Content.NotAuthored] public bool steered;

    private bool _held;
    private Color _color;

    protected override void OnFirstUpdate()
    {
        if (label != null) _color = label.color;
        Apply();
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var joystick = Joystick.Of(Runtime);
        if (joystick != null && joystick.IsActiveAndEnabled && joystick.IsHeld) _held = true;
        var level = FlowState.Of(Runtime).LevelManager;
        bool show = !_held && level.IsAlive() && level!.LevelStage == eLevelStage.start;
        if (prompt.IsAlive() && prompt!.ActiveSelf != show) prompt.SetActive(show);
        bool steering = !level.IsAlive() || level!.LevelStage is eLevelStage.start or eLevelStage.moving;
        bool moving = level.IsAlive() && level!.LevelStage == eLevelStage.moving;
        if (moving && joystick != null && joystick.IsActiveAndEnabled && MathF.Abs(joystick.Horizontal) >= steerToHide) steered = true;
        bool showHint = steering && !steered;
        if (hint.IsAlive() && hint!.ActiveSelf != showHint) hint.SetActive(showHint);
        if (show && label != null)
        {
            float wave = 0.5f + 0.5f * MathF.Cos(Runtime.Clock.RealTime * pulseRate * 2f * MathF.PI);
            label.color = new Color(_color.R, _color.G, _color.B, _color.A * (0.55f + 0.45f * wave));
        }
    }
}
