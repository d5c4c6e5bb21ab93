/*
 * Covers the life of a single fire: growing, spreading over the grid, shrinking under water,
 * travelling to a target and being stopped on the way. Each test sets upgrade speeds and fire
 * fields first and then calls Play, whose start-up frame still runs under game over. From there
 * frames are stepped and the fire's size, position and flags are read. Where spreading matters a
 * grid has to be made beforehand, since the spawned fires are counted from it.
 */
using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class FireTests : FireTest
{
    [Fact]
    public void Grows_at_the_upgrade_speed_up_to_its_maximum_then_spreads_once()
    {
        // An extent of 13 at spacing 2 truncates to 6 columns and 6 rows, at -6 to 4.
        MakeGrid(-6, 7, -6, 7);
        Upgrades.fireExpansionSpeed = 3f;
        var fire = PlaceFire(Vector3.Zero, 1f);
        Play();
        Assert.Equal(3f, fire.expandSpeed);

        Host.Frame();
        // Exactly one frame of growth: the start-up frame inside Play added nothing, because the
        // game was still over.
        Assert.Equal(1f + 3f * Host.FrameTime, SizeOf(fire), 4);
        Assert.True(Host.RunUntil(() => fire.propagated, 10f));
        // It spread on the first tick it stopped growing, having just passed its maximum.
        Assert.InRange(SizeOf(fire), fire.fireMaxScale, fire.fireMaxScale + 3f * Host.FrameTime);
        Assert.Equal(8, Spawned);
        var top = SizeOf(fire);
        // Thirty more frames show that growth has ended for good and did not just pause for the
        // spread.
        Host.Frames(30);
        Assert.Equal(top, SizeOf(fire));
    }

    [Fact]
    public void A_fire_placed_at_full_size_spreads_on_its_first_tick()
    {
        MakeGrid(-6, 7, -6, 7);
        var fire = PlaceFire(Vector3.Zero, 15f);
        Play();
        Host.Frame();
        Assert.True(fire.propagated);
        Assert.Equal(8, Spawned);
        Assert.All(Grid.activeFires, f => Assert.True(f.moving && f.expanding));
    }

    /// <summary>
    /// Counts physics steps, the unit in which water shrinks a fire, as a frame need not hold
    /// exactly one step.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    [Theory]
    [InlineData(false, 1, 10f, 3f)]   // 0.2 a step, out once below 0.2
    [InlineData(true, 1, 10f, 3f)]    // half speed: about twice as many steps
    [InlineData(false, 2, 10f, 3f)]   // two water colliders shrink it twice per step
    [InlineData(false, 1, 20f, 0.5f)] // 0.4 a step: the threshold is that product, so 0.1 left after one step is out
    [InlineData(false, 1, 10f, 0.2f)] // exactly at the threshold: one more step
    public void Shrinks_under_water_and_goes_out_below_the_threshold(bool stronger, int jets, float shrinkSpeed, float size)
    {
        Upgrades.fireShrinkSpeed = shrinkSpeed;
        var fire = PlaceFire(Vector3.Zero, size, f => f.strongerFire = stronger);
        for (int i = 0; i < jets; i++) Water(Vector3.Zero);
        var counter = new SceneObject("Counter").Add<StepCounter>();
        Play();

        // The rule, contact by contact: a size check, then the shrink. The first step of an overlap is its
        // enter, which does not hold the fire back, so it grows for one frame before the water bites.
        float step = GameTime.FixedDeltaTime;
        float s = stronger ? shrinkSpeed / 2f : shrinkSpeed;
        // The threshold uses the full shrink speed even for a stronger fire. At speed 10 such a
        // fire loses 0.1 a step but still goes out below 0.2.
        float threshold = MathF.Max(0.2f, shrinkSpeed * step);
        float left = size + fire.expandSpeed * Host.FrameTime;
        int expected = 1;
        bool burning = true;
        // Leaving the frame of growth aside, size 0.5 at speed 20 gives 3: step 1 is the enter,
        // step 2 finds 0.5 and leaves 0.1, and step 3 finds 0.1 below the threshold of 0.4.
        while (burning)
        {
            expected++;
            // Each jet makes its own check, so with two jets the fire can go out between the first
            // and second contact of one step.
            for (int j = 0; j < jets && burning; j++)
            {
                if (left < threshold) burning = false;
                left -= s * step;
            }
        }

        int startSteps = counter.steps;
        while (fire.SceneObject.ActiveSelf && counter.steps < 500) Host.Frame();
        Assert.False(fire.SceneObject.ActiveSelf);
        Assert.False(fire.collider!.Enabled);
        Assert.False(fire.expanding);
        Assert.Equal(expected, counter.steps - startSteps);
    }

    [Fact]
    public void During_game_over_it_neither_grows_moves_nor_spreads_but_water_still_shrinks_it()
    {
        MakeGrid(-6, 7, -6, 7);
        // Already at full size, this fire would spread on its first tick if play were on, so
        // staying unspread shows the game-over check at work.
        var idle = PlaceFire(new Vector3(20, 0, 0), 15f);
        var travelling = PlaceFire(new Vector3(-20, 0, 0), 2f, f => { f.moving = true; f.targetPos = new Vector3(-20, 0, 5); });
        var wet = PlaceFire(Vector3.Zero, 5f);
        // A bare frame in place of Play leaves gameOver set for the rest of the test.
        Host.Frame();
        Assert.True(Game.gameOver);
        Water(Vector3.Zero);
        Seconds(0.5f);
        Assert.False(idle.propagated);
        Assert.Equal(2f, SizeOf(travelling));
        Assert.Equal(new Vector3(-20, 0, 0), travelling.SceneObject.Position);
        Assert.True(SizeOf(wet) < 5f);
    }

    [Fact]
    public void A_travelling_fire_lands_with_a_scorch_mark_under_the_street_and_grows_on()
    {
        var fire = PlaceFire(Vector3.Zero, 1f, f => { f.moving = true; f.targetPos = new Vector3(0, 0, 2); });
        Play();
        Host.Frame();
        Assert.Equal(fire.movingSpeed * Host.FrameTime, fire.SceneObject.Position.Z, 4);
        Seconds(1f);
        Assert.False(fire.moving);
        Assert.True(fire.expanding);
        // Single also proves that the landing leaves one mark, not one per frame after arrival.
        var mark = Assert.Single(Street.Children);
        Assert.NotNull(mark.Get<BrunedSprite>());
        Assert.True(mark.ActiveSelf);
        Assert.Equal(fire.SceneObject.Position, mark.Position);
        var e = mark.LocalEulerAngles;
        // A pitch of 90 degrees lays the mark flat, and its turn about the vertical is a whole
        // number of degrees.
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        Assert.Equal(MathF.Round(e.Y), e.Y, 2);
    }

    [Theory]
    [InlineData("Wall", false, true)]
    [InlineData("DryGrass", true, true)]
    [InlineData("Wall", false, false)]   // an expansion fire goes through
    public void A_travelling_fire_is_stopped_by_a_wall_or_dry_grass(string tag, bool trigger, bool ordinary)
    {
        // The block fills z from 2.8 to 3.2, across the fire's way to z = 6.
        var block = Block(tag, new Vector3(0, 0.5f, 3f), new Vector3(4, 1, 0.4f), trigger);
        var fire = PlaceFire(Vector3.Zero, 1f, f => { f.moving = true; f.targetPos = new Vector3(0, 0, 6); f.expansionFire = !ordinary; });
        Play();
        Seconds(3f);
        if (!ordinary)
        {
            // An expansion fire passes the wall and lands, which happens within 0.2 of the target.
            Assert.InRange(fire.SceneObject.Position.Z, 5.8f, 6f);
            return;
        }
        Assert.False(fire.moving);
        Assert.InRange(fire.SceneObject.Position.Z, 1.5f, 3f);
        // Being stopped pulls the target back to where the fire stands. It is not a landing, so no
        // scorch mark appears, yet the fire goes on growing.
        Assert.Equal(fire.SceneObject.Position, fire.targetPos);
        Assert.Empty(Street.Children);
        Assert.True(SizeOf(fire) > 3f);
        Assert.NotNull(block);
    }

    [Fact]
    public void A_fire_inside_dry_grass_is_not_stopped_by_that_grass()
    {
        // The grass spans z from -3 to 3, so the whole way from 0 to 2 lies inside it.
        var grass = Block("DryGrass", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6), trigger: true);
        var fire = PlaceFire(Vector3.Zero, 1f, f => { f.moving = true; f.targetPos = new Vector3(0, 0, 2); });
        // The fire becomes a child of this grass, which ties it to the one block that must not
        // stop it.
        fire.SceneObject.SetParent(grass);
        Play();
        Seconds(1.5f);
        // It lands within 0.2 of its target and leaves its mark there.
        Assert.InRange(fire.SceneObject.Position.Z, 1.8f, 2f);
        Assert.Single(Street.Children);
    }
}
