using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Presentation;

public class RippleSheetTests : GameTest
{
    private static RippleSheet Sheet(EditableMesh mesh, float minRadius = 0f, float maxRadius = 0.3f, string name = "Sheet")
    {
        var o = new SceneObject(name);
        var filter = o.Add(new MeshFilter { sharedMesh = mesh });
        return o.Add(new RippleSheet { meshFilter = filter, minRadius = minRadius, maxRadius = maxRadius, waveHeight = 0.5f, waveLength = 0.75f });
    }

    private static float Highest(EditableMesh m)
    {
        float h = 0f;
        foreach (var v in m.Vertices) h = MathF.Max(h, MathF.Abs(v.Y));
        return h;
    }

    [Fact]
    public void A_ripple_rises_then_the_sheet_returns_flat_after_its_band_has_passed_and_x_z_never_change()
    {
        // A sheet that starts bumpy: the first tick flattens it.
        var mesh = EditableMesh.Grid(6f, 6f, 24, 24);
        var verts = mesh.CopyVertices();
        for (int i = 0; i < verts.Length; i += 7) verts[i].Y = 0.4f;
        mesh.SetVertices(verts);
        var sheet = Sheet(mesh);
        Host.Frame();
        var own = sheet.mesh!;
        float rose = Highest(own);
        Host.Frames(20);
        rose = MathF.Max(rose, Highest(own));
        Assert.True(rose > 0.2f, $"the ripple never showed (highest {rose})");

        // The band leaves the ring fractions below 1 after (1 − minRadius) s; every vertex sinks within half a wave (1 s).
        Host.Frames(60 * 3);
        Assert.Equal(0f, Highest(own));
        // Flat and staying flat on every later wave, and not rewritten, so nothing is uploaded again.
        int version = own.Version;
        for (int i = 0; i < 120; i++)
        {
            Host.Frame();
            Assert.Equal(0f, Highest(own));
        }
        Assert.Equal(version, own.Version);
        for (int i = 0; i < verts.Length; i++)
        {
            Assert.Equal(verts[i].X, own.Vertices[i].X);
            Assert.Equal(verts[i].Z, own.Vertices[i].Z);
        }

        // Enabling it again plays the ripple again.
        sheet.Enabled = false;
        sheet.Enabled = true;
        Host.Frames(20);
        Assert.True(Highest(own) > 0.2f);
    }

    [Fact]
    public void A_band_that_starts_past_the_last_ring_never_moves_the_sheet()
    {
        var sheet = Sheet(EditableMesh.Grid(4f, 4f, 16, 16), minRadius: 1f, maxRadius: 2f);
        float highest = 0f;
        for (int i = 0; i < 200; i++)
        {
            Host.Frame();
            highest = MathF.Max(highest, Highest(sheet.mesh!));
        }
        Assert.Equal(0f, highest);
    }

    [Fact]
    public void Sheets_made_from_one_mesh_ripple_on_their_own_and_a_mesh_with_few_indices_is_safe()
    {
        var shared = EditableMesh.Grid(4f, 4f, 8, 8);
        var a = Sheet(shared, name: "A");
        Host.Frames(10);
        var b = Sheet(shared, minRadius: 1f, maxRadius: 2f, name: "B");
        Host.Frames(10);
        Assert.NotSame(a.mesh, b.mesh);
        Assert.Same(a.mesh, a.meshFilter!.sharedMesh);
        Assert.True(Highest(a.mesh!) > 0.1f);
        Assert.Equal(0f, Highest(b.mesh!));
        Assert.Equal(0f, Highest(shared));

        // Fewer triangle-list entries than vertices (vertices no triangle uses): every vertex still gets its height.
        var sparse = new EditableMesh([new(0f, 0f, 0f), new(0.1f, 0f, 0f), new(0f, 0f, 0.1f), new(0.2f, 0f, 0.2f), new(0.3f, 0f, 0.1f)], [0, 2, 1]);
        var c = Sheet(sparse, name: "C");
        Host.Frames(5);
        Assert.Equal(5, c.lastY.Length);
    }

    [Fact]
    public void A_vertex_outside_the_band_that_was_never_shown_stays_flat()
    {
        var sheet = Sheet(EditableMesh.Grid(4f, 4f, 16, 16), minRadius: 0f, maxRadius: 0.05f);
        Host.Frame();
        // Only ring fractions in [0, 0.05] may rise in the first frames (near a whole number of wavelengths from the centre).
        Host.Frame();
        var own = sheet.mesh!;
        for (int j = 0; j < own.VertexCount; j++)
        {
            var v = own.Vertices[j];
            float f = new Vector2(v.X, v.Z).Length() % 0.75f / 0.75f;
            if (f > 0.1f) Assert.Equal(0f, v.Y);
        }
    }
}
