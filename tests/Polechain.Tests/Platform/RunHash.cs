namespace Polechain.Tests.Platform;

/// <summary>
/// A 64-bit FNV-1a hash of a run's state, fed the exact bits of every number, so two runs agree only
/// when they are identical to the last bit.
/// </summary>
internal struct RunHash
{
    private ulong _h;

    public RunHash() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            _h ^= (byte)(v >> (8 * i));
            _h *= 1099511628211UL;
        }
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 0UL);

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Vec3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Quat q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(string s)
    {
        Add(s.Length);
        foreach (char c in s) Add((int)c);
    }

    /// <summary>Name, activity, layer and world pose of the object.</summary>
    public void Add(SceneObject o)
    {
        Add(o.Name);
        Add(o.ActiveInHierarchy);
        Add(o.Layer);
        Add(o.Transform.Position);
        Add(o.Transform.Rotation);
    }
}
