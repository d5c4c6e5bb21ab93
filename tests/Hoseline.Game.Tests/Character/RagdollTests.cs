/*
 * Tests the firefighter's ragdoll twice: spawned alone from its template and shoved, then as it
 * appears when a level is lost in play. The first test measures every joint on each frame through
 * Gap, which remembers where the anchor sat on the connected body, and checks the resting pose at
 * the end. The second follows a loss and a replay, in which ragdoll and normal model take turns.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class RagdollTests : GameplayTest
{
    [Fact]
    public void The_firefighter_ragdoll_slumps_onto_the_street_in_one_piece_with_its_knees_and_elbows_bent_the_right_way()
    {
        BuildGame();
        Assert.True(TemplateRegistry.TryGet(RagdollTemplates.Name, out var template));
        var ragdoll = Templates.Spawn(template, new Vector3(0f, 0f, 30f), Quaternion.Identity);
        var joints = ragdoll.GetAllInChildren<Joint>();
        var bodies = ragdoll.GetAllInChildren<Rigidbody>();
        // Eleven bodies need ten joints to hang together as one tree; with one joint fewer, some
        // part would be loose.
        Assert.Equal(11, bodies.Count);
        Assert.Equal(10, joints.Count);
        // A shove backwards, as from a blast in front.
        ragdoll.FindChild("Chest")!.Get<Rigidbody>()!.velocity = new Vector3(0f, 0f, -2.5f);

        // The maximum over all 180 frames is kept, so a joint that opens once fails the test even
        // if it closes again.
        float worstGap = 0f;
        for (int i = 0; i < 180; i++)
        {
            Host.Frame();
            foreach (var j in joints)
            {
                Assert.True(j.IsConnected, j.SceneObject.Name);
                var mine = j.SceneObject.TransformPoint(j.anchor);
                var other = j.connectedBody!.SceneObject;
                // The anchor as the other body carries it: where it was on that body when the joint was made.
                worstGap = MathF.Max(worstGap, Gap(j, mine, other));
            }
        }
        Assert.True(worstGap < 0.1f, $"a joint came apart by {worstGap}");
        foreach (var b in bodies)
        {
            var p = b.SceneObject.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), b.SceneObject.Name);
            Assert.InRange(p.Y, -0.05f, 0.7f);
        }
        // Lying down, close to where it stood.
        var pelvis = ragdoll.FindChild("Pelvis")!.Position;
        Assert.True(new Vector2(pelvis.X, pelvis.Z - 30f).Length() < 1.6f, $"pelvis at {pelvis}");
        // The allowed range is stretched to contain 0, then widened by 6 at both ends: limits of
        // 10 and 120 would accept -6 to 126.
        foreach (var j in joints)
            if (j is HingeJoint h) Assert.InRange(j.CurrentAngle, MathF.Min(h.minAngle, 0f) - 6f, MathF.Max(h.maxAngle, 0f) + 6f);
    }

    [Fact]
    public void A_lost_level_drops_the_firefighter_as_a_ragdoll_and_the_next_preparation_stands_it_up_again()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 3f), size: 2f);
        var activator = Rig.Root.Get<RagdollActivator>()!;
        StartPlay(units: 0);
        bool lost = false;
        Listen<Hoseline.Game.Flow.GameDelegate>(typeof(Hoseline.Game.Flow.GameManager), nameof(Hoseline.Game.Flow.GameManager.OnLevelFail), () => lost = true);
        Host.Input.SetKey(Platform.Input.Key.Up, true);
        Assert.True(Host.RunUntil(() => lost, 5f), "never reached the fire");
        Host.Input.SetKey(Platform.Input.Key.Up, false);
        Frames(2);
        var ragdoll = activator.tmpRagdoll;
        Assert.NotNull(ragdoll);
        Assert.False(Rig.Model.ActiveSelf);
        Assert.False(Rig.Root.Get<CharacterController>()!.Enabled);
        Seconds(2f);
        // On its back behind where it stood, not flung away.
        var chest = ragdoll!.FindChild("Chest")!;
        Assert.InRange(chest.Position.Y, 0f, 0.5f);
        Assert.True(Vector3.Distance(chest.Position, Rig.Root.Position) < 2f, $"chest at {chest.Position}");

        Game.PlayAgain();
        Frames(2);
        // The reference was taken before the replay, so the old object can still be asked whether
        // it is gone.
        Assert.True(ragdoll.IsDestroyed);
        Assert.True(Rig.Model.ActiveSelf);
        Assert.True(Rig.Root.Get<CharacterController>()!.Enabled);
    }

    private readonly Dictionary<Joint, Vector3> _anchorOnOther = new();

    /// <summary>
    /// Returns how far a joint's anchor has drifted from the body it connects to. The first call
    /// for a joint stores the anchor in that body's local space and so gives about 0; later calls
    /// carry the stored point along with the body and measure the distance to it.
    /// </summary>
    private float Gap(Joint j, Vector3 mine, SceneObject other)
    {
        if (!_anchorOnOther.TryGetValue(j, out var local))
        {
            local = other.InverseTransformPoint(mine);
            _anchorOnOther[j] = local;
        }
        return Vector3.Distance(mine, other.TransformPoint(local));
    }
}
