using Polechain.Platform.Content;

namespace Polechain.Game.Flow;

/// <summary>
/// The scores that earn a won level its second and third star, level by level (the first entry is level 1).
/// A win is one star; a level past the lists has only that one.
/// </summary>
[AssetMenu("Level Stars", FileName = "New Level Stars", Order = 52)]
public sealed class LevelStarsSO : AssetRecord
{
    public int[] twoStars = [];
    public int[] threeStars = [];

    /// <summary>The stars a won level's score earns: 1, 2 or 3.</summary>
    public int Stars(int level, int score)
    {
        int i = level - 1;
        if (i < 0) return 1;
        if (i < threeStars.Length && threeStars[i] > 0 && score >= threeStars[i]) return 3;
        if (i < twoStars.Length && twoStars[i] > 0 && score >= twoStars[i]) return 2;
        return 1;
    }
}
