/*
 * Checks the meshes made by EditableMesh and the PingPong helper. Grid and Disc are tested through
 * their vertex layout, triangle winding and size, and edits through the path of copying the
 * vertices, changing the copy and setting it back. The version number tells that a mesh has
 * changed, and input that does not fit the mesh must throw.
 */
using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Rendering;

public class EditableMeshTests : EngineTest
{
    [Fact]
    public void A_grid_is_a_flat_sheet_facing_up_and_edits_bump_its_version()
    {
        var m = EditableMesh.Grid(4f, 2f, 4, 2);
        // 4 by 2 cells need 5 × 3 = 15 vertices, and each cell is two triangles, which makes 6
        // indices.
        Assert.Equal(15, m.VertexCount);
        Assert.Equal(4 * 2 * 6, m.Triangles.Length);
        Assert.Equal(new Vector3(-2f, 0f, -1f), m.Vertices[0]);
        Assert.Equal(new Vector3(2f, 0f, 1f), m.Vertices[14]);
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
        var t = m.Triangles;
        // The cross product of two edges points up only when the corners are wound the right way
        // round, so this checks the order of the indices and not just the normals.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Y > 0f);

        int v = m.Version;
        var verts = m.CopyVertices();
        // Rows run along x with 5 vertices each, so index 7 is the third of the second row, and 6
        // and 8 are its neighbours in x.
        verts[7].Y = 1f; // the middle vertex
        m.SetVertices(verts);
        m.RecalculateNormals();
        // Setting the vertices and recalculating the normals are two edits, and together they must
        // raise the version by two or more.
        Assert.True(m.Version >= v + 2);
        Assert.Equal(1f, m.Vertices[7].Y);
        // Around a bump the normals lean away from it.
        Assert.True(m.Normals[6].X < 0f && m.Normals[8].X > 0f);
    }

    [Fact]
    public void A_disc_is_round_and_faces_up()
    {
        var m = EditableMesh.Disc(2f, 3, 12);
        // One vertex in the centre and 3 rings of 12 around it.
        Assert.Equal(1 + 3 * 12, m.VertexCount);
        foreach (var v in m.Vertices) Assert.True(new Vector2(v.X, v.Z).Length() <= 2f + 1e-4f);
        // The last vertex lies on the outer ring, so the disc really reaches its full radius.
        Assert.Equal(2f, new Vector2(m.Vertices[^1].X, m.Vertices[^1].Z).Length(), 4);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Y > 0f, $"triangle {i / 3} faces down");
    }

    [Fact]
    public void A_clone_is_edited_on_its_own_and_bad_edits_are_refused()
    {
        var a = EditableMesh.Grid(1f, 1f, 1, 1);
        var b = a.Clone();
        var verts = b.CopyVertices();
        verts[0].Y = 3f;
        b.SetVertices(verts);
        Assert.Equal(0f, a.Vertices[0].Y);
        // The grid of one cell has 4 vertices, so 3 do not fit. The two lines below give an index
        // past the last vertex and a list that is not whole triangles.
        Assert.Throws<ArgumentException>(() => a.SetVertices(new Vector3[3]));
        Assert.Throws<ArgumentException>(() => new EditableMesh(new Vector3[2], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new EditableMesh(new Vector3[3], [0, 1]));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(3.25f, 1f, 0.75f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void PingPong_rises_and_falls_over_each_interval_of_twice_the_length(float t, float length, float expected)
    {
        // The value repeats every 2 × length: 3.25 comes down to 1.25, which is on the way back,
        // so 2 − 1.25 = 0.75. Likewise −0.5 counts as 1.5 and gives 0.5. A zero length or a NaN
        // time gives 0.
        Assert.Equal(expected, MathUtil.PingPong(t, length), 5);
    }
}
