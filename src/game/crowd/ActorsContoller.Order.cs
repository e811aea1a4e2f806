namespace Polechain.Game;

// Keeping the running crowd in ascending z. Every figure asks for the head or the tail in every physics
// step, so the order is kept rather than rebuilt: a stamp of the last pose change anywhere tells whether
// the list can still be in order, and a figure that moved only itself and stayed between its neighbours
// leaves it in order.
public sealed partial class ActorsContoller
{
    private static List<Actor>? s_orderedList;
    private static int s_orderedCount = -1;
    private static long s_orderedStamp = -1;
    private static OrderKey[] s_keys = [];

    /// <summary>Times the crowd was put in order (a check at least), for tests and benches.</summary>
    internal static long OrderPasses { get; private set; }

    /// <summary>The crowd was added to or taken from: the next query puts it in order again.</summary>
    internal static void OrderChanged() => s_orderedStamp = -1;

    private static bool IsKnownOrdered(List<Actor> list)
        => ReferenceEquals(list, s_orderedList) && list.Count == s_orderedCount && Transform.GlobalVersion == s_orderedStamp;

    private static void EnsureOrdered(List<Actor> list)
    {
        if (IsKnownOrdered(list)) return;
        SortByZ(list);
        s_orderedList = list;
        s_orderedCount = list.Count;
        s_orderedStamp = Transform.GlobalVersion;
    }

    /// <summary>
    /// A grouped figure moved itself and nothing else moved since <paramref name="stampBefore"/>: when the
    /// crowd was in order then and the figure is still between its neighbours, it is in order now.
    /// </summary>
    /// <remarks>
    /// A figure that passed a neighbour is left for the next query to sort from the last query's order:
    /// moving it now would change which of two figures that later stand level comes first.
    /// </remarks>
    internal static void NoteMoved(Actor actor, long stampBefore)
    {
        var list = GroupedActors;
        if (stampBefore != s_orderedStamp || !ReferenceEquals(list, s_orderedList) || list.Count != s_orderedCount) return;
        int i = actor.OrderIndex;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], actor)) return;

        float z = actor.Transform.Position.Z;
        // Level with a neighbour still counts as in place: a stable sort keeps level figures where they are.
        if (i > 0 && list[i - 1].Transform.Position.Z > z) return;
        if (i + 1 < list.Count && list[i + 1].Transform.Position.Z < z) return;
        s_orderedStamp = Transform.GlobalVersion;
    }

    /// <summary>
    /// A figure outside the crowd moved itself (an idle one turning, one running to join) and nothing else
    /// moved since <paramref name="stampBefore"/>: no figure of the crowd moved, so an order known then still holds.
    /// </summary>
    internal static void NoteMovedOutside(Actor actor, long stampBefore)
    {
        var list = GroupedActors;
        if (stampBefore != s_orderedStamp || !ReferenceEquals(list, s_orderedList) || list.Count != s_orderedCount) return;
        int i = actor.OrderIndex;
        if ((uint)i < (uint)list.Count && ReferenceEquals(list[i], actor)) return;   // in the crowd after all
        s_orderedStamp = Transform.GlobalVersion;
    }

    /// <summary>
    /// Stable sort by world z, in place. The crowd is nearly sorted from one step to the next, so an
    /// insertion pass costs about one comparison per figure; a list far out of order is merge-sorted.
    /// </summary>
    internal static void SortByZ(List<Actor> list)
    {
        OrderPasses++;
        int n = list.Count;
        if (!ZOrder.SortByZ(list, maxMoves: 8L * n + 64))
        {
            SortByKeys(list);
            return;
        }
        for (int i = 0; i < n; i++) list[i].OrderIndex = i;
    }

    private static void SortByKeys(List<Actor> list)
    {
        int n = list.Count;
        if (s_keys.Length < n) s_keys = new OrderKey[Math.Max(n, s_keys.Length * 2)];
        var keys = s_keys.AsSpan(0, n);
        for (int i = 0; i < n; i++) keys[i] = new OrderKey(list[i].Transform.Position.Z, i, list[i]);
        keys.Sort();
        for (int i = 0; i < n; i++)
        {
            list[i] = keys[i].Actor;
            list[i].OrderIndex = i;
            keys[i] = default;
        }
    }

    // The position in the list breaks ties, which makes the unstable span sort stable.
    private readonly struct OrderKey(float z, int index, Actor actor) : IComparable<OrderKey>
    {
        public readonly float Z = z;
        public readonly int Index = index;
        public readonly Actor Actor = actor;

        public int CompareTo(OrderKey other)
        {
            int c = Z.CompareTo(other.Z);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
