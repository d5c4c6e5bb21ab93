/*
 * Checks how a chain of scene objects lines up between a first and a target object: where its
 * parts settle, which of them swell with the water thickness, and when the whole chain is hidden.
 * Each test calls BuildGame first, then lets Chain build a snake, steps frames and reads
 * positions, scales and active state straight from the parts.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Water;

public class SnakePartsTests : GameplayTest
{
    /// <summary>
    /// First and target lie 4 units apart along Z, so five parts rest at z = 0 to 4, one unit
    /// apart. The parts start at x = 3, off that line, so a test sees them travel to it.
    /// </summary>
    private SnakeParts Chain(int parts, float minDistance = 1f, float followSpeed = 10f)
    {
        var first = new SceneObject("First") { Position = new Vector3(0f, 1f, 0f) };
        var target = new SceneObject("Target") { Position = new Vector3(0f, 1f, 4f) };
        var visuals = new SceneObject("Visuals");
        var list = new List<SceneObject>();
        for (int i = 0; i < parts; i++) list.Add(new SceneObject("Part" + i, visuals) { Position = new Vector3(3f, 0f, i) });
        return new SceneObject("Snake").Add(new SnakeParts
        {
            firstPart = first, targetPart = target, allParts = visuals, minDistance = minDistance, followSpeed = followSpeed,
            _allBodyParts = list,
        });
    }

    [Fact]
    public void The_chain_comes_to_rest_evenly_spaced_on_the_line_and_each_tick_closes_a_fixed_share_of_the_gap()
    {
        BuildGame();
        var s = Chain(5);
        Host.Frame();
        Assert.Equal(new Vector3(0f, 1f, 0f), s._allBodyParts[0].Position);
        // One tick closes followSpeed × the physics step (10 × 0.02 = 20 %) of part 1's gap to its aim.
        var before = s._allBodyParts[1].Position;
        // Part 0 already sits on the first object, so this aim stays put during the next tick and
        // the gaps before and after can be compared.
        var aim = s._allBodyParts[0].Position + s.direction;
        Host.Frame();
        var after = s._allBodyParts[1].Position;
        Assert.Equal(0.8f * Vector3.Distance(before, aim), Vector3.Distance(after, aim), 3);

        Frames(300);
        for (int i = 0; i < 5; i++) Assert.True(Vector3.Distance(new Vector3(0f, 1f, i), s._allBodyParts[i].Position) < 0.01f, $"part {i}");
        // Each part faces its predecessor.
        Assert.True(Vector3.Dot(s._allBodyParts[3].Forward, -Vector3.UnitZ) > 0.99f);
    }

    [Theory]
    [InlineData(5, 4.5f, 3f)]
    [InlineData(5, 1.5f, 1.5f)]
    [InlineData(2, 4.5f, 1f)]
    public void Middle_parts_take_the_water_thickness_capped_at_the_maximum_and_the_ends_never_do(int parts, float laser, float expected)
    {
        BuildGame();
        UpgradeSystem.Instance!.laserScale = laser;
        var s = Chain(parts);
        Host.Frame();
        for (int i = 0; i < parts; i++)
        {
            // With two parts no index is both above 0 and below 1, so that case checks the ends
            // alone and never uses its expected value.
            bool middle = i > 0 && i < parts - 1;
            Assert.Equal(middle ? new Vector3(expected) : Vector3.One, s._allBodyParts[i].LocalScale);
        }
    }

    [Fact]
    public void The_chain_hides_while_the_finger_is_down_and_an_empty_or_single_chain_is_safe()
    {
        BuildGame();
        var s = Chain(3);
        Host.Frame();
        Assert.True(s.allParts!.ActiveSelf);
        Host.Frame(i => i.Press(new Vector2(200f, 200f)));
        Assert.False(s.allParts.ActiveSelf);
        Host.Frame(i => i.Release());
        Assert.True(s.allParts.ActiveSelf);

        var empty = Chain(0);
        var single = Chain(1);
        Frames(3);
        StartPlay();
        Frames(3);
        Assert.Equal(-1, empty.amount);
        // The part started at (3, 0, 0), so this position shows that a chain of one still follows
        // the first object.
        Assert.Equal(new Vector3(0f, 1f, 0f), single._allBodyParts[0].Position);
    }
}
