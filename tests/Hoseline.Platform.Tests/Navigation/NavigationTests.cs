/*
 * Exercises the path from baking a surface to an agent walking on it. Floor builds the colliders
 * and an unbaked surface, so a test has to call BuildNavMesh before SetDestination can succeed;
 * Walker adds an agent, and Host.Frame or Host.Frames moves it on. The tests read the outcome from
 * the agent's position, velocity and hasPath. The last test builds a NavGrid directly, to try
 * extreme bounds.
 */
using System.Numerics;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Navigation;

public class NavigationTests : EngineTest
{
    /// <summary>A 12×12 floor with a wall across its middle (x from −6 to 3 at z = 0), open on the right.</summary>
    private static NavMeshSurface Floor(bool wall = true)
    {
        if (wall)
        {
            // Centred at x = -1.5 and 9 long, the wall spans -6 to 3 and leaves x from 3 to 6
            // open. It is 0.4 thick, so its faces lie at z = ±0.2.
            var w = new SceneObject("wall") { Position = new Vector3(-1.5f, 0.5f, 0f) };
            w.Add(new BoxCollider { size = new Vector3(9f, 1f, 0.4f) });
        }
        // The centre lies half a thickness below zero, which puts the top face at y = 0, the
        // height the agents walk at.
        var ground = new SceneObject("ground") { Position = new Vector3(0f, -0.25f, 0f) };
        ground.Add(new BoxCollider { size = new Vector3(12f, 0.5f, 12f) });
        return new SceneObject("surface").Add(new NavMeshSurface { size = new Vector3(12f, 0f, 12f), agentRadius = 0.4f });
    }

    private static NavMeshAgent Walker(Vector3 at, float speed = 3f, float acceleration = 8f, float stopping = 0f) =>
        new SceneObject("walker") { Position = at }.Add(new NavMeshAgent { speed = speed, acceleration = acceleration, stoppingDistance = stopping });

    [Fact]
    public void A_baked_surface_blocks_what_solid_colliders_cover_but_not_the_ground_triggers_bodies_or_capsules()
    {
        var surface = Floor();
        // The trigger, the crate with a Rigidbody and the capsule each stand on open floor away
        // from the wall, so a solid cell at their place could come from nothing else.
        var zone = new SceneObject("zone") { Position = new Vector3(-4f, 0f, 3f) };
        zone.Add(new BoxCollider { isTrigger = true, size = new Vector3(2f, 2f, 2f) });
        var crate = new SceneObject("crate") { Position = new Vector3(3f, 0.5f, 3f) };
        crate.Add(new BoxCollider());
        crate.Add(new Rigidbody());
        var runner = new SceneObject("runner") { Position = new Vector3(0f, 0f, -4f) };
        runner.Add(new CharacterController { center = new Vector3(0f, 1f, 0f) });
        Assert.False(surface.IsBuilt);
        surface.BuildNavMesh();
        var g = surface.Grid!;
        // Looks up the cell that holds a world point; the height plays no part in these checks, so
        // y is 0.
        bool Blocked(float x, float z) { var (cx, cz) = g.CellOf(new Vector3(x, 0f, z)); return g.Solid(cx, cz); }
        Assert.True(Blocked(-3f, 0f));
        // The wall's face at 0.2 plus the radius of 0.4 blocks up to z = 0.6, so 0.5 is solid and
        // 1 is free.
        Assert.True(Blocked(-3f, 0.5f)); // the wall, widened by the walker's radius
        Assert.False(Blocked(-3f, 1f));
        Assert.False(Blocked(5f, 0f));
        Assert.False(Blocked(-4f, 3f));
        Assert.False(Blocked(3f, 3f));
        Assert.False(Blocked(0f, -4f));
        // Callers can notice a new bake by comparing Version, which goes up by one per build even
        // when the scene has not changed.
        int v = surface.Version;
        surface.BuildNavMesh();
        Assert.Equal(v + 1, surface.Version);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_and_halts_there()
    {
        var surface = Floor();
        surface.BuildNavMesh();
        var agent = Walker(new Vector3(-3f, 0f, -3f));
        Assert.True(agent.SetDestination(new Vector3(-3f, 0f, 3f)));
        float closestToWall = float.MaxValue;
        float top = 0f;
        // Eight seconds at 60 frames each. The way round the wall's end is about 15 units, or some
        // five seconds at speed 3, which leaves time to brake and halt.
        for (int i = 0; i < 60 * 8; i++)
        {
            Host.Frame();
            var p = agent.SceneObject.Position;
            // Beside the wall (x below 3) the distance to its centre line is tracked; staying
            // above 0.2 means the agent's centre never entered the wall. Beyond x = 3 it may cross
            // z = 0 freely.
            if (p.X < 3f) closestToWall = MathF.Min(closestToWall, MathF.Abs(p.Z));
            top = MathF.Max(top, agent.velocity.Length());
        }
        var end = agent.SceneObject.Position;
        Assert.Equal(-3f, end.X, 1);
        Assert.Equal(3f, end.Z, 1);
        Assert.Equal(0f, end.Y);
        // It went round the wall's open end, never through it.
        Assert.True(closestToWall > 0.2f, $"came within {closestToWall} of the wall's line");
        // The peak has to reach the set speed of 3 without passing it by more than rounding.
        Assert.InRange(top, 2.9f, 3.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.hasPath);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_speeds_up_by_its_acceleration_and_stops_within_its_stopping_distance(float stopping)
    {
        Floor(wall: false).BuildNavMesh();
        var agent = Walker(new Vector3(0f, 0f, -5f), speed: 4f, acceleration: 2f, stopping: stopping);
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        Host.Frames(30);
        // Half a second at 2 units/s² is 1 unit/s.
        Assert.Equal(1f, agent.velocity.Length(), 1);
        Host.Frames(60 * 10);
        // The agent walks along z towards 5, so this is the distance still left. With a stopping
        // distance of 1.5 it must lie between 1.45 and 1.6.
        float gap = 5f - agent.SceneObject.Position.Z;
        Assert.InRange(gap, stopping - 0.05f, stopping + 0.1f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_keeps_its_path_and_a_warp_drops_it()
    {
        Floor(wall: false).BuildNavMesh();
        var agent = Walker(new Vector3(0f, 0f, -5f), speed: 3f, acceleration: 6f);
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        // At 6 units/s² it reaches speed 3 in half a second and covers about 2.25 of the 10 units,
        // so it is stopped well before its destination.
        Host.Frames(60);
        agent.isStopped = true;
        // Losing 3 units/s at 6 units/s² takes 30 frames, so 40 leave some slack.
        Host.Frames(40);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        var held = agent.SceneObject.Position;
        Host.Frames(10);
        Assert.Equal(held, agent.SceneObject.Position);
        // No new destination is given: the walk must resume on the path kept during the stop.
        agent.isStopped = false;
        Host.Frames(10);
        Assert.True(agent.velocity.Z > 0f);

        agent.Warp(new Vector3(4f, 0f, 4f));
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // These frames show that nothing of the old walk carries the agent away from where it was
        // warped.
        Host.Frames(10);
        Assert.Equal(new Vector3(4f, 0f, 4f), agent.SceneObject.Position);
    }

    [Fact]
    public void Without_a_baked_surface_an_agent_refuses_a_destination_and_stays()
    {
        // The surface exists but has not been baked, which is enough for SetDestination to return
        // false.
        var surface = Floor();
        var agent = Walker(new Vector3(0f, 0f, -3f));
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 3f)));
        Host.Frames(30);
        Assert.Equal(new Vector3(0f, 0f, -3f), agent.SceneObject.Position);
        // A destination inside the wall is reached as the open ground nearest to it.
        surface.BuildNavMesh();
        Assert.True(agent.SetDestination(new Vector3(-3f, 0f, 0f)));
        Host.Frames(60 * 5);
        var p = agent.SceneObject.Position;
        // The widened wall ends at z = -0.6 on the agent's side; the range around that allows for
        // the size of a cell.
        Assert.True(p.Z < -0.4f && p.Z > -1.2f, $"ended at {p}");
        Assert.Equal(-3f, p.X, 0);
    }

    [Fact]
    public void A_rebake_after_the_way_opened_replans_a_walking_agent()
    {
        var surface = Floor();
        // A second wall closes the right side: no way through.
        var gate = new SceneObject("gate") { Position = new Vector3(4.5f, 0.5f, 0f) };
        // The gate spans x from 3 to 6, meeting the wall's end on one side and the floor's edge on
        // the other.
        var gateCollider = gate.Add(new BoxCollider { size = new Vector3(3f, 1f, 0.4f) });
        surface.BuildNavMesh();
        var agent = Walker(new Vector3(0f, 0f, -3f));
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 3f)));
        Host.Frames(20);
        Assert.Equal(new Vector3(0f, 0f, -3f), agent.SceneObject.Position);
        gateCollider.Enabled = false;
        // SetDestination is not called again, although it returned false: the agent must remember
        // the destination and plan anew once the surface is rebaked.
        surface.BuildNavMesh();
        Host.Frames(60 * 8);
        Assert.Equal(3f, agent.SceneObject.Position.Z, 1);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_grid_stretched_to_an_absurd_corner_stays_small_and_still_finds_paths(float far)
    {
        Floor();
        var wild = new SceneObject("wild") { Position = new Vector3(far, 0.5f, far) };
        wild.Add(new BoxCollider());
        var grid = new NavGrid();
        grid.Build(Scene.Scene.Active, new Vector3(-8f, 0f, -8f), new Vector3(far, 0f, far), 0.4f, null);
        // The product is taken as long, so that huge dimensions could not overflow int and slip
        // back into the range.
        Assert.InRange((long)grid.Width * grid.Height, 1, 160 * 240);
        // Limiting the far corner must not shift the near part of the grid: this point lies on the
        // floor, clear of the wall, and has to stay walkable.
        var (x, z) = grid.CellOf(new Vector3(-5f, 0f, -5f));
        Assert.True(grid.InBounds(x, z) && grid.Walkable(x, z));
    }
}
