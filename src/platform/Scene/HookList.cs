namespace Polechain.Platform.Scene;

/// <summary>
/// The running components that override one hook, in registration order. Removal leaves a hole
/// that is compacted after the pass, so components may come and go while the list is walked.
/// </summary>
internal sealed class HookList(int slot)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.HookSlots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.HookSlots[slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.HookSlots[slot];
        if (i < 0) return;
        _items[i] = null;
        c.HookSlots[slot] = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Walks the components present when the pass began.</summary>
    public void Run<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IHookVisitor
    {
        int n = _count;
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
            if (c == null) continue;
            c.HookSlots[slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } c) c.HookSlots[slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}

internal interface IHookVisitor
{
    void Visit(Component c);
}
