using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Rendering;

/// <summary>Things moved in physics steps are drawn between their last two step poses, at any frame rate.</summary>
public class DrawPosesTests : EngineTest
{
    private const float Speed = 3f; // units a second, along +Z

    /// <summary>Walks its capsule at a steady speed in the physics steps, like the runner.</summary>
    private sealed class StepWalker : Behaviour
    {
        protected internal override void FixedUpdate() =>
            SceneObject.Get<CharacterController>()!.Move(new Vector3(0f, 0f, Speed * Timing.GameTime.DeltaTime));
    }

    private static SceneObject Runner()
    {
        var o = new SceneObject("runner");
        o.Add(new CharacterController { radius = 0.4f, height = 2f, center = new Vector3(0f, 1f, 0f) });
        o.Add<StepWalker>();
        // A part of the model, as the drawing sees it.
        _ = new SceneObject("hat", o) { LocalPosition = new Vector3(0f, 2f, 0f) };
        return o;
    }

    private static SceneObject Ball()
    {
        var o = new SceneObject("ball") { Position = new Vector3(5f, 1f, 0f) };
        o.Add(new SphereCollider { radius = 0.3f });
        o.Add(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, Speed) });
        return o;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void Drawn_positions_advance_every_frame_while_the_stepped_ones_stand_still_in_some(int fps)
    {
        Host.FrameTime = 1f / fps;
        var runner = Runner();
        var hat = runner.Children[0];
        var ball = Ball();
        var poses = new DrawPoses();
        Host.Frames(fps / 2); // get going

        var moving = new[] { runner, hat, ball };
        var lastDrawn = new float[moving.Length];
        var lastStepped = new float[moving.Length];
        int stillFrames = 0;
        for (int frame = 0; frame < fps; frame++)
        {
            Host.Frame();
            poses.Gather(Host.Scene);
            for (int i = 0; i < moving.Length; i++)
            {
                float drawn = poses.PositionOf(moving[i]).Z, stepped = moving[i].Position.Z;
                if (frame > 0)
                {
                    // A steady walk looks steady: every frame moves it by about what the frame's time is worth.
                    Assert.InRange(drawn - lastDrawn[i], 0.6f * Speed / fps, 1.4f * Speed / fps);
                    if (stepped == lastStepped[i]) stillFrames++;
                }
                // Drawn at most one step behind the game's pose, never ahead of it.
                Assert.InRange(stepped - drawn, -1e-4f, Speed * 0.02f + 1e-4f);
                lastDrawn[i] = drawn;
                lastStepped[i] = stepped;
            }
        }
        Assert.True(stillFrames > 0, "the stepped poses moved every frame: nothing to smooth at this rate");
    }

    [Fact]
    public void An_object_put_somewhere_outside_the_steps_is_drawn_there_at_once()
    {
        Host.FrameTime = 1f / 75f;
        var runner = Runner();
        var poses = new DrawPoses();
        Host.Frames(30);

        // Back to the start, as a new level does: no sweep across the level in between.
        runner.Position = new Vector3(0f, 0f, -20f);
        poses.Gather(Host.Scene);
        Assert.Equal(runner.Position, poses.PositionOf(runner));
        Assert.Equal(runner.Children[0].Position, poses.PositionOf(runner.Children[0]));

        // And the walk goes on smoothly from there.
        Host.Frames(2);
        poses.Gather(Host.Scene);
        Assert.InRange(poses.PositionOf(runner).Z, -20f, runner.Position.Z);
    }

    [Fact]
    public void Nothing_moved_by_the_steps_is_drawn_where_it_is()
    {
        Host.FrameTime = 1f / 75f;
        var wall = new SceneObject("wall") { Position = new Vector3(1f, 0f, 2f) };
        wall.Add(new BoxCollider());
        var ball = Ball();
        ball.Get<Rigidbody>()!.isKinematic = true;
        var poses = new DrawPoses();
        Host.Frames(10);
        poses.Gather(Host.Scene);
        Assert.Equal(wall.Position, poses.PositionOf(wall));
        Assert.Equal(ball.Position, poses.PositionOf(ball));
    }
}
