using Polechain.Platform.Content;
using Polechain.Platform.Rendering;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Effects;

/// <summary>A recorded position of a trail and the game time it was recorded at.</summary>
public struct TrailPoint
{
    /// <summary>Where the object was, in world space.</summary>
    public Vec3 Position;
    /// <summary>Game time of the recording.</summary>
    public float Time;
}

/// <summary>
/// A ribbon behind a moving object: its world position is recorded whenever it has moved at least
/// <see cref="minVertexDistance"/>, and each point lives <see cref="time"/> seconds, narrowing and
/// fading with age. Activation starts an empty trail, so a shown trail never jumps from where it was.
/// </summary>
public sealed class Trail : Behaviour
{
    /// <summary>Seconds a point lives.</summary>
    [Range(0.001f, 3600f)] public float time = 0.5f;
    /// <summary>Metres the object must move before a new point is recorded.</summary>
    [Range(0f, 1000f)] public float minVertexDistance = 0.1f;
    /// <summary>Width in metres at the head.</summary>
    public float startWidth = 0.3f;
    /// <summary>Width in metres at the end of a point's life.</summary>
    public float endWidth;
    /// <summary>Colour at the head.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour at the end of a point's life (transparent white by default).</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Whether new points are recorded; old ones fade out either way.</summary>
    public bool emitting = true;
    /// <summary>Points kept at most; the oldest goes first when full.</summary>
    [Range(2f, 100000f)] public int maxPoints = 128;

    private TrailPoint[] _ring = [];
    private int _oldest;
    private int _count;

    /// <summary>How many recorded points are alive.</summary>
    public int PointCount => _count;

    /// <summary>Point i, from the oldest (0) to the newest (PointCount − 1).</summary>
    public TrailPoint GetPoint(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i), i, $"The trail has {_count} points.");
        return _ring[(_oldest + i) % _ring.Length];
    }

    /// <summary>The live end of the ribbon: the object's position now.</summary>
    public Vec3 HeadPosition => Transform.Position;

    /// <summary>Seconds since point i was recorded.</summary>
    public float AgeOf(int i) => Now - GetPoint(i).Time;

    /// <summary>Age over lifetime for point i, in [0, 1].</summary>
    public float LifeOf(int i) => MathUtil.Clamp01(AgeOf(i) / MathF.Max(time, 1e-6f));

    /// <summary>The width at a life fraction in [0, 1] (clamped).</summary>
    public float WidthAt(float life) => startWidth + (endWidth - startWidth) * MathUtil.Clamp01(life);

    /// <summary>The colour at a life fraction in [0, 1].</summary>
    public Color ColorAt(float life) => Color.Lerp(startColor, endColor, life);

    /// <summary>Drops every recorded point.</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
    }

    private float Now => Runtime.Clock.Time;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        EnsureBuffer();
        Clear();
        RenderWorld.Add(RenderWorld.For(Runtime).TrailList, this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).TrailList.Remove(this);

    internal override void OnAnimate(float dt)
    {
        EnsureBuffer();
        float now = Now;
        while (_count > 0 && now - _ring[_oldest].Time >= time)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }
        if (!emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var newest = _ring[(_oldest + _count - 1) % _ring.Length].Position;
            if (Vec3.DistanceSquared(newest, pos) < minVertexDistance * minVertexDistance) return;
        }
        if (_count == _ring.Length)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }
        _ring[(_oldest + _count) % _ring.Length] = new TrailPoint { Position = pos, Time = now };
        _count++;
    }

    private void EnsureBuffer()
    {
        int cap = Math.Max(2, maxPoints);
        if (_ring.Length == cap) return;
        var next = new TrailPoint[cap];
        int keep = Math.Min(_count, cap);
        for (int i = 0; i < keep; i++) next[i] = _ring[(_oldest + _count - keep + i) % _ring.Length];
        _ring = next;
        _oldest = 0;
        _count = keep;
    }
}
