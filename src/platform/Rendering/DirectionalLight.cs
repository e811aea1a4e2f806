using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>Sunlight shining along its object's forward direction.</summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>The light's colour.</summary>
    public Color color = new(0.95f, 0.9f, 0.82f);
    /// <summary>How strong it shines; 1 is full daylight.</summary>
    [Content.Range(0, 8)] public float intensity = 1f;

    /// <summary>The direction the light travels: its object's forward.</summary>
    public Vec3 Direction => Transform.Forward;

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).LightList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).LightList.Remove(this);
}
