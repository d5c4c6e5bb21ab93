using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Xunit;

namespace Hoseline.Game.Tests.Character;

/// <summary>The firefighter walks in physics steps; the picture shows it moving on every frame all the same.</summary>
public class SmoothMotionTests : GameplayTest
{
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void The_walking_firefighter_is_drawn_further_on_every_frame(int fps)
    {
        Host.FrameTime = 1f / fps;
        BuildGame();
        StartPlay();
        Host.Input.SetKey(Key.Up, true);
        Seconds(0.5f); // up to walking speed

        var poses = new DrawPoses();
        var hose = Rig.Jet.SceneObject; // a part deep in the model
        float lastRoot = 0f, lastHose = 0f;
        int steppedStill = 0;
        float lastStepped = Rig.Root.Position.Z;
        for (int frame = 0; frame < fps; frame++)
        {
            Host.Frame();
            poses.Gather(Host.Scene);
            float root = poses.PositionOf(Rig.Root).Z, part = poses.PositionOf(hose).Z;
            if (frame > 0)
            {
                Assert.True(root > lastRoot, $"frame {frame}: drawn at {root} after {lastRoot}");
                Assert.True(part > lastHose, $"frame {frame}: the hose drawn at {part} after {lastHose}");
            }
            if (Rig.Root.Position.Z == lastStepped) steppedStill++;
            lastStepped = Rig.Root.Position.Z;
            lastRoot = root;
            lastHose = part;
        }
        // Without smoothing the walk would stand still on these frames.
        Assert.True(steppedStill > 0);
    }
}
