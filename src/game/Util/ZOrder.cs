namespace Polechain.Game.Util;

/// <summary>Ordering along the track.</summary>
internal static class ZOrder
{
    /// <summary>
    /// Stable insertion sort by world z, in place: equal z keep their order. The lists it serves are
    /// short or nearly sorted, where this costs about one comparison an entry and allocates nothing.
    /// </summary>
    public static void SortByZ<T>(List<T> list) where T : Component => SortByZ(list, long.MaxValue);

    /// <summary>
    /// The same, giving up once more than <paramref name="maxMoves"/> entries have been moved: false then,
    /// with the list still holding every entry, equal z still in their order.
    /// </summary>
    public static bool SortByZ<T>(List<T> list, long maxMoves) where T : Component
    {
        long moves = 0;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float z = item.Transform.Position.Z;
            int j = i - 1;
            while (j >= 0 && list[j].Transform.Position.Z > z)
            {
                list[j + 1] = list[j];
                j--;
                moves++;
            }
            list[j + 1] = item;
            if (moves > maxMoves) return false;
        }
        return true;
    }
}
