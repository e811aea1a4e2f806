using System.Diagnostics.CodeAnalysis;

namespace Polechain.Platform.Scene;

/// <summary>The one test for "counts as none": null or finally destroyed.</summary>
public static class Liveness
{
    /// <summary>True for an object that is neither null nor destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
    /// <summary>True for a component that is neither null nor destroyed (nor on a destroyed object).</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
    /// <summary>True for a transform that is neither null nor on a destroyed object.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
