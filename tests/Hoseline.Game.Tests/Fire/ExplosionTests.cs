/*
 * Pins down how a barrel's explosion turns into thrown fires: how many, where they start, where
 * they are aimed and which parent they get. The tests lay a fire grid first, spawn a barrel from
 * its template, run the start-up frame through Play, then set the barrel off by a touching fire or
 * by a direct Explode. The grid's activeFires list is where the thrown fires are read back.
 */
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class ExplosionTests : FireTest
{
    private readonly SoundManager _sound;

    public ExplosionTests()
    {
        _sound = FireScene.BuildSoundManager(null);
    }

    private static Explosion PlaceBarrel(string template, Vector3 at, SceneObject? parent = null)
    {
        var o = Templates.Spawn(TemplateRegistry.Get(template), at, Quaternion.Identity, parent);
        return o.Get<Explosion>()!;
    }

    [Theory]
    [InlineData("BarrelSmall", 4)]
    [InlineData("BarrelBig", 8)]
    [InlineData("BarrelOil", 0)]
    public void Fire_touching_a_barrel_blows_it_up_once_throwing_its_fires_onto_the_cells_around(string template, int thrown)
    {
        MakeGrid(-10, 10, -10, 30, spacing: 2f);
        var level = new SceneObject("Level");
        var barrel = PlaceBarrel(template, new Vector3(1, 0, 10), level);
        var fire = PlaceFire(new Vector3(1, 0, 6), 3f, f => { f.moving = true; f.targetPos = new Vector3(1, 0, 10); });
        Play();
        Seconds(2f);

        Assert.False(barrel.canExplode);
        Assert.True(_sound.explosion!.isPlaying);
        Assert.False(barrel.meshObject!.ActiveSelf);
        Assert.True(barrel.destroyedObject!.ActiveSelf);
        // The fire that touches the barrel was placed straight from its template and is not in
        // this list, so the oil barrel's expected count is 0, not 1.
        var flying = Grid.activeFires;
        Assert.Equal(thrown, flying.Count);
        Assert.All(flying, f => Assert.Equal(level, f.SceneObject.Parent));
        // The grid's columns stand at even x, so with the barrel at x = 1 the targets have x of
        // -3, -1, 1, 3 or 5 and none falls on a point.
        var p = new Vector3(1, 0, 10);
        var expected = new List<Vector3> { p + new Vector3(2, 0, 0), p - new Vector3(2, 0, 0), p + new Vector3(0, 0, 2), p - new Vector3(0, 0, 2),
            p + new Vector3(4, 0, 0), p - new Vector3(4, 0, 0), p + new Vector3(0, 0, 4), p - new Vector3(0, 0, 4) };
        // Order matters here: a small barrel takes the first four targets, one grid step away, and
        // a big one adds the four at two steps.
        Assert.Equal(expected.Take(thrown), flying.Select(f => f.targetPos));
        // They do not take grid points.
        Assert.All(Grid.fireGridPoints, pt => Assert.False(pt.ignited));

        // A second touch (the thrown fires fly out through the barrel) changes nothing.
        Seconds(1f);
        Assert.Equal(thrown, Grid.activeFires.Count);
        Assert.NotNull(fire);
    }

    [Fact]
    public void Targets_are_fixed_before_the_first_tick_around_where_the_barrel_stood()
    {
        MakeGrid(-10, 10, -10, 10, spacing: 1.5f);
        var barrel = PlaceBarrel("BarrelSmall", new Vector3(0, 0, 0));
        Play();
        // Moving the barrel after the start-up frame separates the two positions: the fires start
        // from (5, 0, 5) but still aim 1.5 around the origin.
        barrel.SceneObject.Position = new Vector3(5, 0, 5);
        barrel.Explode();
        Assert.Equal(new[] { new Vector3(1.5f, 0, 0), new Vector3(-1.5f, 0, 0), new Vector3(0, 0, 1.5f), new Vector3(0, 0, -1.5f) },
            Grid.activeFires.Select(f => f.targetPos));
        Assert.All(Grid.activeFires, f => Assert.Equal(new Vector3(5, 0, 5), f.SceneObject.Position));
    }

    [Fact]
    public void Without_grid_spacing_every_thrown_fire_lands_where_the_barrel_stands()
    {
        // CreateGrid is not called and dx and dz are left unset, so the steps add nothing to the
        // barrel's own position.
        Grid = new SceneObject("Fire Grid").Add<FireGrid>();
        var barrel = PlaceBarrel("BarrelBig", new Vector3(3, 0, 4));
        Play();
        barrel.Explode();
        barrel.Explode();
        Assert.Equal(8, Grid.activeFires.Count);
        Assert.All(Grid.activeFires, f => Assert.Equal(new Vector3(3, 0, 4), f.targetPos));
    }
}
