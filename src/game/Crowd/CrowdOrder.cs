using Polechain.Game.Util;

namespace Polechain.Game.Crowd;

/// <summary>
/// Keeps a game's running crowd in ascending z. Every figure asks for the head or the tail in every physics
/// step, so the order is kept rather than rebuilt: a stamp of the last pose change in the scene tells whether
/// the list can still be in order, and a figure that moved only itself and stayed between its neighbours
/// leaves it in order.
/// </summary>
public sealed class CrowdOrder(Scene scene)
{
    private List<Actor>? _orderedList;
    private int _orderedCount = -1;
    private long _orderedStamp = -1;
    private OrderKey[] _keys = [];

    /// <summary>Times the crowd was put in order (a check at least), for tests and benches.</summary>
    public long Passes { get; private set; }

    /// <summary>The crowd was added to or taken from: the next query puts it in order again.</summary>
    public void Changed() => _orderedStamp = -1;

    private bool IsKnownOrdered(List<Actor> list)
        => ReferenceEquals(list, _orderedList) && list.Count == _orderedCount && scene.PoseVersion == _orderedStamp;

    /// <summary>Puts the list in order unless it is known to be.</summary>
    public void Ensure(List<Actor> list)
    {
        if (IsKnownOrdered(list)) return;
        SortByZ(list);
        _orderedList = list;
        _orderedCount = list.Count;
        _orderedStamp = scene.PoseVersion;
    }

    /// <summary>
    /// A grouped figure moved itself and nothing else moved since <paramref name="stampBefore"/>: when the
    /// crowd was in order then and the figure is still between its neighbours, it is in order now.
    /// </summary>
    /// <remarks>
    /// A figure that passed a neighbour is left for the next query to sort from the last query's order:
    /// moving it now would change which of two figures that later stand level comes first.
    /// </remarks>
    public void NoteMoved(List<Actor> list, Actor actor, long stampBefore)
    {
        if (stampBefore != _orderedStamp || !ReferenceEquals(list, _orderedList) || list.Count != _orderedCount) return;
        int i = actor.OrderIndex;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], actor)) return;

        float z = actor.Transform.Position.Z;
        // Level with a neighbour still counts as in place: a stable sort keeps level figures where they are.
        if (i > 0 && list[i - 1].Transform.Position.Z > z) return;
        if (i + 1 < list.Count && list[i + 1].Transform.Position.Z < z) return;
        _orderedStamp = scene.PoseVersion;
    }

    /// <summary>
    /// A figure outside the crowd moved itself (an idle one turning, one running to join) and nothing else
    /// moved since <paramref name="stampBefore"/>: no figure of the crowd moved, so an order known then still holds.
    /// </summary>
    public void NoteMovedOutside(List<Actor> list, Actor actor, long stampBefore)
    {
        if (stampBefore != _orderedStamp || !ReferenceEquals(list, _orderedList) || list.Count != _orderedCount) return;
        int i = actor.OrderIndex;
        if ((uint)i < (uint)list.Count && ReferenceEquals(list[i], actor)) return;   // in the crowd after all
        _orderedStamp = scene.PoseVersion;
    }

    /// <summary>
    /// Stable sort by world z, in place. The crowd is nearly sorted from one step to the next, so an
    /// insertion pass costs about one comparison per figure; a list far out of order is merge-sorted.
    /// </summary>
    public void SortByZ(List<Actor> list)
    {
        Passes++;
        int n = list.Count;
        if (!ZOrder.SortByZ(list, maxMoves: 8L * n + 64))
        {
            SortByKeys(list);
            return;
        }
        for (int i = 0; i < n; i++) list[i].OrderIndex = i;
    }

    private void SortByKeys(List<Actor> list)
    {
        int n = list.Count;
        if (_keys.Length < n) _keys = new OrderKey[Math.Max(n, _keys.Length * 2)];
        var keys = _keys.AsSpan(0, n);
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
