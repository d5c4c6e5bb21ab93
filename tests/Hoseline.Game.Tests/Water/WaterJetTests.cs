/*
 * Checks the water beam: how far it reaches, how many particle segments fill it, where its end
 * effect goes and what stops it. Apart from the pure arithmetic of the segment count, a test
 * builds the game, places a bare jet with whatever should block it, and runs one frame while the
 * length is still zero. It then sets MaxLength and runs another frame, and only after that reads
 * the material values, particle records and effects. Distances run along +Z from the jet, which
 * stands at height 1.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Water;

public class WaterJetTests : GameplayTest
{
    [Theory]
    [InlineData(5f, 0.5f, 5)]
    [InlineData(5f, 0.6f, 5)]   // 5 / 1.2 = 4.17: rounded up
    [InlineData(4f, 0.5f, 4)]
    [InlineData(0.05f, 0.5f, 1)]
    [InlineData(0f, 0.5f, 0)]
    [InlineData(1f, 0f, 5000)]  // thickness bounded below by EPSILON
    public void Segments_are_the_beam_length_over_twice_the_thickness_rounded_up(float length, float thickness, int expected)
    {
        // A segment is twice the thickness long, so 4 / (2 × 0.5) gives 4, and any remainder costs
        // a whole segment: 0.05 / 1 still needs one. With zero thickness the expected 5000
        // corresponds to a lower bound of 0.0001, since 1 / 0.0002 = 5000.
        Assert.Equal(expected, WaterJet.SegmentCount(length, thickness));
    }

    /// <summary>A jet on its own, pointing along +Z from (0, 1, 0), with end and muzzle effects.</summary>
    private WaterJet MakeJet(float laserScale = 0.5f, bool characterWater = false)
    {
        var o = new SceneObject("Jet") { Position = new Vector3(0f, 1f, 0f) };
        o.Add(new ParticleEmitter { playOnAwake = false, emissionRate = 0f });
        var renderer = o.Add<MeshRenderer>();
        var hit = new SceneObject("Hit", o);
        hit.Add(new ParticleEmitter { playOnAwake = false });
        var flash = new SceneObject("Flash", o);
        flash.Add(new ParticleEmitter { playOnAwake = false });
        // The jet is added last, with its fields already set, so the emitter, the renderer and
        // both effect children exist by the time it joins the object.
        var jet = o.Add(new WaterJet
        {
            laserScale = laserScale, characterWater = characterWater, HitEffect = hit, FlashEffect = flash,
            HitOffset = 0.2f, waterMatRenderer = renderer,
        });
        return jet;
    }

    private static SceneObject MakeWall(float z, int layer = Layers.Default)
    {
        // The box is 1 deep and centred half a unit further on, so its near face lies exactly at
        // z: for 3 the centre is 3.5 and the face 3. It spans heights -1 to 3, which the beam at
        // height 1 cannot miss.
        var w = new SceneObject("Wall") { Position = new Vector3(0f, 1f, z + 0.5f), Layer = layer };
        w.Add(new BoxCollider { size = new Vector3(4f, 4f, 1f) });
        return w;
    }

    [Fact]
    public void A_free_beam_is_laid_out_in_segments_along_the_jet()
    {
        BuildGame();
        var jet = MakeJet();
        Frames(1);
        jet.MaxLength = 5f;
        Frames(1);
        var ps = jet.laserPS!;
        Assert.Equal(5, jet.particleCount);
        Assert.Equal(5, ps.particleCount);
        var records = ps.Particles;
        for (int i = 0; i < 5; i++)
        {
            // Records are local to the jet, hence height 0 here while the material's end point
            // below is in world space at height 1. The spacing of 1 is twice the 0.5 thickness.
            Assert.Equal(new Vector3(0f, 0f, i), records[i].position);
            Assert.Equal(new Vector3(0.001f, 0.001f, 1f), records[i].size3D);
        }
        Assert.Equal(5f, jet.laserMat!.GetFloat("_Distance"), 4);
        Assert.Equal(new Vector4(0f, 1f, 5f, 0f), jet.laserMat.GetVector("_EndPoint"));
        Assert.Equal(0.5f, jet.laserMat.GetFloat("_Scale"));
        // Nothing hit: the end effect sits at the beam's end and is stopped.
        Assert.Equal(new Vector3(0f, 1f, 5f), jet.HitEffect!.Position);
        Assert.All(jet.Hit!, e => Assert.False(e.isPlaying));
    }

    [Fact]
    public void A_hit_ends_the_beam_there_and_plays_the_end_and_muzzle_effects()
    {
        BuildGame();
        var jet = MakeJet();
        MakeWall(3f);
        Frames(1);
        jet.MaxLength = 5f;
        Frames(1);
        Assert.Equal(3f, jet.laserMat!.GetFloat("_Distance"), 3);
        // Because the count rounds up, a distance noticeably beyond 3 would show here as a fourth
        // segment.
        Assert.Equal(3, jet.particleCount);
        var end = jet.HitEffect!.Position;
        // The end effect is pulled back from the surface by HitOffset: 3 - 0.2 = 2.8.
        Assert.Equal(new Vector3(0f, 1f, 2.8f).Z, end.Z, 3);
        Assert.True(Vector3.Dot(jet.HitEffect.Forward, Vector3.UnitZ) > 0.999f);
        Assert.All(jet.Hit!, e => Assert.True(e.isPlaying));
        Assert.All(jet.Flash!, e => Assert.True(e.isPlaying));
    }

    [Fact]
    public void No_length_means_no_segments_and_a_frozen_game_collapses_the_beam()
    {
        BuildGame();
        var jet = MakeJet();
        Frames(1);
        Assert.Equal(0, jet.particleCount);
        Assert.Equal(0f, jet.laserMat!.GetFloat("_Distance"));
        Assert.Equal(jet.SceneObject.Position, jet.HitEffect!.Position);
        Assert.False(jet.laserPS!.isPlaying);

        jet.MaxLength = 5f;
        // The length is set before time stops, so the zero read afterwards must come from the jet
        // resetting it during the frozen frame.
        GameTime.TimeScale = 0f;
        Frames(1);
        Assert.Equal(0f, jet.MaxLength);
        Assert.Equal(0, jet.particleCount);
    }

    [Fact]
    public void Other_jets_ignore_the_player_layer_and_keep_their_thickness_after_an_upgrade()
    {
        BuildGame();
        var other = MakeJet(laserScale: 1.5f, characterWater: false);
        // The player-layer wall stands nearer than the default one, so a beam that noticed it
        // would measure 2 instead of 4.
        MakeWall(2f, GameLayers.Player);
        MakeWall(4f);
        Frames(1);
        other.MaxLength = 6f;
        Main.Upgrades.UpgradeWaterStrength();
        Frames(1);
        Assert.Equal(4f, other.laserMat!.GetFloat("_Distance"), 3);
        Assert.Equal(1.5f, other.laserScale);
        // The runner's own jet takes the upgrade's thickness.
        Assert.Equal(Main.Upgrades.laserScale, Rig.Jet.laserScale);
        // Equality alone would also hold if neither value had moved, so this bound makes sure the
        // thickness is above 0.5.
        Assert.True(Rig.Jet.laserScale > 0.5f);
    }

    [Fact]
    public void The_jet_hits_a_barrel_where_it_is_drawn_and_flies_over_its_wreck()
    {
        BuildGame();
        var jet = MakeJet();
        var barrel = Templates.Spawn(TemplateRegistry.Get("BarrelOil"), new Vector3(0f, 0f, 3f), Quaternion.Identity);
        MakeWall(6f);
        Frames(1);
        jet.waterLayer = RunnerSetup.JetMask;
        // The length has to exceed 6, otherwise the beam would end by itself before the wall that
        // shows the barrel no longer blocks it.
        jet.MaxLength = 8f;
        Frames(1);
        // The oil barrel (big, and throwing no fires to get in the way) is 0.85 wide: its front is 0.425 before its centre.
        Assert.Equal(3f - 0.425f, jet.Distance, 2);

        barrel.Get<Hoseline.Game.Fire.Explosion>()!.Explode();
        Frames(1);
        Assert.Equal(6f, jet.Distance, 2);
    }
}
