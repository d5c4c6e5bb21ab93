/*
 * Checks the data that renderers hold before anything is drawn: a beam's length and end point, the
 * world matrix of a model's part, who owns a material, and the sky and fog settings. The tests
 * build scene objects, then read properties back without stepping a frame. The material tests rest
 * on the split between `material`, which gives a renderer a copy of its own, and `sharedMaterial`,
 * which hands out the one it holds now. RenderSettings is global state, so a change lasts until
 * Engine.Reset.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Rendering;

public class RenderDataTests : EngineTest
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(30f, 30f)]
    public void A_beam_is_as_long_as_its_maximum_length_and_hidden_at_zero(float max, float length)
    {
        // Off the origin and turned, so an end point that left out the position or the rotation
        // would miss: a length of 30 must give X = 31 while Z stays 3.
        var o = new SceneObject("pipe") { Position = new Vector3(1, 2, 3), Rotation = MathUtil.Euler(new Vector3(0, 90, 0)) };
        var b = o.Add<BeamEffect>();
        // NaN fails ordinary comparisons, so a bare `max < 0` check would let it through; like -3
        // it has to read back as length 0.
        b.MaxLength = max;
        b.stopAtColliders = true; // nothing to hit
        Assert.Equal(length, b.Length);
        // Forwards is +Z turned by the yaw: +X.
        var end = b.EndPoint;
        Assert.Equal(1 + length, end.X, 3);
        Assert.Equal(3f, end.Z, 3);
    }

    [Fact]
    public void A_composed_model_places_each_part_by_its_own_and_its_parents_placement()
    {
        var model = new SceneObject("tree") { Position = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        var leaves = Models.AddPart(model, "Leaves", MeshKind.Cone, Color.Red, new Vector3(0, 1, 0), new Vector3(1, 3, 1));
        leaves.offset = new Vector3(0, 0.5f, 0);
        var m = leaves.MeshToWorld;
        // The mesh's top (y 0.5) is 0.5 above the offset of 0.5 inside the part, which the part's height scale of 3
        // stretches; the part stands 1 up, and the model's scale of 2 doubles it all.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
        // Y comes to 8. X stays 10 because the model's scale does not stretch its own position.
        Assert.Equal(new Vector3(10, 2 * (1 + 3 * (0.5f + 0.5f)), 0), top);
        Assert.Same(model, leaves.SceneObject.Parent);
        Assert.Equal(Color.Red, leaves.material.color);
    }

    [Fact]
    public void Writing_a_renderers_material_copies_it_first_so_renderers_that_shared_it_keep_their_colour()
    {
        var leaves = new Material(Color.FromHex(0x3FA66B), "Leaves");
        var template = Templates.Create("tree");
        template.Add(new MeshRenderer { material = leaves });
        var a = Templates.Spawn(template).Get<MeshRenderer>()!;
        var b = Templates.Spawn(template).Get<MeshRenderer>()!;
        var other = new SceneObject("bush").Add(new MeshRenderer { material = leaves });
        // Before any write every copy draws the one material.
        Assert.Same(leaves, a.sharedMaterial);
        Assert.Same(leaves, b.sharedMaterial);

        // Going through `material` gives this renderer its own copy, which is from then on its
        // sharedMaterial too. The other holders keep pointing at `leaves`.
        a.material.SetColor("_BaseColor", Color.Black);
        a.material.SetColor("_BaseColor", Color.Red); // later writes go to the same copy
        Assert.Equal(Color.Red, a.sharedMaterial.color);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.FromHex(0x3FA66B), b.material.color);
        Assert.Equal(Color.FromHex(0x3FA66B), other.sharedMaterial.color);
        Assert.Equal(Color.FromHex(0x3FA66B), leaves.color);
        Assert.Equal(Color.FromHex(0x3FA66B), template.Get<MeshRenderer>()!.sharedMaterial.color);
        // Copying a renderer that owns its material does not hand the copy that material to write on.
        var c = Templates.Spawn(a.SceneObject).Get<MeshRenderer>()!;
        // `a` is red by now; if `c` had been handed the same object, this write would turn `a`
        // white.
        c.material.SetColor("_BaseColor", Color.White);
        Assert.Equal(Color.Red, a.sharedMaterial.color);
    }

    [Fact]
    public void A_renderer_never_given_a_material_has_a_default_of_its_own_and_so_has_each_copy()
    {
        var template = Templates.Create("box");
        template.Add<MeshRenderer>();
        var a = Templates.Spawn(template).Get<MeshRenderer>()!;
        var b = Templates.Spawn(template).Get<MeshRenderer>()!;
        var plain = new SceneObject("plain").Add<MeshRenderer>();
        Assert.Equal(Color.White, a.sharedMaterial.color);
        // Writing through sharedMaterial makes no copy, so one default held in common would turn
        // `b` and the template red as well.
        a.sharedMaterial.color = Color.Red;
        plain.sharedMaterial.SetColor("_BaseColor", Color.Black);
        Assert.Equal(Color.Red, a.sharedMaterial.color);
        Assert.Equal(Color.White, b.sharedMaterial.color);
        Assert.Equal(Color.White, template.Get<MeshRenderer>()!.sharedMaterial.color);
        Assert.Equal(Color.Black, plain.material.color);
    }

    [Fact]
    public void The_sky_material_overrides_the_sky_colours_and_a_reset_restores_the_defaults()
    {
        var sky = new Material();
        sky.SetColor("_SkyTop", Color.Red);
        RenderSettings.skybox = sky;
        Assert.Equal(Color.Red, RenderSettings.SkyTopColor);
        // `sky` sets no horizon colour, so that one falls back to the plain setting: the override
        // works colour by colour.
        Assert.Equal(RenderSettings.skyHorizon, RenderSettings.SkyHorizonColor);
        RenderSettings.fogEndDistance = 5f;
        Engine.Reset();
        Assert.Null(RenderSettings.skybox);
        Assert.Equal(70f, RenderSettings.fogEndDistance);
    }
}
