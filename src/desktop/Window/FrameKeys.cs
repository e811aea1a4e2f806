using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Window;

/// <summary>
/// The keys pressed since the last frame, from the window library's queue of presses rather than its key
/// states: a tap that goes down and up within one poll is in the queue, though no state shows it.
/// Read once a frame; every screen asks this list, so no reader takes a key from another.
/// </summary>
internal sealed class FrameKeys
{
    private readonly List<KeyboardKey> _keys = new(16);

    public IReadOnlyList<KeyboardKey> All => _keys;

    /// <summary>Drains the window library's queue for this frame.</summary>
    public void Read()
    {
        _keys.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) _keys.Add((KeyboardKey)k);
    }

    /// <summary>For tests: this frame's presses.</summary>
    public void Set(params KeyboardKey[] keys)
    {
        _keys.Clear();
        _keys.AddRange(keys);
    }

    public bool Pressed(KeyboardKey key)
    {
        for (int i = 0; i < _keys.Count; i++)
            if (_keys[i] == key) return true;
        return false;
    }
}
