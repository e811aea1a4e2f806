using Polechain.Platform.Scene;
using Polechain.Platform.Content;

namespace Polechain.Platform.Rendering;

/// <summary>
/// Draws its object as a low-poly articulated person, feet at the object's origin, facing its forward.
/// The pose follows the animation state of the figure (its state name picks the clip, its normalised
/// time the moment); without one, <see cref="defaultState"/> loops.
/// </summary>
public sealed class FigureRenderer : Renderer
{
    private static int s_created;

    /// <summary>State played when nothing drives the figure.</summary>
    public string defaultState = "Idle1";
    /// <summary>Colour of the head (skin); the body takes <see cref="Renderer.color"/>.</summary>
    public Color headColor = new(1f, 0.84f, 0.7f);

    /// <summary>Set by scripts or the animation layer to drive the pose; none uses the default state.</summary>
    [NotAuthored] public string? state;
    [NotAuthored] public float normalizedTime;

    private float _phase;
    private string? _lastName;
    private string? _defaultName;
    private float _defaultLength = 1f;
    private FigureClip _lastClip;

    public FigureRenderer()
    {
        color = new Color(0.22f, 0.5f, 0.95f);
        materialName = "Figure";
    }

    /// <summary>Supplies the animation state (name, normalised time) of a figure; set by the animation layer.</summary>
    public static Func<FigureRenderer, (string State, float NormalizedTime)?>? StateSource { get; set; }

    public override Aabb Bounds
    {
        get => TransformBox(new Vec3(-0.45f, 0, -0.35f), new Vec3(0.45f, FigurePoses.Height + 0.05f, 0.35f), Transform.LocalToWorld);
    }

    /// <summary>The animation state the figure shows now.</summary>
    public (string State, float NormalizedTime) CurrentState()
    {
        if (state != null) return (state, normalizedTime);
        if (StateSource?.Invoke(this) is { } driven) return driven;
        if (!ReferenceEquals(defaultState, _defaultName))
        {
            _defaultName = defaultState;
            _defaultLength = FigurePoses.DefaultLength(FigurePoses.Classify(defaultState));
        }
        float time = IsDestroyed ? 0 : Runtime.Clock.Time;
        return (defaultState, time / _defaultLength + _phase);
    }

    public FigurePose CurrentPose() => CurrentPose(out _);

    /// <summary>The pose now, and the clip it comes from.</summary>
    public FigurePose CurrentPose(out FigureClip clip)
    {
        var (name, t) = CurrentState();
        // State names are few and long-lived: classify each once, not every frame.
        if (!ReferenceEquals(name, _lastName))
        {
            _lastName = name;
            _lastClip = FigurePoses.Classify(name);
        }
        clip = _lastClip;
        return FigurePoses.Evaluate(clip, t);
    }

    protected internal override void OnCreate()
    {
        // Golden-ratio phases keep idle crowds from moving in step.
        _phase = (s_created++ * 0.618034f) % 1f;
    }

    protected internal override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).FigureList, this);
    protected internal override void OnDeactivate() => RenderWorld.For(Runtime).FigureList.Remove(this);
}
