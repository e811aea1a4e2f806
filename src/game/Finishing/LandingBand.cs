using Polechain.Platform.Content;
using Polechain.Platform.Effects;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Finishing;

/// <summary>
/// A band of the end platform, from its position <see cref="length"/> metres ahead: the thrown figure
/// landing on it multiplies the figures at the finish by <see cref="multiplier"/>. On the landing the band
/// flashes, its number pops and its burst goes off.
/// </summary>
public sealed class LandingBand : Behaviour
{
    /// <summary>Seconds of the band's flash and of its number's pop.</summary>
    public const float FlashTime = 0.9f, PopTime = 0.6f;
    /// <summary>How much larger the number grows at the top of its pop.</summary>
    public const float PopGrowth = 1.2f;

    [Range(1, 100)] public int multiplier = 1;
    /// <summary>Metres of platform the band covers, ahead of its position.</summary>
    [Range(0.1f, 100f)] public float length = 3f;
    /// <summary>The band's paint, flashed on the landing.</summary>
    public ShapeRenderer? paint;
    /// <summary>The band's painted number, popped on the landing.</summary>
    public SceneObject? number;
    /// <summary>A burst played on the landing.</summary>
    public ParticleEmitter? burst;

    private Color _colour;
    private Vec3 _numberScale = Vec3.One;
    private float _landedAt = -1f;

    /// <summary>Whether the thrown figure landed on this band.</summary>
    public bool Landed => _landedAt >= 0f;

    protected override void OnCreate()
    {
        if (number.IsAlive()) _numberScale = number!.Transform.LocalScale;
    }

    /// <summary>Whether a point's depth (world z) lies on the band.</summary>
    public bool Covers(float z)
    {
        float start = Transform.Position.Z;
        return z >= start && z < start + length;
    }

    /// <summary>The thrown figure came down here.</summary>
    public void Land()
    {
        if (Landed) return;
        _landedAt = Runtime.Clock.RealTime;
        // Taken now: the level's theme repaints the deck after the band was made.
        if (paint.IsAlive()) _colour = paint!.Material.color;
        if (burst.IsAlive())
        {
            burst!.SceneObject.SetActive(true);
            burst.Restart();
        }
    }

    // Real time: the landing's slow motion must not stretch the flash.
    protected override void OnUpdate()
    {
        if (!Landed) return;
        float t = Runtime.Clock.RealTime - _landedAt;
        if (paint.IsAlive())
        {
            // White at the touch-down, then two fading pulses.
            float w = t < FlashTime ? (1f - t / FlashTime) * (0.5f + 0.5f * MathF.Cos(t / FlashTime * 4f * MathF.PI)) : 0f;
            paint!.Material.color = new Color(_colour.R + (1f - _colour.R) * w, _colour.G + (1f - _colour.G) * w, _colour.B + (1f - _colour.B) * w, _colour.A);
        }
        if (number.IsAlive())
        {
            float s = t < PopTime ? 1f + PopGrowth * MathF.Sin(t / PopTime * MathF.PI) : 1f;
            number!.Transform.LocalScale = _numberScale * s;
        }
    }
}
