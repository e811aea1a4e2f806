using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Polechain.Desktop.Rendering;

/// <summary>
/// One instanced draw's matrices in a GL buffer kept from frame to frame: raylib's own instanced draw makes
/// and deletes a buffer on every call. A buffer marked as holding what rarely moves is sent again only when
/// its matrices changed. The shader reads each matrix at a fixed attribute location, column by column
/// (a System.Numerics matrix as it lies in memory).
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MatrixBytes = 64;

    private uint _vbo;
    private int _capacity;
    private Matrix4x4[] _sent = [];
    private int _sentCount = -1;

    /// <summary>GL buffers made since the window opened, by every instance buffer: none in a steady frame.</summary>
    public static int BuffersMade { get; private set; }

    /// <summary>Matrices sent to the GL in the last frame, by every instance buffer.</summary>
    public static long MatricesSent { get; private set; }

    public static void StartFrame() => MatricesSent = 0;

    /// <summary>
    /// Draws <paramref name="count"/> instances of the mesh with the shader already in use (its mvp set);
    /// <paramref name="keep"/> when the matrices are mostly the same as the last frame's.
    /// </summary>
    public void Draw(Mesh mesh, int location, Matrix4x4[] matrices, int count, bool keep)
    {
        if (count <= 0) return;
        bool send = true;
        if (count > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(count, Math.Max(64, _capacity * 2));
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * MatrixBytes, true);
            BuffersMade++;
            _sentCount = -1;
        }
        else if (keep && count == _sentCount
            && MemoryMarshal.AsBytes(matrices.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(_sent.AsSpan(0, count))))
            send = false;
        if (send)
        {
            fixed (Matrix4x4* p = matrices) Rlgl.UpdateVertexBuffer(_vbo, p, count * MatrixBytes, 0);
            MatricesSent += count;
            if (keep)
            {
                if (_sent.Length < count) _sent = new Matrix4x4[_capacity];
                Array.Copy(matrices, _sent, count);
                _sentCount = count;
            }
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint i = 0; i < 4; i++)
        {
            uint at = (uint)location + i;
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, MatrixBytes, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}
