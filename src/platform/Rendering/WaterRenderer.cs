using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>
/// A water surface: its object's 1×1 plane (scaled by the transform) drawn with gentle moving waves.
/// </summary>
public sealed class WaterRenderer : Renderer
{
    /// <summary>Height of the waves above and below the surface, in metres.</summary>
    [Range(0, 2)] public float waveHeight = 0.08f;
    /// <summary>How fast the waves move.</summary>
    [Range(0, 10)] public float waveSpeed = 1.2f;
    /// <summary>Distance between wave crests, in metres.</summary>
    [Range(0.1f, 50)] public float waveLength = 3f;
    /// <summary>
    /// Depth of the basin drawn under the surface (walls, floor and a light rim at the edges), in metres; 0 draws
    /// the surface alone, as the open sea.
    /// </summary>
    [Range(0, 50)] public float depth;
    /// <summary>How much of what lies under the surface it hides: 1 all (as its colour's own opacity says), 0 none.</summary>
    [Range(0, 1)] public float opacity = 1f;
    /// <summary>How far below its object the surface is drawn, in metres, so what floats in it shows above.</summary>
    [Range(0, 10)] public float drop;
    /// <summary>Height above its object of the ground round a basin (the track's top), where its rim is drawn.</summary>
    [Range(0, 10)] public float rimHeight;
    /// <summary>How much the surface lights itself, with bands running across it: 0 for the open sea, 1 for a hole that must read from afar.</summary>
    [Range(0, 2)] public float glow;
    /// <summary>Colour of the glowing rim round a basin on the ground.</summary>
    public Color rimColor = new(0.56f, 0.83f, 0.9f);

    /// <summary>Blue, slightly see-through water that casts no shadow.</summary>
    public WaterRenderer()
    {
        color = new Color(0.2f, 0.55f, 0.85f, 0.9f);
        materialName = "Water";
        castShadow = false;
    }

    /// <inheritdoc/>
    public override Aabb Bounds => TransformBox(new Vec3(-0.5f, -waveHeight, -0.5f), new Vec3(0.5f, waveHeight, 0.5f), Transform.LocalToWorld);

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).WaterList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).WaterList.Remove(this);
}
