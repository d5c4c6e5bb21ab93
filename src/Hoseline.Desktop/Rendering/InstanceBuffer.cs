using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// The GPU buffer of per-instance data for one vertex array, bound as instanced vec4 attributes from
/// <see cref="Shaders.InstanceLocation"/> on; it grows to what it is given to upload.
/// </summary>
internal sealed unsafe class InstanceBuffer
{
    private readonly uint _vao;
    private readonly int _vec4PerInstance;
    private uint _vbo;
    private int _gpuCapacity;

    /// <summary>The instances to upload next (set from the frame's draw list), <see cref="Count"/> of them.</summary>
    public float[] Data = [];
    public int Count;

    public InstanceBuffer(uint vao, int vec4PerInstance, int initialCapacity = 256)
    {
        _vao = vao;
        _vec4PerInstance = vec4PerInstance;
        Allocate(initialCapacity);
    }

    public int FloatsPerInstance => _vec4PerInstance * 4;

    /// <summary>Uploads the instances and binds the vertex array for drawing; false when there is nothing to draw.</summary>
    public bool Upload()
    {
        if (Count == 0) return false;
        if (Count > _gpuCapacity) Allocate(Math.Max(Count, _gpuCapacity * 2));
        fixed (float* p = Data)
            Rlgl.UpdateVertexBuffer(_vbo, p, Count * FloatsPerInstance * sizeof(float), 0);
        Rlgl.EnableVertexArray(_vao);
        return true;
    }

    private void Allocate(int capacity)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * FloatsPerInstance * sizeof(float), true);
        int stride = FloatsPerInstance * sizeof(float);
        for (int i = 0; i < _vec4PerInstance; i++)
        {
            uint loc = (uint)(Shaders.InstanceLocation + i);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, stride, i * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _gpuCapacity = capacity;
    }
}
