using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Per-instance data for one vertex array: a growable CPU array of floats and the GPU buffer it is uploaded to,
/// bound as instanced vec4 attributes from <see cref="Shaders.InstanceLocation"/> on. Several buffers may serve one
/// vertex array (a mesh drawn from several lists in a frame): each points the array's instance attributes at itself
/// when it uploads. A buffer is uploaded at most once a frame, so that no draw waits for an earlier one to finish
/// reading it (a software rasterizer would finish the frame so far first).
/// </summary>
internal sealed unsafe class InstanceBuffer
{
    private readonly uint _vao;
    private readonly int _vec4PerInstance;
    private uint _vbo;
    private int _gpuCapacity;

    /// <summary>The instances to upload: grown by <see cref="Add"/>, or an array handed over from the frame's draw list.</summary>
    public float[] Data;
    public int Count;

    public InstanceBuffer(uint vao, int vec4PerInstance, int initialCapacity = 256)
    {
        _vao = vao;
        _vec4PerInstance = vec4PerInstance;
        Data = new float[initialCapacity * FloatsPerInstance];
        Allocate(initialCapacity);
    }

    public int FloatsPerInstance => _vec4PerInstance * 4;

    /// <summary>Reserves room for one more instance and returns the index of its first float.</summary>
    public int Add()
    {
        int need = (Count + 1) * FloatsPerInstance;
        if (need > Data.Length) Array.Resize(ref Data, Math.Max(need, Data.Length * 2));
        int at = Count * FloatsPerInstance;
        Count++;
        return at;
    }

    public void Clear() => Count = 0;

    /// <summary>Gives the GPU buffer back: a buffer of a mesh let go would otherwise stay on the GPU for good.</summary>
    public void Release()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _gpuCapacity = 0;
    }

    /// <summary>Uploads the instances and binds the vertex array for drawing; false when there is nothing to draw.</summary>
    public bool Upload()
    {
        if (Count == 0) return false;
        if (Count > _gpuCapacity) Allocate(Math.Max(Count, _gpuCapacity * 2));
        fixed (float* p = Data)
            Rlgl.UpdateVertexBuffer(_vbo, p, Count * FloatsPerInstance * sizeof(float), 0);
        PointAt(0);
        return true;
    }

    /// <summary>Binds the vertex array for drawing the uploaded instances from <paramref name="first"/> on.</summary>
    public void PointAt(int first)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        PointAttributes(first);
        Rlgl.DisableVertexBuffer();
    }

    private void Allocate(int capacity)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * FloatsPerInstance * sizeof(float), true);
        PointAttributes(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _gpuCapacity = capacity;
    }

    // The bound vertex array's instance attributes read from the bound buffer (this one), from instance `first` on.
    private void PointAttributes(int first)
    {
        int stride = FloatsPerInstance * sizeof(float);
        for (int i = 0; i < _vec4PerInstance; i++)
        {
            uint loc = (uint)(Shaders.InstanceLocation + i);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, stride, first * stride + i * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }
}
