using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// Every instance matrix of a frame in one GPU buffer, uploaded once before the first draw. Each
/// batch then points the shader's instance attribute at its own slice. (raylib's own instanced draw
/// makes and deletes a buffer per call, which software GL answers by waiting for the GPU each time.)
/// </summary>
internal sealed unsafe class InstanceBuffer
{
    private Matrix4x4[] _staging = new Matrix4x4[256];
    private uint _vbo;
    private int _capacity;

    public int count { get; private set; }
    public uint id => _vbo;
    public ReadOnlySpan<Matrix4x4> matrices => _staging.AsSpan(0, count);

    public void Clear() => count = 0;

    /// <summary>Appends matrices laid out for OpenGL (see <see cref="Mirror.ToGl"/>); returns the index of the first.</summary>
    public int Add(ReadOnlySpan<Matrix4x4> m)
    {
        int start = count;
        if (count + m.Length > _staging.Length)
            Array.Resize(ref _staging, Math.Max(_staging.Length * 2, count + m.Length));
        m.CopyTo(_staging.AsSpan(count));
        count += m.Length;
        return start;
    }

    public int Add(in Matrix4x4 m)
    {
        if (count == _staging.Length)
            Array.Resize(ref _staging, _staging.Length * 2);
        _staging[count] = m;
        return count++;
    }

    public void Upload()
    {
        if (count == 0)
            return;
        if (count > _capacity)
        {
            if (_vbo != 0)
                Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)count));
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Matrix4x4), true);
        }
        fixed (Matrix4x4* p = _staging)
            Rlgl.UpdateVertexBuffer(_vbo, p, count * sizeof(Matrix4x4), 0);
    }

    public void Unload()
    {
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
        count = 0;
    }
}
