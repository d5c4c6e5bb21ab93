/*
 * Drives the built-in player's path finding on a flat 40 by 40 floor, without the full game.
 * `SceneProbe` turns the scene around the firefighter into a grid, and `Walker` returns the
 * direction to take towards a goal. The grid has to be refreshed before the walker is asked, and
 * the test moves the firefighter itself, which is how it can hold him in place. One test covers
 * getting unstuck, the other covers which part of the world the grid spans.
 */
using System.Numerics;
using Hoseline.Game.Autoplay;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Autoplay;

public class WalkerTests : GameTest
{
    [Fact]
    public void A_sidestep_to_get_unstuck_ends_after_a_moment_even_while_walking_freely()
    {
        // Open ground and a refill zone ahead. Stuck for a second (held in place), the walker sidesteps; once the
        // firefighter moves freely again it must head for the goal, not keep circling it.
        new SceneObject("ground") { Position = new Vector3(0f, -0.25f, 0f) }.Add(new BoxCollider { size = new Vector3(40f, 0.5f, 40f) });
        var zone = new SceneObject("zone") { Position = new Vector3(0f, 0f, 8f), Tag = "Refill" };
        zone.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 3f), center = new Vector3(0f, 1f, 0f) });
        var me = new SceneObject("me");
        var probe = new SceneProbe();
        var walker = new Walker(probe);
        var goal = SceneProbe.ZoneCentre(zone);

        // One frame of the built-in player: time passes, the grid is rebuilt for the new time,
        // then the walker is asked. With `move` false the direction is thrown away, which is what
        // makes the walker believe it is stuck. A null direction moves nothing.
        Vector2? Step(bool move)
        {
            Host.Frame();
            probe.RefreshGrid(me, Host.Time);
            var dir = walker.Towards(me, goal, 0f, 0.35f, null);
            if (move && dir is { } d) me.Position += new Vector3(d.X, 0f, d.Y) * 0.05f;
            return dir;
        }

        for (int i = 0; i < 70; i++) Step(move: false); // more than 0.8 s without moving: stuck
        for (int i = 0; i < 60; i++) Step(move: true);  // a second of free walking
        var dir = Step(move: true)!.Value;
        // The wanted heading is taken from where the firefighter stands now, since the sidestep
        // has carried him off the straight line. A dot product above 0.9 allows about 25 degrees
        // of deviation, enough for steering around cells but not for circling.
        var want = Vector2.Normalize(new Vector2(goal.X - me.Position.X, goal.Z - me.Position.Z));
        Assert.True(Vector2.Dot(Vector2.Normalize(dir), want) > 0.9f, $"heading {dir} while the goal lies along {want}, at {me.Position}");

        // And it gets there.
        for (int i = 0; i < 400 && Step(move: true) != null; i++) { }
        // The loop above stops at the first null direction or after 400 frames, so this catches
        // both a walker that gives up early and one that never arrives.
        Assert.True(SceneProbe.FlatDistance(me.Position, goal) <= 0.4f, $"ended at {me.Position}");
    }

    [Theory]
    [InlineData(10_000f)]
    [InlineData(1e30f)]
    [InlineData(float.NaN)]
    public void A_fire_far_off_does_not_pull_the_players_grid_away_from_the_firefighter(float far)
    {
        new SceneObject("ground") { Position = new Vector3(0f, -0.25f, 0f) }.Add(new BoxCollider { size = new Vector3(40f, 0.5f, 40f) });
        _ = new SceneObject("near fire") { Position = new Vector3(2f, 0f, 6f), Tag = "Fire" };
        // The last row matters because comparisons with NaN are false, so NaN can slip through a
        // distance check that stops large numbers.
        _ = new SceneObject("far fire") { Position = new Vector3(far, 0f, far), Tag = "Fire" };
        var me = new SceneObject("me") { Position = new Vector3(0f, 0f, -3f) };
        var probe = new SceneProbe();
        Host.Frame();
        probe.RefreshGrid(me, Host.Time);
        var g = probe.Grid;
        // Only the firefighter and the near fire must lie on the grid; the far fire may fall
        // outside it.
        foreach (var p in new[] { me.Position, new Vector3(2f, 0f, 6f) })
        {
            var (x, z) = g.CellOf(p);
            Assert.True(g.InBounds(x, z), $"{p} is off the grid ({g.MinX}, {g.MinZ}, {g.Width}×{g.Height})");
        }
    }
}
