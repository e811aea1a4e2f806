using Polechain.Platform.Scene;
namespace Polechain.Platform.Rendering;

/// <summary>The backdrop and the air: a vertical sky gradient, ambient light and distance fog.</summary>
public sealed class Sky : Behaviour
{
    public Color top = new(0.33f, 0.6f, 0.93f);
    public Color horizon = new(0.78f, 0.9f, 0.98f);
    public Color ambient = new(0.38f, 0.41f, 0.48f);
    public Color fogColor = new(0.78f, 0.9f, 0.98f);
    /// <summary>Distance from the camera where fog begins and where it is complete.</summary>
    public float fogStart = 40f;
    public float fogEnd = 140f;

    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).SkyList, this);
    protected override void OnDeactivate() => RenderWorld.For(Runtime).SkyList.Remove(this);
}
