using System.Numerics;
using System.Runtime.InteropServices;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Services;
using Raylib_cs;
using Material = Hoseline.Platform.Rendering.Material;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// The game's editable meshes on the GPU: each mesh is uploaded once, and again only when its change counter moved;
/// every <see cref="MeshFilter"/> showing it is one instance of one draw (per blend mode) with the lit shader. On the
/// GPU the corners carry their triangle's normal (shared along a flat stretch), so the faces are lit by their
/// corners, as the built-in meshes are, and not pixel by pixel. A mesh no filter has shown for a few seconds is let go.
/// </summary>
internal sealed unsafe class EditableMeshes : IDisposable
{
    private const int LitVec4 = WorldDrawList.LitFloats / 4;
    private const int ForgetAfterFrames = 300;

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version = int.MinValue;
        // Corners the GPU buffers have room for (one per triangle corner) and those in use.
        public int Corners, Used;
        public int[] FirstUse = [];
        public int LastFrame;
        public readonly InstanceBuffer?[] Instances = new InstanceBuffer?[3];
    }

    private readonly Dictionary<EditableMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EditableMesh> _forget = new();
    private int _frame;
    private bool _warnedTooBig;

    /// <summary>Starts a frame: no instances yet.</summary>
    public void Begin()
    {
        _frame++;
        foreach (var e in _entries.Values)
            foreach (var b in e.Instances) b?.Clear();
    }

    /// <summary>Adds one filter's mesh, placed by <paramref name="toWorld"/>, to this frame's draws.</summary>
    public void Add(MeshFilter filter, in Matrix4x4 toWorld, Material fallback)
    {
        var mesh = filter.sharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        if (mesh.Triangles.Length > ushort.MaxValue)
        {
            if (!_warnedTooBig) Log.Warn($"mesh {mesh.name} has {mesh.Triangles.Length / 3} triangles, more than one draw takes; not drawn");
            _warnedTooBig = true;
            return;
        }
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = Create(mesh);
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version) Refresh(mesh, e);
        e.LastFrame = _frame;
        var mat = filter.material ?? fallback;
        int blend = (int)mat.blend;
        if ((uint)blend > 2) blend = 0;
        var buf = e.Instances[blend] ??= new InstanceBuffer(e.Gpu.VaoId, LitVec4, 4);
        int o = buf.Add();
        WorldDrawList.WriteLit(buf.Data, o, toWorld, mat);
    }

    /// <summary>Draws this frame's instances of one blend mode; the lit shader must be bound. Returns the draws made.</summary>
    public int Draw(int blend)
    {
        int draws = 0;
        foreach (var e in _entries.Values)
        {
            var buf = e.Instances[blend];
            if (buf == null || !buf.Upload()) continue;
            Rlgl.DrawVertexArrayElementsInstanced(0, e.Corners, null, buf.Count);
            draws++;
        }
        return draws;
    }

    /// <summary>Lets go of meshes nothing has shown for a while.</summary>
    public void End()
    {
        _forget.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastFrame > ForgetAfterFrames) _forget.Add(mesh);
        foreach (var mesh in _forget)
        {
            Free(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    private static Entry Create(EditableMesh mesh)
    {
        // Room for a corner per triangle corner, the most a mesh in ripples can need; a flat one uses far fewer.
        int most = mesh.Triangles.Length;
        var gpu = new Mesh { VertexCount = most, TriangleCount = most / 3 };
        gpu.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(most * 3 * sizeof(float)));
        gpu.Normals = (float*)NativeMemory.AllocZeroed((nuint)(most * 3 * sizeof(float)));
        gpu.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(most * sizeof(ushort)));
        var e = new Entry { Version = mesh.Version, Corners = most, FirstUse = new int[mesh.VertexCount] };
        e.Used = SplitFaces(mesh, gpu.Vertices, gpu.Normals, gpu.Indices, e.FirstUse);
        // Dynamic buffers: a rippling sheet is rewritten every frame.
        Raylib.UploadMesh(ref gpu, true);
        e.Gpu = gpu;
        return e;
    }

    private static void Refresh(EditableMesh mesh, Entry e)
    {
        // The triangle list is the mesh's for good: the buffers keep their size.
        e.Used = SplitFaces(mesh, e.Gpu.Vertices, e.Gpu.Normals, e.Gpu.Indices, e.FirstUse);
        int bytes = e.Used * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, bytes, 0);
        Raylib.UpdateMeshBuffer(e.Gpu, 6, e.Gpu.Indices, e.Corners * sizeof(ushort), 0);
        e.Version = mesh.Version;
    }

    /// <summary>
    /// Writes the mesh as flat faces: every triangle's corners carry its normal (up for one without area). A corner
    /// stays shared with the triangle before it that has the very same normal (the triangles of a flat stretch), so
    /// a sheet at rest costs no more corners than it has vertices. <paramref name="firstUse"/> is scratch, one per
    /// vertex of the mesh. Returns the corners written.
    /// </summary>
    internal static int SplitFaces(EditableMesh mesh, float* corners, float* normals, ushort* indices, int[] firstUse)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var outCorners = new Span<Vector3>(corners, t.Length);
        var outNormals = new Span<Vector3>(normals, t.Length);
        firstUse.AsSpan().Fill(-1);
        int used = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int source = t[i + k];
                int at = firstUse[source];
                if (at < 0 || outNormals[at] != n)
                {
                    at = used++;
                    outCorners[at] = v[source];
                    outNormals[at] = n;
                    firstUse[source] = at;
                }
                indices[i + k] = (ushort)at;
            }
        }
        return used;
    }

    private static void Free(Entry e)
    {
        foreach (var b in e.Instances) b?.Release();
        var gpu = e.Gpu;
        NativeMemory.Free(gpu.Vertices);
        NativeMemory.Free(gpu.Normals);
        NativeMemory.Free(gpu.Indices);
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.Indices = null;
        Raylib.UnloadMesh(gpu);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
