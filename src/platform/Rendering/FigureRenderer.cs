using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>
/// Draws its object as a low-poly articulated person, feet at the object's origin, facing its forward.
/// The pose follows the animation state of the figure (its state name picks the clip, its normalised
/// time the moment); without one, <see cref="defaultState"/> loops.
/// </summary>
public sealed class FigureRenderer : Renderer
{

    /// <summary>State played when nothing drives the figure.</summary>
    public string defaultState = "Idle1";
    /// <summary>Colour of the head (skin); the body takes <see cref="Renderer.color"/>.</summary>
    public Color headColor = new(1f, 0.84f, 0.7f);

    /// <summary>Set by scripts or the animation layer to drive the pose; none uses the default state.</summary>
    [NotAuthored] public string? state;
    /// <summary>The moment of <see cref="state"/>'s clip shown, in clip lengths.</summary>
    [NotAuthored] public float normalizedTime;
    /// <summary>The figure is drawn this many times its size, about its feet (a pop); 1 as it is.</summary>
    [NotAuthored] public float drawScale = 1f;
    /// <summary>Added to the figure's drawn place (world metres); its object stays where it is.</summary>
    [NotAuthored] public Vec3 drawOffset;

    private float _phase;
    private string? _lastName, _nextName;
    private FigureClip _nextClip;
    private AnimationController? _animator;
    private long _animatorVersion = -1;
    private string? _defaultName;
    private float _defaultLength = 1f;
    private FigureClip _lastClip;

    /// <summary>A blue figure.</summary>
    public FigureRenderer()
    {
        color = new Color(0.22f, 0.5f, 0.95f);
        materialName = "Figure";
    }

    /// <inheritdoc/>
    public override Aabb Bounds
    {
        get => TransformBox(new Vec3(-0.45f, 0, -0.35f), new Vec3(0.45f, FigurePoses.Height + 0.05f, 0.35f), Transform.LocalToWorld);
    }

    /// <summary>The animation controller on this object or the nearest ancestor that has one.</summary>
    public AnimationController? Animator
    {
        get
        {
            if (_animator == null || _animator.IsDestroyed || _animatorVersion != Transform.Version)
            {
                // Re-looked up only after the hierarchy may have changed.
                _animator = SceneObject.GetComponentInParent<AnimationController>();
                _animatorVersion = Transform.Version;
            }
            return _animator;
        }
    }

    /// <summary>The animation state the figure shows now: name and normalised time.</summary>
    public (string State, float NormalizedTime) CurrentState()
    {
        if (state != null) return (state, normalizedTime);
        var a = Animator;
        if (a != null && a.IsActiveAndEnabled)
        {
            var info = a.CurrentState(0);
            if (info.Index >= 0) return (info.Name, Phase(info));
        }
        if (!ReferenceEquals(defaultState, _defaultName))
        {
            _defaultName = defaultState;
            _defaultLength = FigurePoses.DefaultLength(FigurePoses.Classify(defaultState));
        }
        float time = IsDestroyed ? 0 : Runtime.Clock.Time;
        return (defaultState, time / _defaultLength + _phase);
    }

    // A clip that has played out holds its last moment instead of wrapping to the first.
    private static float Phase(in AnimatorStateInfo info) => info.Loop ? info.NormalizedTime : MathF.Min(info.NormalizedTime, 0.999f);

    /// <summary>The pose now (blended across a transition).</summary>
    public FigurePose CurrentPose() => CurrentPose(out _);

    /// <summary>The pose now (blended across a transition), and the clip it mostly comes from.</summary>
    public FigurePose CurrentPose(out FigureClip clip)
    {
        var (name, t) = CurrentState();
        clip = Classified(name, ref _lastName, ref _lastClip);
        var pose = FigurePoses.Evaluate(clip, t);
        var a = state == null ? Animator : null;
        if (a != null && a.IsActiveAndEnabled && a.IsInTransition(0))
        {
            var next = a.NextState(0);
            if (next.Index >= 0)
            {
                var nextClip = Classified(next.Name, ref _nextName, ref _nextClip);
                float w = a.BlendWeight;
                pose = FigurePoses.Blend(pose, FigurePoses.Evaluate(nextClip, Phase(next)), w);
                if (w > 0.5f) clip = nextClip;
            }
        }
        return pose;
    }

    // State names are few and long-lived: classify each once, not every frame.
    private static FigureClip Classified(string name, ref string? lastName, ref FigureClip lastClip)
    {
        if (!ReferenceEquals(name, lastName))
        {
            lastName = name;
            lastClip = FigurePoses.Classify(name);
        }
        return lastClip;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // Golden-ratio phases keep idle crowds from moving in step.
        _phase = (Runtime.State<Created>().Count++ * 0.618034f) % 1f;
    }

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).FigureList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).FigureList.Remove(this);

    // Figures made so far in a game, for their phases.
    private sealed class Created
    {
        public int Count;
    }
}
