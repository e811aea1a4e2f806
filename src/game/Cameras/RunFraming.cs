using Polechain.Game.Flow;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Cameras;

/// <summary>
/// While the crowd runs, shifts the main camera's picture up (<see cref="Camera.lensShift"/>) so the column
/// sits low on the screen and the track ahead, where obstacles come into view, fills the rest; the camera
/// itself is not turned. From the finish on the shift eases back to none, leaving the finish's own framing.
/// </summary>
public sealed class RunFraming : Behaviour
{
    /// <summary>The shift in a portrait window (taller than wide).</summary>
    [Platform.Content.Range(-1f, 1f)] public float portraitShift = 0.28f;
    /// <summary>The shift in a landscape window.</summary>
    [Platform.Content.Range(-1f, 1f)] public float landscapeShift = 0.12f;
    /// <summary>How quickly the shift follows its target, per second.</summary>
    [Platform.Content.Range(0f, 20f)] public float rate = 2f;

    private bool _placed;

    protected override void OnLateUpdate()
    {
        var cam = Camera.MainOf(Runtime);
        if (cam == null) return;
        float target = Target(FlowState.Of(Runtime).LevelManager, cam.Aspect);
        // The first frame is drawn framed already.
        cam.lensShift = _placed ? cam.lensShift + (target - cam.lensShift) * MathUtil.Clamp01(rate * Runtime.Clock.FrameDelta) : target;
        _placed = true;
    }

    /// <summary>The shift wanted for a level's stage and a window's width over height.</summary>
    public float Target(LevelManager? level, float aspect)
    {
        bool running = !level.IsAlive() || level!.LevelStage is eLevelStage.start or eLevelStage.moving;
        if (!running) return 0f;
        return aspect < 1f ? portraitShift : landscapeShift;
    }
}
