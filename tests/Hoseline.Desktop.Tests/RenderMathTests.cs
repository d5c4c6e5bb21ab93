/*
 * Checks the cylinder, cone and sphere that MeshFactory builds. The first test takes each shape
 * with its shared corners and shows that the surface is closed, faces outwards and keeps within
 * its width. The second passes the same shapes through Faces, which splits corners between flat
 * faces, and compares the result with the shape it came from, triangle by triangle.
 */
using System.Numerics;
using Hoseline.Desktop.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Desktop.Tests;

public class RenderMathTests : DesktopTest
{
    [Theory]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    public void Lean_meshes_are_closed_and_every_face_turns_outwards(string name)
    {
        // The second value is a point within the solid, from which "outwards" is judged.
        var (shape, inside) = name switch
        {
            "cylinder" => (MeshFactory.CylinderShape(16), new Vector3(0, 0.5f, 0)),
            "cone" => (MeshFactory.ConeShape(16), new Vector3(0, 0.3f, 0)),
            _ => (MeshFactory.SphereShape(8, 14), Vector3.Zero),
        };
        var v = shape.Corners;
        var t = shape.Triangles;
        Assert.True(t.Count % 3 == 0 && t.Count > 0, name);
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Counter-clockwise seen from outside (right-handed): the face normal points away from the inside.
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area; near zero it has no
            // direction for the next check to test.
            Assert.True(n.Length() > 1e-6f, $"{name}: a degenerate triangle");
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0f, $"{name}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                // Edges keep their direction: triangle 4, 7, 9 gives 4→7, 7→9 and, wrapping round,
                // 9→4.
                int p = t[i + k], q = t[i + (k + 1) % 3];
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
            }
        }
        // A closed surface: every edge is walked once each way.
        foreach (var ((p, q), count) in edges)
        {
            // A second walk the same way would mean a doubled triangle or a neighbour wound the
            // wrong way.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{name}: edge {p}-{q} is open");
        }
        foreach (var c in v)
        {
            Assert.InRange(c.X, -0.5001f, 0.5001f);
            Assert.InRange(c.Z, -0.5001f, 0.5001f);
        }
    }

    /// <summary>
    /// Expected corners: cylinder 16 sides of 4 plus two caps of 16, 96; cone 16 sides of 3 plus a
    /// base of 16, 64; sphere two end bands of 14 triangles plus six bands of 14 quads, 84 + 336 =
    /// 420.
    /// </summary>
    [Theory]
    [InlineData("cylinder", 16 * 4 + 2 * 16)]
    [InlineData("cone", 16 * 3 + 16)]
    [InlineData("sphere", 2 * 14 * 3 + 6 * 14 * 4)]
    public void Split_faces_keep_the_triangles_and_light_each_corner_by_its_own_face(string name, int corners)
    {
        var shape = name switch
        {
            "cylinder" => MeshFactory.CylinderShape(16),
            "cone" => MeshFactory.ConeShape(16),
            _ => MeshFactory.SphereShape(8, 14),
        };
        var faces = MeshFactory.Faces(shape);
        Assert.Equal(shape.Triangles.Count, faces.Triangles.Count);
        // Coplanar neighbours (a side's two triangles, a cap's fan) share corners; nothing else does.
        Assert.Equal(corners, faces.Corners.Count);
        for (int i = 0; i < faces.Triangles.Count; i++)
        {
            // Indices may differ after the split, but each place in the triangle list must still
            // lead to the same position.
            Assert.Equal(shape.Corners[shape.Triangles[i]], faces.Corners[faces.Triangles[i]]);
            // First index of the triangle that i belongs to: 7 gives 6.
            int t = i - i % 3;
            Vector3 a = faces.Corners[faces.Triangles[t]], b = faces.Corners[faces.Triangles[t + 1]], c = faces.Corners[faces.Triangles[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // For unit normals, 0.9999 allows a turn of about 0.8 degrees.
            Assert.True(Vector3.Dot(n, faces.Normals[faces.Triangles[i]]) > 0.9999f, $"{name}: corner {i} of triangle {t / 3} has another face's normal");
        }
    }
}
