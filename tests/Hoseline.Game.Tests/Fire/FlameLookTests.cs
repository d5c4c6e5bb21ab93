using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class FlameLookTests : FireTest
{
    // Each tongue is a cone drawn by the flames' own object: its flicker changes its size, never where its foot stands
    // on the flames (the fire may grow meanwhile), and the feet stand on the ground under the fire.
    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void The_tongues_flicker_about_feet_that_stay_on_the_ground(float size)
    {
        var fire = PlaceFire(new Vector3(4f, 0f, 10f), size);
        // Far off to the side: nobody sees its flicker, so it stays still.
        var unseen = PlaceFire(new Vector3(400f, 0f, 10f), size);
        Play();
        DrawnFrames(2);
        var look = fire.SceneObject.GetInChildren<FlameVisual>()!;
        var tongues = look.Tongues.ToArray();
        Assert.Equal(7, tongues.Length);
        var flames = look.SceneObject;
        var feet = tongues.Select(t => flames.InverseTransformPoint(Foot(t))).ToArray();
        var heights = tongues.Select(Height).ToArray();
        var unseenTongues = unseen.SceneObject.GetInChildren<FlameVisual>()!.Tongues.ToArray();
        var unseenShapes = unseenTongues.Select(t => t.scale).ToArray();
        DrawnFrames(7);

        for (int i = 0; i < tongues.Length; i++)
        {
            var foot = flames.InverseTransformPoint(Foot(tongues[i]));
            Assert.True(Vector3.Distance(feet[i], foot) < 1e-3f, $"tongue {i}: foot moved on the flames from {feet[i]} to {foot}");
            Assert.Equal(fire.SceneObject.Position.Y, Foot(tongues[i]).Y, 3);
            Assert.True(Height(tongues[i]) > 0f);
        }
        Assert.Contains(tongues, t => MathF.Abs(Height(t) - heights[Array.IndexOf(tongues, t)]) > 1e-4f);
        Assert.Equal(unseenShapes, unseenTongues.Select(t => t.scale).ToArray());
        // The embers are as big as the template's at a world scale of 1, in step with the flames' world scale.
        float templateSize = TemplateRegistry.Get("Fire").GetInChildren<ParticleEmitter>(includeInactive: true)!.startSize;
        Assert.Equal(templateSize * flames.LossyScale.X, flames.Get<ParticleEmitter>()!.startSize, 5);
    }

    // Frames as the window plays them: each one drawn after it ran.
    private void DrawnFrames(int count)
    {
        var list = new WorldDrawList();
        for (int i = 0; i < count; i++)
        {
            Host.Frame();
            list.Build(Host.Scene, 540, 960);
        }
    }

    // The middle of the cone's base and its tip, in the world.
    private static Vector3 Foot(MeshRenderer r) => Vector3.Transform(new Vector3(0f, -0.5f, 0f), r.MeshToWorld);

    private static float Height(MeshRenderer r) => Vector3.Distance(Foot(r), Vector3.Transform(new Vector3(0f, 0.5f, 0f), r.MeshToWorld));
}
