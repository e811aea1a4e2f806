using Polechain.Platform.Scene;
namespace Polechain.Platform.Rendering;

/// <summary>Sunlight shining along its object's forward direction.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color color = new(0.95f, 0.9f, 0.82f);
    [Content.Range(0, 8)] public float intensity = 1f;

    public Vec3 Direction => Transform.Forward;

    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).LightList, this);
    protected override void OnDeactivate() => RenderWorld.For(Runtime).LightList.Remove(this);
}
