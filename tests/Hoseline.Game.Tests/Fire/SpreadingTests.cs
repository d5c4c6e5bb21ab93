using System.Numerics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class SpreadingTests : FireTest
{
    private List<Vector3> Targets() => Grid.activeFires.Select(f => f.targetPos).ToList();

    [Fact]
    public void Spreads_to_the_nearest_free_points_nearest_first_ties_in_grid_order_each_point_once()
    {
        MakeGrid(-4, 5, -4, 5);   // points at -4, -2, 0, 2, 4 on both axes
        var fire = PlaceFire(new Vector3(0.1f, 0, 0.05f), 15f);
        Play();
        Host.Frame();

        var c = new Vector3(0.1f, 0, 0.05f);
        var expected = Grid.fireGridPoints.Select((p, i) => (p.pos, i, d: (p.pos - c).LengthSquared()))
            .OrderBy(t => t.d).Take(8).Where(t => t.d < 10f).Select(t => t.pos).ToList();
        Assert.Equal(expected, Targets());
        Assert.Equal(9, expected.Count + 1); // the ninth nearest is out of the eight examined
        Assert.All(Grid.activeFires, f => Assert.Equal(Street, f.SceneObject.Parent));
        Assert.All(Grid.activeFires, f => Assert.Equal(c, f.SceneObject.Position, new Vec3Near(0.3f)));

        // Ten seconds on, the parent spreads on every tick, but only to points nobody ignited yet.
        fire.timer = 10.5f;
        fire.propagated = true;
        int before = Grid.activeFires.Count;
        Host.Frame();
        var again = Grid.activeFires.Skip(before).Select(f => f.targetPos).ToList();
        Assert.DoesNotContain(again, p => expected.Contains(p));
        Assert.Equal(Grid.activeFires.Count, Targets().Distinct().Count());
    }

    [Fact]
    public void Spreading_lights_fires_copied_while_the_level_was_laid_out_and_wakes_them_in_the_order_lit()
    {
        MakeGrid(-4, 5, -4, 5);   // 25 points
        PlaceFire(new Vector3(0.1f, 0, 0.05f), 15f);
        Play();
        var waiting = Street.Children.Where(c => c.Get<Fire>() != null).ToList();
        Assert.Equal(Grid.fireGridPoints.Count, waiting.Count);
        Assert.All(waiting, c => Assert.False(c.ActiveSelf));
        Assert.All(waiting, c => Assert.False(c.Get<Fire>()!.IsActiveAndEnabled));

        Host.Frame();
        Assert.Equal(8, Grid.activeFires.Count);
        // The lit fires are the waiting copies, first ones first, and nothing new was copied.
        Assert.Equal(waiting.Take(8), Grid.activeFires.Select(f => f.SceneObject));
        Assert.Equal(waiting.Count, Street.Children.Count(c => c.Get<Fire>() != null));
        Assert.All(Grid.activeFires, f => Assert.True(f.IsActiveAndEnabled && f.moving));

        // A new street (the next level) gets copies of its own; the old ones are not handed out.
        var next = new SceneObject("Next Street");
        Levels.currentStreet = next;
        Grid.Prepare();
        Assert.Equal(Grid.fireGridPoints.Count, next.Children.Count(c => c.Get<Fire>() != null));
        var lit = Pool.TakeFire(next)!;
        Assert.Equal(next, lit.SceneObject.Parent);
        Assert.DoesNotContain(lit.SceneObject, waiting);
    }

    [Fact]
    public void Equal_distances_are_tried_in_grid_creation_order()
    {
        MakeGrid(-2, 4, -2, 4);   // x and z at -2, 0, 2
        PlaceFire(Vector3.Zero, 15f, f => f.expansionPoints = 5);
        Play();
        Host.Frame();
        // (0,0) first, then the four at distance 2 in creation order: column x=-2 … x=2, z ascending.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-2, 0, 0), new Vector3(0, 0, -2), new Vector3(0, 0, 2), new Vector3(2, 0, 0) }, Targets());
    }

    [Fact]
    public void No_free_point_within_reach_spawns_nothing()
    {
        MakeGrid(4, 9, 4, 9);
        PlaceFire(Vector3.Zero, 15f);
        Play();
        Host.Frame();
        Assert.Empty(Grid.activeFires);
    }

    [Theory]
    [InlineData("Wall", 0.9f, false)]      // a wall within the 1-unit ray holds the fire back
    [InlineData("DryGrass", 0.9f, false)]
    [InlineData("Wall", 1.5f, true)]       // beyond the ray's reach it does not
    public void A_wall_or_dry_grass_on_the_way_blocks_that_point_only(string tag, float distance, bool crosses)
    {
        MakeGrid(0, 2, -4, 6);    // one column: z = -4, -2, 0, 2, 4
        Block(tag, new Vector3(0, 0.5f, distance + 0.05f), new Vector3(3, 1, 0.1f), trigger: tag == "DryGrass");
        PlaceFire(Vector3.Zero, 15f);
        Play();
        Host.Frame();
        var targets = Targets();
        Assert.Contains(new Vector3(0, 0, -2), targets);
        Assert.Equal(crosses, targets.Contains(new Vector3(0, 0, 2)));
    }

    [Theory]
    [InlineData(false, false, 4)]   // an ordinary fire spreads past an untagged obstacle
    [InlineData(true, false, 1)]    // a stronger fire stops spreading altogether at the first one…
    [InlineData(false, true, 1)]    // …and so does an expansion fire
    public void An_untagged_obstacle_ends_the_spreading_of_stronger_and_expansion_fires(bool stronger, bool expansion, int spawned)
    {
        MakeGrid(0, 4, 0, 4);     // (0,0) (0,2) (2,0) (2,2)
        // From (0.2, 0.1) the order is (0,0), (2,0), (0,2), (2,2); a crate stands only on the way to (2,0).
        Block("Untagged", new Vector3(0.8f, 0.5f, 0.1f), new Vector3(0.1f, 1, 0.8f));
        PlaceFire(new Vector3(0.2f, 0, 0.1f), 15f, f => { f.strongerFire = stronger; f.expansionFire = expansion; });
        Play();
        Host.Frame();
        Assert.Equal(spawned, Grid.activeFires.Count);
        Assert.Equal(new Vector3(0, 0, 0), Targets()[0]);
        if (spawned == 4) Assert.Equal(new Vector3(2, 0, 0), Targets()[1]);
    }

    [Fact]
    public void On_a_win_coins_rise_over_unburnt_points_only_among_the_first_hundred()
    {
        MakeGrid(0, 24, 0, 10);   // 12 columns of 5: 60 points
        var player = new SceneObject("Runner") { Tag = "Player", Position = new Vector3(0, 0, -5) };
        Play();
        Grid.fireGridPoints[3].ignited = true;
        Grid.fireGridPoints[7].ignited = true;
        Game.LevelFinish(true);

        var coins = Grid.SceneObject.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(58, coins.Count);
        var shownAt = coins.Select(c => c.Position - new Vector3(0, 1, 0)).ToHashSet();
        Assert.DoesNotContain(Grid.fireGridPoints[3].pos, shownAt);
        Assert.Contains(Grid.fireGridPoints[4].pos, shownAt);
        Assert.All(coins, c => Assert.Equal(player, c.Get<Hoseline.Game.Profile.Coin>()!.target));

        // They rise, fly to the runner and pay a coin each.
        int before = Game.player.coins;
        Seconds(6f);
        Assert.Equal(before + 58, Game.player.coins);
    }

    [Fact]
    public void A_grid_larger_than_the_coin_pool_shows_coins_over_its_first_hundred_points()
    {
        MakeGrid(0, 40, 0, 12);   // 20 columns of 6: 120 points
        Play();
        Game.LevelFinish(true);
        var coins = Grid.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.Position.X).ToList();
        Assert.Equal(100, coins.Count);
        Assert.True(coins.Max() < 2 * 17); // columns 17 and later (x = 34 …) are past the hundredth point
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
