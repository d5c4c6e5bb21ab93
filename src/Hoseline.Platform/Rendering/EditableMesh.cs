using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Rendering;

/// <summary>
/// A mesh the game can rewrite: vertex positions, a triangle list (three vertex indices each) and per-vertex normals.
/// Every change bumps <see cref="Version"/>, so a renderer uploads it again only when it changed. Drawn by a
/// <see cref="MeshFilter"/>; several filters may share one mesh (and then show the same edits).
/// </summary>
public sealed class EditableMesh
{
    private Vector3[] _vertices;
    private int[] _triangles;
    private Vector3[] _normals;

    public EditableMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("a triangle list needs three indices per triangle", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        _normals = new Vector3[vertices.Length];
        RecalculateNormals();
    }

    public string name = "Mesh";

    /// <summary>Bumped by every change of vertices, triangles or normals.</summary>
    public int Version { get; private set; }

    /// <summary>Set for a mesh rewritten every frame; a renderer keeps its buffers writable.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>The vertex positions, read-only; change them with <see cref="SetVertices"/>.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<int> Triangles => _triangles;

    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>A copy of the vertex positions.</summary>
    public Vector3[] CopyVertices() => (Vector3[])_vertices.Clone();

    /// <summary>Writes all vertex positions (the count must stay the same).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
            throw new ArgumentException($"the mesh has {_vertices.Length} vertices, not {vertices.Length}", nameof(vertices));
        vertices.CopyTo(_vertices);
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles; a vertex no triangle uses points up.</summary>
    public void RecalculateNormals()
    {
        var n = _normals;
        Array.Clear(n);
        var v = _vertices;
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Marks the mesh as rewritten often.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>A separate mesh with the same content, free to be edited on its own.</summary>
    public EditableMesh Clone()
    {
        var m = new EditableMesh(_vertices, _triangles) { name = name };
        _normals.CopyTo(m._normals, 0);
        if (IsDynamic) m.MarkDynamic();
        return m;
    }

    /// <summary>
    /// A flat sheet in XZ at y = 0, centred on the origin, <paramref name="width"/> by <paramref name="depth"/> units,
    /// cut into <paramref name="cellsX"/> by <paramref name="cellsZ"/> squares (two triangles each, facing up).
    /// </summary>
    public static EditableMesh Grid(float width, float depth, int cellsX, int cellsZ)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a grid needs at least one cell each way");
        int nx = cellsX + 1, nz = cellsZ + 1;
        var verts = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
            verts[z * nx + x] = new Vector3((x / (float)cellsX - 0.5f) * width, 0f, (z / (float)cellsZ - 0.5f) * depth);
        var tris = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        for (int x = 0; x < cellsX; x++)
        {
            int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
            // Counter-clockwise seen from above (+Y) with +Z forward and +X right.
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        return new EditableMesh(verts, tris) { name = "Grid" };
    }

    /// <summary>
    /// A flat round sheet in XZ at y = 0 facing up: a centre vertex and <paramref name="rings"/> rings out to
    /// <paramref name="radius"/>, each of <paramref name="segments"/> vertices (at least 3).
    /// </summary>
    public static EditableMesh Disc(float radius, int rings, int segments = 40)
    {
        if (rings < 1 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "a disc needs a ring and three segments");
        var verts = new Vector3[1 + rings * segments];
        for (int r = 1; r <= rings; r++)
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float d = radius * r / rings;
            verts[1 + (r - 1) * segments + s] = new Vector3(MathF.Sin(a) * d, 0f, MathF.Cos(a) * d);
        }
        var tris = new List<int>(segments * (6 * rings - 3));
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            // Angle grows from +Z towards +X, so (centre, this, next) faces up.
            tris.AddRange([0, 1 + s, 1 + n]);
        }
        for (int r = 1; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            int a = 1 + (r - 1) * segments + s, b = 1 + (r - 1) * segments + n;
            int c = a + segments, d = b + segments;
            tris.AddRange([a, c, b, b, c, d]);
        }
        return new EditableMesh(verts, tris.ToArray()) { name = "Disc" };
    }
}

/// <summary>Draws an <see cref="EditableMesh"/> at its object's placement with a material.</summary>
public sealed class MeshFilter : Behaviour
{
    /// <summary>The mesh drawn; template copies share it unless a behaviour gives a copy its own.</summary>
    public EditableMesh? sharedMesh;
    public Material material = new();
}
