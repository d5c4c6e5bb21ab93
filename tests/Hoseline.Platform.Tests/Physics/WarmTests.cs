/*
 * Plays one scene twice, with the physics world built by Warm before the first frame and with it
 * built by the first step, and expects identical results. Play resets the engine, builds the
 * scene, runs 120 steps and returns the final body poses and trigger events as text.
 * FirstFrameChanges alters the scene in its Start, so a warmed world has to take up changes to
 * what it already holds.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>Building the physics world before the first frame (as the game's start does) changes nothing it simulates.</summary>
public class WarmTests : PhysicsTest
{
    // Changes the scene in the first frame, after a warmed world already holds what was built: a collider switched
    // off, a static wall moved, a body added.
    private sealed class FirstFrameChanges : Behaviour
    {
        public Collider? switchOff;
        public SceneObject? move;

        protected internal override void Start()
        {
            if (switchOff != null) switchOff.Enabled = false;
            // Moves a wall that has no rigidbody, so a warmed world that kept its first pose would
            // make the crates land differently.
            if (move != null) move.Position += new Vector3(0.4f, 0f, 0f);
            Body(Sphere("late", new Vector3(0.2f, 6f, 0.1f), 0.4f));
        }
    }

    private string Play(bool warm)
    {
        // Both plays begin from a reset with the same argument; otherwise the second would still
        // hold the objects of the first.
        Engine.Reset(3);
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var wall = Box("wall", new Vector3(1.5f, 1f, 0f), new Vector3(0.5f, 2f, 4f));
        var gone = Box("gone", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 0.2f, 4f));
        // Each crate is 1.1 above the last, 0.1 clear of it, and shifted sideways, so the pile
        // topples. The many contacts let a small difference early on grow into different end
        // poses.
        for (int i = 0; i < 6; i++) Body(Box("crate" + i, new Vector3(0.3f * i, 2f + 1.1f * i, 0.2f * i), Vector3.One));
        var zone = Sphere("zone", new Vector3(0f, 0.5f, 0f), 1.5f, trigger: true);
        var log = zone.SceneObject.Add<PhysicsLog>();
        new SceneObject("changes").Add(new FirstFrameChanges { switchOff = gone, move = wall.SceneObject });

        if (warm)
        {
            Host.Scene.Physics.Warm();
            Assert.True(Host.Scene.Physics.BodyCount > 0, "the warmed world holds the built bodies before any frame");
        }
        Steps(120);

        var end = new System.Text.StringBuilder();
        // Positions are written in round-trip form, so even a difference in the last digit makes
        // the texts unequal.
        foreach (var rb in Host.Scene.FindAll<Rigidbody>())
            end.Append(rb.SceneObject.Name).Append(' ').Append(rb.SceneObject.Position.ToString("R", null)).Append(' ')
               .Append(rb.SceneObject.Rotation.ToString()).Append('\n');
        // Leaves the stays out and keeps the enters and exits in their order.
        end.Append(string.Join(",", log.events.Where(e => !e.StartsWith("stay:", StringComparison.Ordinal))));
        return end.ToString();
    }

    [Fact]
    public void A_world_built_before_the_first_frame_plays_the_same_steps_as_one_built_at_the_first_step()
    {
        var cold = Play(warm: false);
        var warmed = Play(warm: true);
        // Makes sure the zone was entered at all, so the comparison covers events and not just
        // poses.
        Assert.Contains("enter:", cold, StringComparison.Ordinal);
        Assert.Equal(cold, warmed);
    }
}
