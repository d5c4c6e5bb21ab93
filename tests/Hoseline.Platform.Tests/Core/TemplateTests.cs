/*
 * Covers templates as game code uses them: build an inactive tree, spawn copies and look at the
 * result. The tests check that references are carried over, that copies wake and tick while
 * templates do not, that tags are found on copies, and that local and world placement agree under
 * parents. Holder has one field for each kind of reference or value, and Ticker counts updates.
 */
using System.Numerics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class TemplateTests : EngineTest
{
    private sealed class Holder : Behaviour
    {
        public SceneObject? self;
        public SceneObject? inside;
        public SceneObject? outside;
        public Holder? peer;
        public List<SceneObject> list = new();
        public SceneObject?[] array = Array.Empty<SceneObject>();
        public readonly List<Holder> readonlyList = new();
        public int number;
        public Vector3 vector;
        public float[] values = Array.Empty<float>();
        [NotCopied] public int runtimeOnly = 7;
        public Action? callback;
        /// <summary>
        /// Stays 0 on the template and must be exactly 1 on a spawned copy.
        /// </summary>
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    private sealed class Ticker : Behaviour
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_shares_outside_ones()
    {
        var outsider = new SceneObject("outside");
        var t = Templates.Create("root");
        var child = new SceneObject("child", t);
        var grand = new SceneObject("grand", child);
        var h = t.Add<Holder>();
        // Sits two levels down, so remapping has to work for the whole tree and not just for
        // direct children.
        var hc = grand.Add<Holder>();
        h.self = t;
        h.inside = grand;
        h.outside = outsider;
        h.peer = hc;
        h.list = new List<SceneObject> { child, outsider };
        h.array = new SceneObject?[] { grand, null, outsider };
        h.readonlyList.Add(hc);
        h.number = 42;
        h.vector = new Vector3(1, 2, 3);
        h.values = new[] { 1f, 2f };
        h.runtimeOnly = 99;
        h.callback = () => { };
        Assert.Equal(0, h.awakeCount); // templates never wake

        var copy = Templates.Spawn(t, new Vector3(5, 0, 0), Quaternion.Identity);
        var ch = copy.Get<Holder>()!;
        // Follows root, child, grand in the copy; the references checked below must lead to these
        // objects.
        var copiedGrand = copy.GetChild(0).GetChild(0);
        Assert.NotSame(t, copy);
        Assert.Same(copy, ch.self);
        Assert.Same(copiedGrand, ch.inside);
        Assert.Same(outsider, ch.outside);
        Assert.Same(copiedGrand.Get<Holder>(), ch.peer);
        // The list has its child replaced by the copied one but still holds the same outside
        // object.
        Assert.Equal(new[] { copy.GetChild(0), outsider }, ch.list);
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(new[] { copiedGrand, null, outsider }, ch.array);
        Assert.Same(copiedGrand.Get<Holder>(), Assert.Single(ch.readonlyList));
        Assert.Equal(42, ch.number);
        Assert.Equal(new Vector3(1, 2, 3), ch.vector);
        Assert.Equal(new[] { 1f, 2f }, ch.values);
        Assert.NotSame(h.values, ch.values);
        // The template was set to 99, but a field marked NotCopied keeps the value from its
        // initializer.
        Assert.Equal(7, ch.runtimeOnly);
        Assert.Null(ch.callback);
        Assert.Equal(1, ch.awakeCount);
        Assert.Equal(new Vector3(5, 0, 0), copy.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(t.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_of_a_copy_works_and_templates_do_not_tick()
    {
        var t = Templates.Create("t");
        t.LocalPosition = new Vector3(0, 1, 0);
        var tick = t.Add<Ticker>();
        var inner = new SceneObject("inner", t);
        // The inactive state must be copied too, which is why the inner ticker of the second copy
        // stays at 0 below.
        inner.SetActive(false);
        inner.Add<Ticker>();

        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0) };
        var first = Templates.Spawn(t, parent);
        // The source here is a live object and not a template, and it can be spawned all the same.
        var second = Templates.Spawn(first);
        Host.Frames(2);
        Assert.Equal(0, tick.ticks);
        Assert.Equal(2, first.Get<Ticker>()!.ticks);
        Assert.Equal(2, second.Get<Ticker>()!.ticks);
        // The template's local offset (0, 1, 0) is kept under the parent at (10, 0, 0), giving
        // (10, 1, 0) in the world.
        Assert.Equal(new Vector3(10, 1, 0), first.Position);
        Assert.Equal(new Vector3(0, 1, 0), second.LocalPosition);
        Assert.False(second.GetChild(0).ActiveSelf);
        Assert.Equal(0, second.GetChild(0).Get<Ticker>()!.ticks);
        Assert.Same(parent, first.Parent);
    }

    [Fact]
    public void Copies_of_tagged_objects_are_found_by_their_tag()
    {
        var t = Templates.Create("t");
        t.Tag = "Fire";
        _ = new SceneObject("inner", t) { Tag = "Water" };
        var copy = Templates.Spawn(t);
        // The template has the same tag, but the search must return the spawned copy.
        Assert.Same(copy, Scene.Scene.Active.FindWithTag("Fire"));
        Assert.Same(copy.GetChild(0), Scene.Scene.Active.FindWithTag("Water"));
    }

    [Fact]
    public void Placement_round_trips_through_parents()
    {
        var p = new SceneObject("p") { LocalPosition = new Vector3(1, 0, 0), LocalEulerAngles = new Vector3(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var c = new SceneObject("c", p) { LocalPosition = new Vector3(0, 0, 1) };
        // Yaw 90 turns +Z to +X; the parent's scale doubles the offset.
        AssertNear(new Vector3(3, 0, 0), c.Position);
        AssertNear(Vector3.UnitX, c.Forward);
        // World placement is kept by default, so the local values take over the former world ones:
        // position (3, 0, 0) and scale 2.
        c.SetParent(null);
        AssertNear(new Vector3(3, 0, 0), c.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), c.LocalScale);
        // Without keeping the world placement the local numbers stay as they are and the object
        // moves in the world.
        c.SetParent(p, keepWorldPlacement: false);
        AssertNear(new Vector3(3, 0, 0), c.LocalPosition);
        // Setting the world position has to undo the parent's offset, turn and scale: (1, 0, 2)
        // becomes (-1, 0, 0) locally.
        c.Position = new Vector3(1, 0, 2);
        AssertNear(new Vector3(1, 0, 2), c.Position);
        var e = new SceneObject("e") { LocalEulerAngles = new Vector3(10, 200, 30) };
        // Angles are in degrees and run up to 200, so the tolerance is ten times the default.
        AssertNear(new Vector3(10, 200, 30), e.LocalEulerAngles, 1e-3f);
    }

    /// <summary>
    /// Uses the distance between the points, so small errors on several axes add up towards the one
    /// limit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
