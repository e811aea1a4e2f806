using Polechain.Platform.Hosting;
using Polechain.Platform.Physics;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Rendering;

/// <summary>Outlines the world box of every collider: solid ones green, triggers yellow, switched-off ones grey.</summary>
internal static class ColliderDebugView
{
    private static readonly Raylib_cs.Color Solid = new(60, 220, 90, 255);
    private static readonly Raylib_cs.Color Trigger = new(250, 210, 40, 255);
    private static readonly Raylib_cs.Color Off = new(150, 150, 150, 160);

    public static void Draw(GameRuntime runtime)
    {
        foreach (var o in runtime.Scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not Collider col) continue;
                var b = col.Bounds;
                var colour = !col.IsActiveAndEnabled ? Off : col.IsTrigger ? Trigger : Solid;
                DrawCubeWiresV(b.Center, b.Size + new System.Numerics.Vector3(0.04f), colour);   // a hair larger, so faces do not hide it
            }
        }
    }
}
