namespace Polechain.Platform.Scene;

/// <summary>
/// The running components that override one hook: by their type's <see cref="RunOrderAttribute"/>, then
/// in registration order. A pass walks the components present when it began.
/// </summary>
internal sealed class HookList(int slot)
{
    // Few orders are ever used (the default and one or two early ones): a short sorted array.
    private (int Order, HookBand Band)[] _bands = [];

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var (_, band) in _bands) n += band.Count;
            return n;
        }
    }

    public void Add(Component c) => BandOf(c.RunOrder).Add(c);

    public void Remove(Component c) => BandOf(c.RunOrder).Remove(c);

    public void Run<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IHookVisitor
    {
        var bands = _bands;
        if (bands.Length == 1)
        {
            bands[0].Band.Run(ref visitor, bands[0].Band.Length);
            return;
        }
        Span<int> lengths = stackalloc int[bands.Length];
        for (int i = 0; i < bands.Length; i++) lengths[i] = bands[i].Band.Length;
        for (int i = 0; i < bands.Length; i++) bands[i].Band.Run(ref visitor, lengths[i]);
    }

    public void Clear()
    {
        foreach (var (_, band) in _bands) band.Clear();
    }

    private HookBand BandOf(int order)
    {
        var bands = _bands;
        for (int i = 0; i < bands.Length; i++)
            if (bands[i].Order == order) return bands[i].Band;
        var band = new HookBand(slot);
        int at = 0;
        while (at < bands.Length && bands[at].Order < order) at++;
        var next = new (int, HookBand)[bands.Length + 1];
        Array.Copy(bands, 0, next, 0, at);
        next[at] = (order, band);
        Array.Copy(bands, at, next, at + 1, bands.Length - at);
        _bands = next;
        return band;
    }
}

/// <summary>
/// The running components of one run order that override one hook, in registration order. Removal leaves a hole
/// that is compacted after the pass, so components may come and go while the list is walked.
/// A component switched off and on again before the hole is compacted takes its old place back,
/// so it keeps its turn in the running pass (and its order) instead of moving to the end.
/// </summary>
internal sealed class HookBand(int slot)
{
    private Component?[] _items = new Component?[64];
    private Component?[] _holeOwners = new Component?[64];   // who left each hole during the walk
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count - _holes;

    /// <summary>Entries including holes: what a pass that begins now walks.</summary>
    public int Length => _count;

    public void Add(Component c)
    {
        int s = c.HookSlots[slot];
        if (s >= 0) return;
        if (s <= -2)
        {
            int hole = -2 - s;
            if (hole < _count && _items[hole] == null && _holeOwners[hole] == c)
            {
                _items[hole] = c;
                _holeOwners[hole] = null;
                _holes--;
                c.HookSlots[slot] = hole;
                return;
            }
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _holeOwners, _items.Length);
        }
        c.HookSlots[slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.HookSlots[slot];
        if (i < 0) return;
        _items[i] = null;
        _holes++;
        if (_walking == 0) { c.HookSlots[slot] = -1; Compact(); return; }
        _holeOwners[i] = c;
        c.HookSlots[slot] = -2 - i;
    }

    /// <summary>Walks the first <paramref name="n"/> entries: the components present when the pass began.</summary>
    public void Run<TVisitor>(ref TVisitor visitor, int n) where TVisitor : struct, IHookVisitor
    {
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c != null) visitor.Visit(c);
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
            {
                if (_holeOwners[r] is { } owner)
                {
                    if (owner.HookSlots[slot] == -2 - r) owner.HookSlots[slot] = -1;
                    _holeOwners[r] = null;
                }
                continue;
            }
            c.HookSlots[slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } c) c.HookSlots[slot] = -1;
            if (_holeOwners[i] is { } o) o.HookSlots[slot] = -1;
        }
        Array.Clear(_items, 0, _count);
        Array.Clear(_holeOwners, 0, _count);
        _count = 0;
        _holes = 0;
    }
}

internal interface IHookVisitor
{
    void Visit(Component c);
}
