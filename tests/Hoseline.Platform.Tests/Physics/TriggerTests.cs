/*
 * Checks which enter, stay and exit notifications trigger colliders give, to which side, in what
 * order and in which step. Each test places colliders with the inherited helpers, adds a
 * PhysicsLog to the objects whose notifications matter, runs steps or frames, and compares the
 * logged "kind:name" strings. A pair's first step together gives an enter, later ones a stay, and
 * the step that finds it parted an exit. The expected logs also count on Host.Frame running one
 * physics step.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

public class TriggerTests : PhysicsTest
{
    [Fact]
    public void A_collider_moved_through_a_trigger_enters_stays_every_step_and_leaves_once()
    {
        // The zone's half width 1 plus the walker's radius 0.25 gives the 1.25 limit used below.
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.Add<PhysicsLog>();
        var walker = Sphere("walker", new Vector3(-3, 0, 0), 0.25f);
        // The body is kinematic and without gravity so that only the position set before each step
        // moves it.
        Body(walker, kinematic: true, gravity: false);
        var walkerLog = walker.SceneObject.Add<PhysicsLog>();

        // 0.1 units per step from x = −3 to x = +3: inside while |x| < 1.25.
        Steps(60, i => walker.SceneObject.Position = new Vector3(-3f + 0.1f * (i + 1), 0, 0));

        Assert.Equal(1, zoneLog.Count("enter:walker"));
        Assert.Equal(1, zoneLog.Count("exit:walker"));
        // The positions from −1.2 to 1.2 make 25 steps inside. The first is the enter, which
        // leaves 24 stays; one either way is allowed for rounding.
        int stays = zoneLog.Count("stay:walker");
        Assert.InRange(stays, 23, 25);
        // With the partner's name taken out, both logs must match event for event, so the two
        // sides hear the same kinds in the same order.
        Assert.Equal(zoneLog.events.Select(e => e.Replace("walker", "")), walkerLog.events.Select(e => e.Replace("zone", "")));
        // Stay never comes in the step of the enter.
        Assert.Equal("enter:walker", zoneLog.events[0]);
        Assert.Equal("stay:walker", zoneLog.events[1]);
    }

    [Fact]
    public void A_trigger_reports_static_kinematic_dynamic_and_capsule_colliders_and_other_triggers()
    {
        // The fire reaches 1 unit from the origin. Each partner overlaps it in a different role,
        // and only the box called "far", whose near side is at x = 4.5, stays out.
        var fire = Sphere("fire", Vector3.Zero, 1f, trigger: true);
        Body(fire, kinematic: true, gravity: false);
        var log = fire.SceneObject.Add<PhysicsLog>();
        Box("wall", new Vector3(0.8f, 0, 0), Vector3.One);
        var mover = Box("mover", new Vector3(-0.8f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Body(mover, kinematic: true);
        var falling = Sphere("ball", new Vector3(0, 0.8f, 0), 0.2f);
        // Without gravity the dynamic ball rests where it is put, so it can be counted on to stay
        // in the later steps.
        Body(falling).useGravity = false;
        Capsule("runner", new Vector3(0, -1.5f, 0.5f));
        Sphere("water", new Vector3(0, 0, 0.9f), 0.2f, trigger: true);
        Box("far", new Vector3(5, 0, 0), Vector3.One);

        Host.Frame();

        // The names are sorted before comparing, so this checks who entered and not the order of
        // arrival.
        Assert.Equal(new[] { "enter:ball", "enter:mover", "enter:runner", "enter:wall", "enter:water" }, log.events.Order());

        // Resting partners keep staying, step after step, and one that moves away leaves.
        Steps(5);
        foreach (var name in new[] { "ball", "mover", "runner", "wall", "water" }) Assert.Equal(5, log.Count("stay:" + name));
        // The mover's near side is now at x = −2.75, well outside the fire. The next step gives
        // its exit, while the wall gets a sixth stay.
        mover.SceneObject.Position = new Vector3(-3, 0, 0);
        Steps(1);
        Assert.Equal(1, log.Count("exit:mover"));
        Assert.Equal(6, log.Count("stay:wall"));
    }

    [Fact]
    public void In_a_pile_of_unheard_triggers_a_listener_hears_each_and_one_that_joins_later_hears_them_enter()
    {
        // Forty hydrant-like zones on one spot: the pairs among them are heard by nobody and are not kept, but the
        // walker hears every zone, and a listener added to a zone afterwards hears the zones it already stood in
        // enter (those pairs were never kept) and the walker stay (that pair was).
        var zones = Enumerable.Range(0, 40).Select(i => Box("zone" + i, Vector3.Zero, new Vector3(2, 2, 2), trigger: true)).ToArray();
        // The walker carries the only listener at first, so of the pairs in this pile only its 40
        // matter to anyone.
        var walker = Sphere("walker", Vector3.Zero, 0.25f);
        Body(walker, kinematic: true, gravity: false);
        var walkerLog = walker.SceneObject.Add<PhysicsLog>();

        Steps(3);
        // Three steps give one enter and two stays for each of the 40 zones, hence 40 and 80.
        Assert.Equal(40, walkerLog.events.Count(e => e.StartsWith("enter:zone", StringComparison.Ordinal)));
        Assert.Equal(80, walkerLog.events.Count(e => e.StartsWith("stay:zone", StringComparison.Ordinal)));

        // From here the pairs between zone 7 and the 39 others have a listener. The first of the
        // next two steps gives 39 enters, the second 39 stays.
        var late = zones[7].SceneObject.Add<PhysicsLog>();
        Steps(2);
        Assert.Equal(0, late.Count("enter:walker"));
        Assert.Equal(2, late.Count("stay:walker"));
        Assert.Equal(39, late.events.Count(e => e.StartsWith("enter:zone", StringComparison.Ordinal)));
        Assert.Equal(39, late.events.Count(e => e.StartsWith("stay:zone", StringComparison.Ordinal)));

        // At x = 5 the walker is clear of every zone, whose sides are at x = 1. Both the walker
        // and the late listener must hear the parting.
        walker.SceneObject.Position = new Vector3(5, 0, 0);
        Steps(1);
        Assert.Equal(40, walkerLog.events.Count(e => e.StartsWith("exit:zone", StringComparison.Ordinal)));
        Assert.Equal(1, late.Count("exit:walker"));
    }

    [Fact]
    public void Triggers_never_push_and_a_dynamic_body_falls_through_one()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var log = zone.SceneObject.Add<PhysicsLog>();
        var ball = Sphere("ball", new Vector3(0, 2, 0), 0.25f);
        var rb = Body(ball);

        // At 0.02 s a step this is one second of falling: about 4.9 units from y = 2, to a speed
        // near 9.8. The limits below leave room for error but would catch a ball slowed or held by
        // the zone.
        Steps(50);

        Assert.True(ball.SceneObject.Position.Y < -2f);
        Assert.True(rb.velocity.Y < -5f);
        Assert.Equal(1, log.Count("enter:ball"));
        Assert.Equal(1, log.Count("exit:ball"));
        // The comparison is exact: a contact pushing back on the zone would show as any movement
        // at all.
        Assert.Equal(Vector3.Zero, zone.SceneObject.Position);
    }

    public static TheoryData<string> Endings => new() { "disable collider", "deactivate object", "destroy object", "remove collider" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Switching_a_collider_off_reports_a_leave_to_the_other_side(string how)
    {
        // Only the zone has a log, since the water is the side that goes and the test asks what
        // the remaining side hears.
        var zone = Sphere("zone", Vector3.Zero, 1f, trigger: true);
        var log = zone.SceneObject.Add<PhysicsLog>();
        var water = Box("water", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        Steps(3);
        Assert.Equal(new[] { "enter:water", "stay:water", "stay:water" }, log.events);

        switch (how)
        {
            case "disable collider": water.Enabled = false; break;
            case "deactivate object": water.SceneObject.SetActive(false); break;
            case "destroy object": Behaviour.Destroy(water.SceneObject); break;
            case "remove collider": Behaviour.Remove(water); break;
        }
        // One step would be enough for the exit, or two after a destroy. The rest show that
        // nothing follows it.
        Steps(3);

        // A destroyed object goes at the end of the frame, so it still stays through that frame's step.
        var expected = new List<string> { "enter:water", "stay:water", "stay:water" };
        if (how == "destroy object") expected.Add("stay:water");
        expected.Add("exit:water");
        Assert.Equal(expected, log.events);
    }

    [Fact]
    public void A_collider_switched_off_and_on_again_enters_again()
    {
        var zone = Sphere("zone", Vector3.Zero, 1f, trigger: true);
        var log = zone.SceneObject.Add<PhysicsLog>();
        var water = Box("water", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        Host.Frame();
        // Both changes fall between two steps. The old pair must still end and a new one begin; a
        // single stay would hide that the collider had gone.
        water.Enabled = false;
        water.Enabled = true;
        Host.Frame();
        Assert.Equal(new[] { "enter:water", "exit:water", "enter:water" }, log.events);
    }

    [Fact]
    public void Colliders_switched_off_together_each_leave_once_in_order_and_one_back_on_enters_again()
    {
        // A level torn down switches off many colliders in one frame: every pair ends once, the leaves go out in
        // registration order, and one switched off and on again before the step counts once in the world.
        var zone = Sphere("zone", Vector3.Zero, 2f, trigger: true);
        var log = zone.SceneObject.Add<PhysicsLog>();
        var water = new BoxCollider[6];
        for (int i = 0; i < water.Length; i++)
            water[i] = Box("w" + i, new Vector3(-1f + 0.4f * i, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Host.Frame();
        // Taken while all colliders are on, as the base for the count at the end.
        int colliders = zone.SceneObject.Scene.Physics.ColliderCount;
        log.events.Clear();

        // The boxes go in the order 4, 3, 1, 5, so exits sent in the order of switching off would
        // not match the expected 1, 3, 4, 5.
        Behaviour.Remove(water[4]);
        water[3].SceneObject.SetActive(false);
        water[1].Enabled = false;
        water[5].Enabled = false;
        water[5].Enabled = true;
        Host.Frame();
        Host.Frame();

        // The first line is the step after the changes, with the exits ahead of that step's stays
        // and the new enter. The second is the step after it, where w5 is an ordinary stay again.
        Assert.Equal(new[]
        {
            "exit:w1", "exit:w3", "exit:w4", "exit:w5", "stay:w0", "stay:w2", "enter:w5",
            "stay:w0", "stay:w2", "stay:w5",
        }, log.events);
        // Only w1, w3 and w4 are gone. Counting w5 as missing would give 4 less, and counting it
        // twice 2 less.
        Assert.Equal(colliders - 3, zone.SceneObject.Scene.Physics.ColliderCount);
    }

    [Fact]
    public void Two_colliders_in_one_trigger_each_stay_every_step_and_a_trigger_switched_off_by_a_stay_hears_no_more()
    {
        var fire = Sphere("fire", Vector3.Zero, 1f, trigger: true);
        Body(fire, kinematic: true, gravity: false);
        var log = fire.SceneObject.Add<PhysicsLog>();
        var a = Box("jetA", new Vector3(0.3f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var aLog = a.SceneObject.Add<PhysicsLog>();
        var b = Box("jetB", new Vector3(-0.3f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var bLog = b.SceneObject.Add<PhysicsLog>();
        // Counts the stays of both jets together: step two brings two, so the third is jetA's in
        // step three.
        int stays = 0;
        // Goes out on its third water contact, from inside the notification, with jetB's stay of that step still to come.
        log.onStay = _ => { if (++stays == 3) fire.SceneObject.SetActive(false); };

        Steps(4);

        // The fire hears neither jetB's stay in the third step nor any exit, because it went off
        // itself.
        Assert.Equal(new[] { "enter:jetA", "enter:jetB", "stay:jetA", "stay:jetB", "stay:jetA" }, log.events);
        // The jets hear no stay in the third step either, since the fire is already off by then,
        // but each is still told once that it left.
        Assert.Equal(new[] { "enter:fire", "stay:fire", "exit:fire" }, aLog.events);
        Assert.Equal(new[] { "enter:fire", "stay:fire", "exit:fire" }, bLog.events);
    }
}
