namespace Polechain.Platform.Content;

/// <summary>
/// Bounds on what one load may build. Far above any real level, they keep a hostile or broken
/// file from running the loader out of stack, memory or time; past them a file is refused by name.
/// </summary>
public static class ContentLimits
{
    /// <summary>How deep prefabs may hold prefabs: a prefab that holds none has depth 1.</summary>
    public const int MaxPrefabDepth = 32;

    /// <summary>How deep assets may refer to assets that are read in the same load.</summary>
    public const int MaxAssetDepth = 32;

    /// <summary>Objects one scene file or prefab may come to, counting every object of every prefab instance.</summary>
    public const int MaxObjectsPerLoad = 100_000;
}
