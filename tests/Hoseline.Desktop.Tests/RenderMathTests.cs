using System.Numerics;
using Hoseline.Desktop.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Desktop.Tests;

public class RenderMathTests : DesktopTest
{
    private static Vector3 Ndc(Matrix4x4 viewProj, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        Assert.True(clip.W > 0f, "the point is behind the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void Looking_along_plus_z_shows_plus_x_on_the_right_and_up_at_the_top()
    {
        var vp = WorldRenderer.ViewProjection(Vector3.Zero, Quaternion.Identity, 60f, 0.5625f, 0.1f, 200f);
        var right = Ndc(vp, new Vector3(1, 0, 10));
        var up = Ndc(vp, new Vector3(0, 1, 10));
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0f && MathF.Abs(up.X) < 1e-4f);
        // Depth grows with distance and stays inside the clip range.
        var near = Ndc(vp, new Vector3(0, 0, 1));
        var far = Ndc(vp, new Vector3(0, 0, 150));
        Assert.InRange(near.Z, -1f, 1f);
        Assert.InRange(far.Z, -1f, 1f);
        Assert.True(far.Z > near.Z);
        Assert.True(Vector4.Transform(new Vector4(0, 0, -5, 1), vp).W < 0f, "a point behind the camera must be clipped");
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_ahead_of_it_in_the_middle()
    {
        var pos = new Vector3(3, 5, -8);
        var target = new Vector3(-2, 0, 6);
        var rot = MathUtil.LookRotation(target - pos, Vector3.UnitY);
        var vp = WorldRenderer.ViewProjection(pos, rot, 50f, 1f, 0.1f, 100f);
        var c = Ndc(vp, target);
        Assert.Equal(0f, c.X, 3);
        Assert.Equal(0f, c.Y, 3);
        // The camera's own right stays on the right of the picture.
        var side = Ndc(vp, target + Vector3.Transform(Vector3.UnitX, rot));
        Assert.True(side.X > 0f);
    }

    [Theory]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    public void Lean_meshes_are_closed_and_every_face_turns_outwards(string name)
    {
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
            Assert.True(n.Length() > 1e-6f, $"{name}: a degenerate triangle");
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0f, $"{name}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                int p = t[i + k], q = t[i + (k + 1) % 3];
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
            }
        }
        // A closed surface: every edge is walked once each way.
        foreach (var ((p, q), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{name}: edge {p}-{q} is open");
        }
        foreach (var c in v)
        {
            Assert.InRange(c.X, -0.5001f, 0.5001f);
            Assert.InRange(c.Z, -0.5001f, 0.5001f);
        }
    }
}
