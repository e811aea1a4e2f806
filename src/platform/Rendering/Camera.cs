using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Rendering;

/// <summary>
/// A perspective view of the scene from its object's position, looking along the object's forward.
/// Screen points are window pixels with the origin at the top left (as the pointer reports them);
/// their z is the depth along the camera's forward, in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    [Range(1, 179)] public float fieldOfView = 60f;
    /// <summary>Nearest distance drawn, in metres.</summary>
    [Range(0.001f, 1000)] public float nearClip = 0.3f;
    /// <summary>Farthest distance drawn, in metres.</summary>
    [Range(0.01f, 100000)] public float farClip = 1000f;
    /// <summary>Metres the sky's fog is pushed back for this view (a camera framing something far off).</summary>
    [NotAuthored] public float fogPush;
    /// <summary>What the frame is cleared to where no sky is set.</summary>
    public Color clearColor = new(0.53f, 0.76f, 0.95f);
    /// <summary>
    /// Shows more above (positive) or below without turning the camera, as a shifted lens does: what was at the
    /// middle of the picture lands this share of half its height lower. Only the picture changes, not the camera.
    /// </summary>
    [Range(-1, 1)] public float lensShift;
    /// <summary>Where the picture is taken from, relative to the object: a shake. Drawing only; the object stays put.</summary>
    [NotAuthored] public Vec3 viewOffset;

    /// <summary>The point the picture is taken from: the object's position moved by <see cref="viewOffset"/>.</summary>
    public Vec3 ViewPosition => Transform.Position + viewOffset;

    /// <summary>The first running camera tagged "MainCamera", else the first running camera; none without either.</summary>
    public static Camera? Main => GameRuntime.CurrentOrNull is { } rt ? MainOf(rt) : null;

    /// <summary>A game's first running camera tagged "MainCamera", else its first running camera; none without either.</summary>
    public static Camera? MainOf(GameRuntime runtime)
    {
        var cams = RenderWorld.For(runtime).CameraList;
        foreach (var c in cams) if (c.SceneObject.Tag == MainCameraTag) return c;
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>Width ÷ height of the current window.</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>The window's size in pixels, as the input reports it.</summary>
    public Vec2 ScreenSize => Runtime.Input.ScreenSize;

    /// <summary><see cref="ScreenToWorld(Vec3, Vec2)"/> for the current window.</summary>
    public Vec3 ScreenToWorld(Vec3 screenPoint) => ScreenToWorld(screenPoint, ScreenSize);

    /// <summary><see cref="WorldToScreen(Vec3, Vec2)"/> for the current window.</summary>
    public Vec3 WorldToScreen(Vec3 worldPoint) => WorldToScreen(worldPoint, ScreenSize);

    /// <summary>The world point under a pixel at the given depth. The world is left-handed and drawn with +x on the right.</summary>
    public Vec3 ScreenToWorld(Vec3 screenPoint, Vec2 screenSize)
    {
        float w = MathF.Max(screenSize.X, 1f), h = MathF.Max(screenSize.Y, 1f);
        float ndcX = screenPoint.X / w * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / h * 2f + lensShift;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float depth = screenPoint.Z;
        var t = Transform;
        return ViewPosition + t.Forward * depth + t.Right * (ndcX * tan * (w / h) * depth) + t.Up * (ndcY * tan * depth);
    }

    /// <summary>The pixel a world point lands on, with z its depth along the camera's forward (negative behind the camera).</summary>
    public Vec3 WorldToScreen(Vec3 worldPoint, Vec2 screenSize)
    {
        float w = MathF.Max(screenSize.X, 1f), h = MathF.Max(screenSize.Y, 1f);
        var t = Transform;
        var d = worldPoint - ViewPosition;
        float depth = Vec3.Dot(d, t.Forward);
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (MathF.Abs(depth) < 1e-6f) return new(w / 2, h / 2, depth);
        float ndcX = Vec3.Dot(d, t.Right) / (depth * tan * (w / h));
        float ndcY = Vec3.Dot(d, t.Up) / (depth * tan) - lensShift;
        return new((ndcX + 1f) * 0.5f * w, (1f - ndcY) * 0.5f * h, depth);
    }

    /// <inheritdoc/>
    protected override void OnActivate() => RenderWorld.Add(RenderWorld.For(Runtime).CameraList, this);
    /// <inheritdoc/>
    protected override void OnDeactivate() => RenderWorld.For(Runtime).CameraList.Remove(this);
}
