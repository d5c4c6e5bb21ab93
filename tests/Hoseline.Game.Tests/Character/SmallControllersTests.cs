/*
 * Tests two small movers on bare scene objects put together by hand: the forward runner with its
 * water jet, and the follower that walks up to a target. Each test sets the fields directly, lets
 * seconds of game time pass and compares the outcome. CharacterController is here an alias for the
 * game's Character class.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;
using CharacterController = Hoseline.Game.Character.Character;

namespace Hoseline.Game.Tests.Character;

public class SmallControllersTests : GameplayTest
{
    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 0f)]
    public void The_forward_runner_points_its_jet_at_an_obstacle_ahead(bool obstacle, float expected)
    {
        BuildGame();
        var jetObject = new SceneObject("Other Jet");
        // The jet starts at 1.5, which is neither expected result, so both cases prove that the
        // length was changed.
        var jet = jetObject.Add(new WaterJet { characterWater = false, MaxLength = 1.5f });
        var runner = new SceneObject("Forward Runner") { Position = new Vector3(0f, 1f, 20f) };
        runner.Add(new Rigidbody { isKinematic = true, useGravity = false });
        var controller = runner.Add(new CharacterController { water = jet, speed = 0f });
        controller.rb = runner.Get<Rigidbody>();
        if (obstacle)
        {
            // The centre lies 3 units ahead of a runner that stands still at speed 0; the near
            // face is at 2.9, which the one-decimal check would refuse.
            var o = new SceneObject("Obstacle") { Tag = "Obstacle", Position = new Vector3(0f, 1f, 23f) };
            o.Add(new BoxCollider { size = new Vector3(2f, 2f, 0.2f) });
        }
        Seconds(4f);
        Assert.Equal(expected, jet.MaxLength, 1);
    }

    [Fact]
    public void A_follower_walks_to_its_target_and_then_matches_its_facing()
    {
        BuildGame();
        var target = new SceneObject("Target") { Position = new Vector3(0f, 0f, 10f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) };
        var follower = new SceneObject("Follower") { Position = new Vector3(0f, 0f, 0f) };
        follower.Add(new PlayerFollower { target = target, minDistance = 2, speed = 4f, rotationSpeed = 10f, animator = follower.Add<Platform.Animation.Animator>() });
        Seconds(1f);
        // One second at 4 units per second gives at most about 4 units. The follower then has to
        // stop near z 8, 2 units short of its target.
        Assert.InRange(follower.Position.Z, 3f, 4.2f);
        Seconds(3f);
        Assert.InRange(Vector3.Distance(follower.Position, target.Position), 1.8f, 2.05f);
        Seconds(2f);
        Assert.True(Platform.Scene.MathUtil.Angle(follower.Rotation, target.Rotation) < 2f);
    }
}
