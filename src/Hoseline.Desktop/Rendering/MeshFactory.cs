using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Lean primitive meshes for flat shading, with no more rings than the outline needs, so thousands of props stay
/// cheap to draw. Each flat face (a triangle, or coplanar triangles side by side) has corners of its own carrying
/// the face's normal, so a face is lit once, by its vertices, and not again for every pixel.
/// Cylinders and cones stand on y = 0 and are 1 tall; spheres are centred; all are 1 across. Triangles wind
/// counter-clockwise seen from outside in a right-handed frame, as Raylib's own meshes do.
/// </summary>
internal static unsafe class MeshFactory
{
    /// <summary>A mesh on the GPU and whether it is drawn through an index list.</summary>
    public readonly record struct GpuMesh(Mesh Mesh, bool Indexed, int ElementCount, bool Ours = false);

    public static GpuMesh Cylinder(int slices) => Upload(Faces(CylinderShape(slices)));
    public static GpuMesh Cone(int slices) => Upload(Faces(ConeShape(slices)));
    public static GpuMesh Sphere(int stacks, int slices) => Upload(Faces(SphereShape(stacks, slices)));

    /// <summary>Corners and triangles (three corner indices each) of a shape.</summary>
    public sealed record Shape(List<Vector3> Corners, List<ushort> Triangles);

    /// <summary>A shape split into flat faces: the corners, each one's face normal, and the triangles over them.</summary>
    public sealed record FaceShape(List<Vector3> Corners, List<Vector3> Normals, List<ushort> Triangles);

    /// <summary>
    /// Gives every face its own corners: a corner shared by triangles that lie in one plane (a side of a cylinder,
    /// a cap) stays shared, one shared across an edge is split, so each corner carries the normal of its face.
    /// </summary>
    public static FaceShape Faces(Shape shape)
    {
        var corners = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<ushort>();
        var seen = new Dictionary<(int Corner, int X, int Y, int Z), ushort>();
        var t = shape.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = shape.Corners[t[i]], b = shape.Corners[t[i + 1]], c = shape.Corners[t[i + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Normals of one plane agree to far better than this; those of neighbouring faces differ by far more.
            var key = ((int)MathF.Round(n.X * 4096f), (int)MathF.Round(n.Y * 4096f), (int)MathF.Round(n.Z * 4096f));
            for (int k = 0; k < 3; k++)
            {
                int corner = t[i + k];
                if (!seen.TryGetValue((corner, key.Item1, key.Item2, key.Item3), out ushort at))
                {
                    at = (ushort)corners.Count;
                    corners.Add(shape.Corners[corner]);
                    normals.Add(n);
                    seen[(corner, key.Item1, key.Item2, key.Item3)] = at;
                }
                triangles.Add(at);
            }
        }
        return new FaceShape(corners, normals, triangles);
    }

    public static Shape CylinderShape(int slices)
    {
        var v = new List<Vector3>();
        var idx = new List<ushort>();
        for (int i = 0; i < slices; i++)
        {
            var (x, z) = Ring(i, slices);
            v.Add(new Vector3(x, 0f, z));
            v.Add(new Vector3(x, 1f, z));
        }
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            ushort b0 = (ushort)(2 * i), t0 = (ushort)(2 * i + 1), b1 = (ushort)(2 * j), t1 = (ushort)(2 * j + 1);
            idx.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        for (int i = 1; i < slices - 1; i++)
        {
            idx.AddRange([0, (ushort)(2 * i), (ushort)(2 * (i + 1))]);          // bottom cap, facing down
            idx.AddRange([1, (ushort)(2 * (i + 1) + 1), (ushort)(2 * i + 1)]);  // top cap, facing up
        }
        return new Shape(v, idx);
    }

    public static Shape ConeShape(int slices)
    {
        var v = new List<Vector3> { new(0f, 1f, 0f) };
        var idx = new List<ushort>();
        for (int i = 0; i < slices; i++)
        {
            var (x, z) = Ring(i, slices);
            v.Add(new Vector3(x, 0f, z));
        }
        for (int i = 0; i < slices; i++)
            idx.AddRange([0, (ushort)(1 + (i + 1) % slices), (ushort)(1 + i)]);
        for (int i = 1; i < slices - 1; i++)
            idx.AddRange([1, (ushort)(1 + i), (ushort)(2 + i)]);
        return new Shape(v, idx);
    }

    public static Shape SphereShape(int stacks, int slices)
    {
        var v = new List<Vector3> { new(0f, 0.5f, 0f) };
        for (int s = 1; s < stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            float y = 0.5f * MathF.Cos(phi), r = 0.5f * MathF.Sin(phi);
            for (int i = 0; i < slices; i++)
            {
                var (x, z) = Ring(i, slices);
                v.Add(new Vector3(2f * x * r, y, 2f * z * r));
            }
        }
        v.Add(new Vector3(0f, -0.5f, 0f));
        int bottom = v.Count - 1;
        var idx = new List<ushort>();
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            idx.AddRange([0, (ushort)(1 + j), (ushort)(1 + i)]);
            int last = 1 + (stacks - 2) * slices;
            idx.AddRange([(ushort)bottom, (ushort)(last + i), (ushort)(last + j)]);
        }
        for (int s = 0; s < stacks - 2; s++)
        {
            int a = 1 + s * slices, b = a + slices;
            for (int i = 0; i < slices; i++)
            {
                int j = (i + 1) % slices;
                idx.AddRange([(ushort)(a + i), (ushort)(a + j), (ushort)(b + j), (ushort)(a + i), (ushort)(b + j), (ushort)(b + i)]);
            }
        }
        return new Shape(v, idx);
    }

    /// <summary>A mesh made by Raylib's generators (already uploaded).</summary>
    public static GpuMesh FromRaylib(Mesh m) => new(m, m.Indices != null, m.Indices != null ? m.TriangleCount * 3 : m.VertexCount);

    private static (float X, float Z) Ring(int i, int slices)
    {
        float a = MathF.Tau * i / slices;
        return (0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
    }

    private static GpuMesh Upload(FaceShape shape)
    {
        var (verts, normals, idx) = (shape.Corners, shape.Normals, shape.Triangles);
        var mesh = new Mesh { VertexCount = verts.Count, TriangleCount = idx.Count / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(verts.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(verts.Count * 3 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < verts.Count; i++)
        {
            mesh.Vertices[3 * i] = verts[i].X;
            mesh.Vertices[3 * i + 1] = verts[i].Y;
            mesh.Vertices[3 * i + 2] = verts[i].Z;
            mesh.Normals[3 * i] = normals[i].X;
            mesh.Normals[3 * i + 1] = normals[i].Y;
            mesh.Normals[3 * i + 2] = normals[i].Z;
        }
        CollectionsMarshal.AsSpan(idx).CopyTo(new Span<ushort>(mesh.Indices, idx.Count));
        Raylib.UploadMesh(ref mesh, false);
        // The arrays stay (Raylib's own mesh drawing looks at them); Unload frees them.
        return new GpuMesh(mesh, true, idx.Count, Ours: true);
    }

    /// <summary>Frees a mesh: our arrays ourselves, the rest through Raylib.</summary>
    public static void Unload(GpuMesh m)
    {
        var mesh = m.Mesh;
        if (m.Ours)
        {
            NativeMemory.Free(mesh.Vertices);
            NativeMemory.Free(mesh.Normals);
            NativeMemory.Free(mesh.Indices);
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.Indices = null;
        }
        Raylib.UnloadMesh(mesh);
    }
}
