using Polechain.Game.Crowd;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Cameras;

/// <summary>
/// A light shake of the main camera's picture when figures die and when the rage bonus smashes an
/// obstacle. It moves only the point the picture is taken from (<see cref="Camera.viewOffset"/>), never the
/// camera's object, so the follow and everything that reads the camera are unchanged. Its wobble is a sum of
/// sines of game time, not random numbers: it draws nothing from the game's generator.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest offset, in metres, at full strength.</summary>
    [Platform.Content.Range(0f, 2f)] public float maxOffset = 0.28f;
    /// <summary>Strength one death adds (the shake is the square of the strength, so single deaths stay light).</summary>
    [Platform.Content.Range(0f, 1f)] public float perDeath = 0.35f;
    /// <summary>Strength lost per second.</summary>
    [Platform.Content.Range(0f, 10f)] public float decay = 2.2f;

    [Platform.Content.NotAuthored] public float strength;

    private Action<Actor, bool>? _onDeath;
    private Camera? _camera;

    /// <summary>The shake of the level running on this thread, if it has one.</summary>
    public static CameraShake? Instance => CameraState.Current.Shake;

    protected override void OnCreate()
    {
        _onDeath = (_, _) => Kick(perDeath);
        CameraState.Of(Runtime).Shake = this;
    }

    protected override void OnDestroy()
    {
        var cameras = CameraState.Of(Runtime);
        if (ReferenceEquals(cameras.Shake, this)) cameras.Shake = null;
    }

    protected override void OnActivate() => CrowdState.Of(Runtime).Died += _onDeath;

    protected override void OnDeactivate()
    {
        CrowdState.Of(Runtime).Died -= _onDeath;
        if (_camera.IsAlive()) _camera!.viewOffset = Vec3.Zero;
    }

    /// <summary>Adds to the shake's strength (capped at 1).</summary>
    public void Kick(float amount) => strength = MathF.Min(1f, strength + MathF.Max(0f, amount));

    protected override void OnLateUpdate()
    {
        var cam = Camera.MainOf(Runtime);
        if (!ReferenceEquals(cam, _camera) && _camera.IsAlive()) _camera!.viewOffset = Vec3.Zero;
        _camera = cam;
        if (cam == null) return;
        float t = Runtime.Clock.Time;
        strength = MathF.Max(0f, strength - decay * Runtime.Clock.FrameDelta);
        // The player's comfort setting scales the shake (off: none at all).
        float scale = Effects.EffectStrength.Of(Runtime).Shake;
        cam.viewOffset = scale > 0f ? Offset(strength, t, maxOffset * scale, cam.Transform.Right, cam.Transform.Up) : Vec3.Zero;
    }

    /// <summary>The picture's offset at a strength and a time: a quick irregular wobble across and up.</summary>
    public static Vec3 Offset(float strength, float time, float maxOffset, Vec3 right, Vec3 up)
    {
        if (!(strength > 0f)) return Vec3.Zero;
        float k = strength * strength * maxOffset;
        float x = MathF.Sin(time * 47f) * 0.6f + MathF.Sin(time * 71f + 1.3f) * 0.4f;
        float y = MathF.Sin(time * 53f + 2.1f) * 0.6f + MathF.Sin(time * 89f + 0.4f) * 0.4f;
        return (right * x + up * y) * k;
    }
}
