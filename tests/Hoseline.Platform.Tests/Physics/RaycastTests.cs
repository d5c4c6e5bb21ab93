/*
 * Checks what a ray cast into the scene reports: the collider, point, normal and distance of a
 * hit, or that there is none. Each test places shapes with the inherited helpers or builds scene
 * objects by hand, then casts along an axis so that the expected distance is plain arithmetic on
 * the shape's near side. The PhysicsApi alias is needed because, inside this namespace, the bare
 * name Physics means the namespace and not the class.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Physics;

public class RaycastTests : PhysicsTest
{
    [Fact]
    public void A_ray_reports_the_first_hit_with_point_normal_distance_and_collider()
    {
        // The far box is added first, so a cast that took the first collider added instead of the
        // nearest would fail here.
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));

        // The direction has length 3, yet the distance comes back in world units: the near box is
        // centred at z = 5 with half size 1, so its face is at 4.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 20f));
        Assert.Same(near, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        AssertNear(new Vector3(0, 0, 4), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);
        // The range is a limit in world units too: 3.9 stops just short of the face at 4.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f));
    }

    // Shapes follow their object's placement: rotation, world scale (also through a parent) and centre offsets.
    public static TheoryData<string, float> Shapes => new()
    {
        { "box turned a quarter about y", 13f },
        { "box scaled through its parent", 6f },
        { "sphere with a centre offset", 8.5f },
        { "capsule lying along x", 9.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Colliders_take_their_objects_placement(string shape, float expected)
    {
        // Every shape sits on the x axis and is hit by a ray from x = 20 toward −x.
        switch (shape)
        {
            case "box turned a quarter about y":
            {
                // The end at x = 7 is 20 − 7 = 13 from the ray's start. Unturned, the box would
                // end at x = 0.5 and give 19.5.
                var b = Box("b", Vector3.Zero, new Vector3(1, 1, 14)); // along x from −7 to 7 once turned
                b.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
            }
            case "box scaled through its parent":
            {
                // The parent's scale widens the child's box and also its offset: centre at 10,
                // half width 4, near side at 14, so the distance is 6.
                var parent = new SceneObject("p") { LocalScale = new Vector3(4, 1, 1) };
                var child = new SceneObject("c", parent);
                child.Add(new BoxCollider { size = new Vector3(2, 1, 1) }); // 8 wide in the world
                child.LocalPosition = new Vector3(2.5f, 0, 0); // parent scale makes it x = 10
                break;
            }
            case "sphere with a centre offset":
            {
                var s = Sphere("s", new Vector3(8.5f, 0, 0), 0.5f);
                // The offset is scaled with the object: 8.5 + 1 × 2 = 10.5. The near side is then
                // at 11.5, which is 8.5 from the ray's start.
                s.center = new Vector3(1, 0, 0);
                s.SceneObject.LocalScale = new Vector3(2, 2, 2); // centre at x = 10.5, radius 1
                break;
            }
            case "capsule lying along x":
            {
                var o = new SceneObject("cap") { Position = new Vector3(8, 0, 0) };
                // The height includes the round ends, so the tip is 2.5 from the centre at x = 8
                // and the distance is 20 − 10.5 = 9.5.
                o.Add(new CapsuleCollider { radius = 0.5f, height = 5f, direction = 0 }); // x from 5.5 to 10.5
                break;
            }
        }
        Assert.True(PhysicsApi.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out var hit, 50f), shape);
        Assert.Equal(expected, hit.distance, 2);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_finds_the_next_one()
    {
        // The ray starts within this box and leaves through its side at z = 2 without reporting
        // it. The hit is the next box's face at 6 − 0.5 = 5.5.
        Box("around", Vector3.Zero, new Vector3(4, 4, 4));
        var next = Box("next", new Vector3(0, 0, 6), Vector3.One);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(next, hit.collider);
        Assert.Equal(5.5f, hit.distance, 3);
    }

    private const int PlayerLayer = 8, PassedLayer = 2;

    [Fact]
    public void A_layer_mask_leaves_out_the_layers_it_does_not_hold()
    {
        var player = Box("player", new Vector3(0, 0, 2), Vector3.One);
        player.SceneObject.Layer = PlayerLayer;
        var ignored = Box("ignored", new Vector3(0, 0, 4), Vector3.One);
        ignored.SceneObject.Layer = PassedLayer;
        var wall = Box("wall", new Vector3(0, 0, 6), Vector3.One);

        // With no mask given the player's layer counts. Each of the next two casts clears one more
        // layer bit and so reaches one box further.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var all, 20f));
        Assert.Same(player, all.collider);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var noPlayer, 20f, ~(1 << PlayerLayer)));
        Assert.Same(ignored, noPlayer.collider);
        int everythingButIgnore = ~(1 << PassedLayer) & ~(1 << PlayerLayer);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var last, 20f, everythingButIgnore));
        Assert.Same(wall, last.collider);
        // A mask of 0 holds no layer, so nothing is hit though three boxes stand in the way.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, 0));
    }

    [Fact]
    public void Triggers_stop_rays_only_while_queries_hit_triggers()
    {
        Sphere("fire", new Vector3(0, 0, 3), 0.5f, trigger: true);
        var wall = Box("wall", new Vector3(0, 0, 6), Vector3.One);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("fire", hit.sceneObject.Name);

        // The flag is read at the cast: the same ray passes through the sphere at once, with no
        // step in between.
        PhysicsApi.queriesHitTriggers = false;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void Disabled_removed_and_moved_colliders_are_seen_as_they_are_now()
    {
        var wall = Box("wall", new Vector3(0, 0, 3), Vector3.One);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        // Switching off counts immediately, without a frame. The move further down is checked only
        // after a frame has run.
        wall.Enabled = false;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Enabled = true;
        Host.Frame();
        wall.SceneObject.Position = new Vector3(5, 0, 3);
        Host.Frame();
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 10f));

        Behaviour.Remove(wall);
        Assert.False(PhysicsApi.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 10f));
        // A zero direction cannot be normalised; the cast must answer false and not throw.
        Assert.False(PhysicsApi.Raycast(new Vector3(5, 0, 0), Vector3.Zero, 10f));
    }

    /// <summary>
    /// Compares by distance between the points, not axis by axis. A NaN in either vector makes the
    /// comparison false, so the assertion fails.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
