using Polechain.Platform.Rendering;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Demo;

/// <summary>
/// Looks at a point from a fixed direction and backs away until every given point is in view,
/// so the whole gallery shows in a portrait window as well as a landscape one.
/// </summary>
public sealed class FitInView : Behaviour
{
    public Vec3 target;
    /// <summary>The camera's place relative to the target when nothing needs it further away.</summary>
    public Vec3 offset = new(0, 2, -8);
    public Vec3[] points = [];
    private Vec2 _fittedFor = new(-1, -1);

    protected override void OnLateUpdate()
    {
        var cam = GetComponent<Camera>();
        var screen = Runtime.Input.ScreenSize;
        if (cam == null || screen == _fittedFor) return;
        _fittedFor = screen;
        Transform.LocalRotation = Rotations.LookRotation(-offset);
        float k = 1f;
        for (int step = 0; step < 80; step++, k *= 1.04f)
        {
            Transform.LocalPosition = target + offset * k;
            if (AllInView(cam, screen)) break;
        }
    }

    private bool AllInView(Camera cam, Vec2 screen)
    {
        float margin = screen.X * 0.02f;
        foreach (var p in points)
        {
            var s = cam.WorldToScreen(p, screen);
            if (s.Z <= cam.nearClip || s.X < margin || s.X > screen.X - margin || s.Y < 0 || s.Y > screen.Y) return false;
        }
        return true;
    }
}
