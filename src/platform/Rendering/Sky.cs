using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>The backdrop and the air: a vertical sky gradient, ambient light and distance fog.</summary>
public sealed class Sky : Behaviour
{
    /// <summary>The sky's colour straight up.</summary>
    public Color top = new(0.33f, 0.6f, 0.93f);
    /// <summary>The sky's colour at the horizon.</summary>
    public Color horizon = new(0.78f, 0.9f, 0.98f);
    /// <summary>Light that reaches every surface from all around.</summary>
    public Color ambient = new(0.38f, 0.41f, 0.48f);
    /// <summary>The colour distant things fade into.</summary>
    public Color fogColor = new(0.78f, 0.9f, 0.98f);
    /// <summary>Distance from the camera where fog begins and where it is complete.</summary>
    public float fogStart = 40f;
    /// <summary>Distance from the camera where the fog is complete.</summary>
    public float fogEnd = 140f;

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).SkyList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).SkyList.Remove(this);
}
