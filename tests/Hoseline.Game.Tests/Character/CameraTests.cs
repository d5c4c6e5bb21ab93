/*
 * Checks how the camera follows the firefighter, and what a level's end does to it. The follow
 * tests teleport the runner, let the smoothed camera settle for some seconds and compare where it
 * comes to rest, so they depend on the limits and not on the speed of the smoothing. Another test
 * projects his feet on every frame of a walk towards the camera. The last two cover the freeze
 * after a loss, the return on replay, and the shake after a win.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class CameraTests : GameplayTest
{
    private CameraFollow Follow => Main.Camera.SceneObject.Get<CameraFollow>()!;

    /// <summary>
    /// Teleports through the character controller, which owns the runner's position, instead of
    /// writing the position directly.
    /// </summary>
    private void PutRunner(Vector3 p)
    {
        Rig.Root.Get<Platform.Physics.CharacterController>()!.Teleport(p);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.5f, 0f)]     // exactly at the threshold: stays centred
    [InlineData(2f, 0.5f)]
    [InlineData(-2f, -0.5f)]
    public void The_camera_hardly_moves_sideways(float runnerX, float expectedX)
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 60f));
        StartPlay();
        // A runner at 2 leaves the camera at 0.5 and one at -2 at -0.5, so this value caps the
        // sideways shift on both sides.
        Follow.maxX = 0.5f;
        PutRunner(new Vector3(runnerX, 0f, 5f));
        Seconds(12f);
        Assert.Equal(expectedX, Main.Camera.SceneObject.Position.X, 2);
        // Height and depth keep the start offset.
        Assert.Equal(5f + Follow.offset.Z, Main.Camera.SceneObject.Position.Z, 2);
    }

    [Theory]
    [InlineData(false, -20f, 0f)]       // the lower bound always applies
    [InlineData(true, 30f, -2.5f)]      // the upper bound only when constrained
    [InlineData(false, 30f, float.NaN)]  // unbounded: the start offset
    public void Depth_bounds(bool zConstrain, float runnerZ, float expectedZ)
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 70f));
        StartPlay();
        Follow.minZ = 0f;
        // Deliberately below `minZ`: the constrained row expects -2.5 although the lower bound is
        // 0, so the upper bound must have the last word.
        Follow.maxZ = -2.5f;
        Follow.zConstrain = zConstrain;
        PutRunner(new Vector3(0f, 0f, runnerZ));
        Seconds(6f);
        // The offset is known only once the scene is built and cannot stand in an attribute, so
        // NaN marks the row whose expectation is worked out here. NaN never equals itself, hence
        // `IsNaN`.
        if (float.IsNaN(expectedZ)) expectedZ = runnerZ + Follow.offset.Z;
        Assert.Equal(expectedZ, Main.Camera.SceneObject.Position.Z, 1);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_firefighter_stays_in_the_picture_walking_down_the_street_towards_the_camera(int fps)
    {
        // Set before the game is built, so that start-up and play run at the same rate. The loop
        // below then covers three seconds at either rate: 180 frames or 432.
        Host.FrameTime = 1f / fps;
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 60f));
        StartPlay();
        PutRunner(new Vector3(2.5f, 0f, 20f));
        Seconds(4f); // the camera settles behind him
        var cam = Main.Camera;
        float lowest = float.MaxValue;
        Host.Input.SetKey(Key.Down, true);
        for (int i = 0; i < fps * 3; i++)
        {
            Frames(1);
            var c = cam.SceneObject;
            // The field of view is vertical: how low he stands does not depend on the window's shape.
            var vp = WorldDrawList.ViewProjectionOf(c.Position, c.Rotation, cam.fieldOfView, 540f / 960f, cam.nearClip, cam.farClip);
            // His feet (and the shadow under them) are the lowest thing of him on the screen.
            var clip = Vector4.Transform(new Vector4(Rig.Root.Position, 1f), vp);
            // Dividing by W gives the screen height from -1 to 1. Keeping the minimum catches a
            // dip that lasts a single frame.
            lowest = MathF.Min(lowest, clip.Y / clip.W);
        }
        Host.Input.SetKey(Key.Down, false);
        // Guards the next check: had he not walked at least 12 units from 20, his feet would stay
        // in the picture without proving anything.
        Assert.True(Rig.Root.Position.Z < 8f, $"he walked back to {Rig.Root.Position.Z}");
        // Screen bottom is -1; at rest his feet stand at about -0.8.
        Assert.True(lowest > -0.93f, $"feet drawn down to {lowest} of the screen's height");
    }

    [Fact]
    public void A_level_end_freezes_the_camera_and_the_next_preparation_puts_it_back()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 60f));
        var start = Main.Camera.SceneObject.Position;
        StartPlay();
        PutRunner(new Vector3(0f, 0f, 10f));
        Seconds(1f);
        Game.LevelFinish(false);
        // Read straight after the call, so the camera must already stand still then, with no last
        // step of following.
        var held = Main.Camera.SceneObject.Position;
        Seconds(1f);
        Assert.Equal(held, Main.Camera.SceneObject.Position);
        Game.PlayAgain();
        Assert.Equal(start, Main.Camera.SceneObject.Position);
    }

    [Fact]
    public void A_win_shakes_the_camera_briefly_and_returns_it_exactly()
    {
        BuildGame();
        StartPlay();
        var before = Main.Camera.SceneObject.LocalPosition;
        Game.LevelFinish(true);
        var shake = Main.Camera.SceneObject.Get<CameraShake>()!;
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            var d = Vector3.Distance(Main.Camera.SceneObject.LocalPosition, before);
            Assert.True(d <= shake.shakeAmount + 1e-5f);
            // Collected over ten frames, because a single shake offset may happen to be tiny or
            // zero.
            moved |= d > 0f;
        }
        Assert.True(moved);
        Seconds(0.3f);
        // Compared without tolerance: a shake that left even a small remainder would add up over
        // many wins.
        Assert.Equal(before, Main.Camera.SceneObject.LocalPosition);
    }
}
