using System.Diagnostics.CodeAnalysis;

namespace Polechain.Platform.Scene;

/// <summary>The one test for "counts as none": null or finally destroyed.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
