/*
 * Tests how scenery catches fire: a shed that lights its fire points in turn and then chars, and
 * trees whose leaves darken. The first class assembles small objects by hand and moves a tagged
 * flame in and out of their trigger boxes, counting frames as time. The other two spawn the real
 * templates in a game scene, to check the finished shed and to show that burning starts and goes
 * on during play alone. In each case a touch is made by setting a position and then running
 * frames.
 */
using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

public class BurnableTests : GameTest
{
    /// <summary>
    /// With a frame as long as a physics step, each frame advances physics by one step, and the
    /// tests can count 50 frames as a second.
    /// </summary>
    public BurnableTests() => Host.FrameTime = GameTime.FixedDeltaTime;

    /// <summary>
    /// Kinematic and without gravity, the flame stays where a test puts it, so touches happen when
    /// its Position is set.
    /// </summary>
    private static SceneObject Flame(Vector3 at)
    {
        var o = new SceneObject("Flame") { Tag = "Fire", Position = at };
        o.Add(new SphereCollider { isTrigger = true, radius = 0.5f });
        o.Add(new Rigidbody { isKinematic = true, useGravity = false });
        return o;
    }

    /// <summary>
    /// With no fires the burned look comes after 1 s; with three, the fires light at about 1, 2 and
    /// 3 s and the look follows at 4 s.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_burnable_lights_its_fires_one_a_second_and_takes_its_burned_look_n_plus_one_seconds_after_the_touch(int fires)
    {
        var shed = new SceneObject("Shed") { Position = new Vector3(0f, 0f, 5f) };
        shed.Add(new BoxCollider { isTrigger = true, size = new Vector3(2f, 2f, 2f), center = new Vector3(0f, 1f, 0f) });
        var wall = shed.Add(new MeshRenderer { material = new Material(Color.White, "Planks") });
        var roof = new SceneObject("Roof", shed).Add(new MeshRenderer { material = new Material(Color.Red, "Roof") });
        var burned = new Material(Color.Black, "Charred");
        var points = Enumerable.Range(0, fires).Select(i =>
        {
            var p = new SceneObject("Point " + i, shed) { LocalPosition = new Vector3(i - 1f, 0f, 0f) };
            p.SetActive(false);
            return p;
        }).ToList();
        // The template doesn't start by itself, so a playing clone shows that the burnable started
        // it.
        var flames = Templates.Create("Flames").Add(new ParticleEmitter { playOnAwake = false });
        var b = shed.Add(new BurnableObject { fireGridPoints = points, burnedColor = burned, ps = flames, meshes = new() { roof } });
        Host.Frame();
        // The shed's box covers z 4 to 6. The flame, of radius 0.5, spends a frame well clear at z
        // 10 and then straddles the front face at z 4, which makes a fresh entry.
        var touch = Flame(new Vector3(0f, 0.5f, 10f));
        Host.Frame();
        touch.Position = new Vector3(0f, 0.5f, 4f);
        Host.Frame(); // the touch
        Assert.True(b.burned);
        // Single throws on none or several, so the touch must have made exactly one clone under
        // the shed.
        var clone = shed.GetAllInChildren<ParticleEmitter>().Single();
        Assert.True(clone.isPlaying);
        Assert.Equal(Vector3.Zero, clone.SceneObject.LocalPosition);

        // Frame 0 is the touch: fire n lights about n + 1 s later (a frame's grace per wait), the burned look at
        // fires + 1 s; 50 frames a second.
        int frame = 0;
        // Runs on to a frame counted from the touch, not by a number of frames, so the targets
        // have to rise from call to call.
        void At(int target) { Host.Frames(target - frame); frame = target; }
        for (int n = 0; n <= fires; n++)
        {
            // Each event is bracketed by a check before and one after. For n = 0 these are frames
            // 48 and 52; for n = 3, frames 198 and 205, the gap growing by a frame per wait.
            At(50 * (n + 1) - 2);
            if (n < fires) Assert.False(points[n].ActiveSelf);
            else Assert.NotSame(burned, wall.sharedMaterial);
            At(51 * (n + 1) + 1);
            if (n < fires) Assert.True(points[n].ActiveSelf);
            else Assert.Same(burned, wall.sharedMaterial);
        }
        // A second touch meanwhile starts nothing new.
        touch.Position = new Vector3(0f, 0.5f, 10f);
        // A frame outside lets the flame leave, so that coming back is a new entry and not the old
        // touch going on.
        Host.Frame();
        touch.Position = new Vector3(0f, 0.5f, 4f);
        Host.Frames(4);
        Assert.Same(burned, wall.sharedMaterial);
        Assert.Same(burned, roof.sharedMaterial);
        Assert.Single(shed.GetAllInChildren<ParticleEmitter>());
        Assert.All(points, p => Assert.True(p.ActiveSelf));
    }

    /// <summary>
    /// The renderer sits on a child, so a component on the tree that is given no renderers has to
    /// find the crown itself. Trees given the same leaves share one material object.
    /// </summary>
    private static SceneObject Tree(string name, Vector3 at, Material leaves, out MeshRenderer crown)
    {
        var tree = new SceneObject(name) { Position = at };
        tree.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.5f, 3f, 1.5f), center = new Vector3(0f, 1.5f, 0f) });
        crown = new SceneObject("Crown", tree).Add(new MeshRenderer { mesh = MeshKind.Cone, material = leaves });
        return tree;
    }

    [Fact]
    public void A_tree_darkens_on_its_own_copy_of_the_street_material_fast_at_first_and_only_once_and_never_to_black()
    {
        var leaves = new Material(new Color(0.25f, 0.65f, 0.42f), "Leaves");
        var burning = Tree("Burning", Vector3.Zero, leaves, out var crown).Add<ChangeColorOnFire>();
        Tree("Neighbour", new Vector3(4f, 0f, 0f), leaves, out var neighbour);
        Host.Frame();
        var flame = Flame(new Vector3(0f, 1f, 0f));
        Host.Frame();
        Assert.True(burning.changed);
        Host.Frames(100);
        // Down to its charred share of the colour in 100 frames, and kept there: a dark tree, not a black hole.
        var c = crown.sharedMaterial.GetColor("_BaseColor");
        // Green falls from 0.65 and red from 0.25 by the same share, so the hue stays, and alpha
        // is left at 1.
        Assert.Equal(0.65f * ChangeColorOnFire.CharredShare, c.g, 3);
        Assert.Equal(0.25f * ChangeColorOnFire.CharredShare, c.r, 3);
        Assert.Equal(1f, c.a);
        // The other tree and the shared material keep their colour.
        Assert.Same(leaves, neighbour.sharedMaterial);
        Assert.Equal(0.65f, leaves.color.g, 4);
        // The colour has reached its floor after 100 frames while the coroutine still runs. It is
        // over some 1250 frames later, about 25 s, with the colour no darker and the flame gone.
        Assert.False(burning.coro!.IsDone);
        Behaviour.Destroy(flame);
        Host.Frames(1250);
        Assert.True(burning.coro!.IsDone);
        Assert.Equal(0.65f * ChangeColorOnFire.CharredShare, crown.sharedMaterial.GetColor("_BaseColor").g, 3);
    }

    [Fact]
    public void With_a_burned_material_every_listed_renderer_shows_it_from_the_first_step_and_disabling_stops_the_change()
    {
        var leaves = new Material(Color.White, "Leaves");
        var charred = new Material(Color.Black, "Charred");
        var tree = Tree("Tree", Vector3.Zero, leaves, out var crown);
        var trunk = new SceneObject("Trunk", tree).Add(new MeshRenderer { material = leaves });
        var change = tree.Add(new ChangeColorOnFire { burnedColor = charred, multipleRenderers = new[] { crown, trunk } });
        Host.Frame();
        Flame(new Vector3(0f, 1f, 0f));
        Host.Frame();
        Assert.Same(charred, crown.sharedMaterial);
        Assert.Same(charred, trunk.sharedMaterial);
        // Disabling must end the coroutine at once, as no frame runs before the check.
        change.Enabled = false;
        Assert.True(change.coro!.IsDone);
        change.Enabled = true;
        Host.Frames(5);
        // The flame is still inside the box, yet enabling the component again starts no second
        // change: changed stays true and the finished coroutine is kept.
        Assert.True(change.coro!.IsDone);
        Assert.True(change.changed);
    }
}

/// <summary>
/// Checks the shed template as a level would place it, from catching fire to the places of its
/// flames and the path of the water.
/// </summary>
public class ShedTemplateTests : FireTest
{
    [Fact]
    public void The_shed_placed_by_a_level_catches_from_a_fire_at_its_wall_lights_its_four_fires_and_chars()
    {
        var shed = Templates.Spawn(Hoseline.Game.Setup.TemplateRegistry.Get("Shed"), new Vector3(0f, 0f, 10f), Quaternion.Identity);
        var burnable = shed.Get<BurnableObject>()!;
        Assert.Equal(4, burnable.fireGridPoints.Count);
        Assert.All(burnable.fireGridPoints, f => Assert.False(f.ActiveSelf));
        Play();
        // A small fire creeping up to the front wall.
        PlaceFire(new Vector3(0f, 0f, 6f), 2f, f => { f.moving = true; f.targetPos = new Vector3(0f, 0f, 8.5f); f.movingSpeed = 2f; });
        // The fire has 2.5 to go at a speed of 2, so it arrives after about 1.25 s, well within
        // these 3 s.
        Seconds(3f);
        Assert.True(burnable.burned);
        // Four fires and the burned look need about 5 s from the touch, so they are due near 6.25
        // s of the 7 s run by now.
        Seconds(4f);
        Assert.All(burnable.fireGridPoints, f => Assert.True(f.ActiveInHierarchy));
        Assert.All(burnable.fireGridPoints, f => Assert.True(f.CompareTag("Fire")));
        Assert.Same(burnable.burnedColor, burnable.mesh!.sharedMaterial);
        Assert.All(burnable.meshes, m => Assert.Same(burnable.burnedColor, m.sharedMaterial));

        // Its flames show on the outside: every emitter that draws stands beyond its walls or above its eaves.
        var half = BurnableTemplates.ShedSize / 2f;
        var drawing = shed.GetAllInChildren<ParticleEmitter>().Where(e => e.emissionRate > 0f && e.SceneObject.ActiveInHierarchy).ToList();
        // Without this the loop below would pass on an empty list.
        Assert.NotEmpty(drawing);
        foreach (var e in drawing)
        {
            // Taken from the shed's base, so X and Z are held against half its size but Y against
            // the full height. This works because the shed is spawned unrotated.
            var p = e.SceneObject.Position - shed.Position;
            bool outside = MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Z || p.Y > BurnableTemplates.ShedSize.Y;
            Assert.True(outside, $"{e.SceneObject.Name} burns inside the walls at {p}");
        }

        // The jet reaches the fires behind it: from in front, at the jet's height, water passes the burning walls.
        var behind = burnable.fireGridPoints.OrderByDescending(f => f.Position.Z).First();
        var from = new Vector3(shed.Position.X, 1f, shed.Position.Z - 4f);
        var aim = new Vector3(behind.Position.X, 1f, behind.Position.Z) - from;
        // The ray is level at height 1 and ends at the rearmost fire. A hit counts as blocked when
        // the collider is on the shed object itself, so other things in the way don't fail the
        // test.
        bool blocked = Hoseline.Platform.Physics.Physics.Raycast(from, Vector3.Normalize(aim), out var hit, aim.Length(), Hoseline.Game.Character.RunnerSetup.JetMask)
            && hit.collider.SceneObject == shed;
        Assert.False(blocked, "the water stops at the burning shed's wall");
    }
}

/// <summary>
/// Holds burning to the gameOver flag: while it is set, a touch lights nothing and a burn already
/// begun makes no progress.
/// </summary>
public class BurnableOutOfPlayTests : FireTest
{
    [Fact]
    public void Scenery_touched_by_fire_while_no_level_is_played_stays_as_it_is_and_a_burn_waits_for_play()
    {
        var shed = Templates.Spawn(Hoseline.Game.Setup.TemplateRegistry.Get("Shed"), new Vector3(0f, 0f, 10f), Quaternion.Identity);
        var tree = Templates.Spawn(Hoseline.Game.Setup.TemplateRegistry.Get("Tree"), new Vector3(6f, 0f, 10f), Quaternion.Identity);
        var burnable = shed.Get<BurnableObject>()!;
        var change = tree.Get<ChangeColorOnFire>()!;
        Host.Frame(); // the main menu: no level is played
        Assert.True(Game.gameOver);
        var flame = new SceneObject("Flame") { Tag = "Fire", Position = new Vector3(0f, 0.5f, 20f) };
        flame.Add(new SphereCollider { isTrigger = true, radius = 0.5f });
        flame.Add(new Rigidbody { isKinematic = true, useGravity = false });
        Host.Frame();
        // The flame visits the shed's front and then the middle of the tree, going back to z 20
        // after each, so the later touch in play is a new entry.
        foreach (var at in new[] { new Vector3(0f, 0.5f, 8.6f), new Vector3(6f, 0.5f, 10f) })
        {
            flame.Position = at;
            Host.Frames(3);
            flame.Position = new Vector3(0f, 0.5f, 20f);
            Host.Frames(3);
        }
        Assert.False(burnable.burned);
        Assert.False(change.changed);

        // In play the same touch sets the shed alight; its fires wait while the level's pages are up.
        Game.gameOver = false;
        flame.Position = new Vector3(0f, 0.5f, 8.6f);
        Host.Frames(3);
        Assert.True(burnable.burned);
        Game.gameOver = true;
        // In play, 3 s would have lit the first fires; here none may light.
        Seconds(3f);
        Assert.All(burnable.fireGridPoints, f => Assert.False(f.ActiveSelf));
        Game.gameOver = false;
        // The first fire needs about 1 s of play, so it must be lit by now whether or not its wait
        // began before the stop.
        Seconds(2.2f);
        Assert.True(burnable.fireGridPoints[0].ActiveSelf);
    }
}
