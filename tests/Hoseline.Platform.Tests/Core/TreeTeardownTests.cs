using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

/// <summary>
/// Whole trees going at once (a level torn down) and copies made one after another (a level built): what hooks see
/// while a tree goes, what the searches give afterwards, and that each copy remaps only its own tree.
/// </summary>
public class TreeTeardownTests : EngineTest
{
    /// <summary>Runs a step from its destroy hook.</summary>
    private sealed class OnGone : Behaviour
    {
        public Action<SceneObject>? then;
        protected internal override void OnDestroy() => then?.Invoke(SceneObject);
    }

    private sealed class Pointer : Behaviour
    {
        public SceneObject? target;
        public Pointer? peer;
        public SceneObject? spawnOnWake;
        [NotCopied] public SceneObject? spawned;

        protected internal override void Awake()
        {
            if (spawnOnWake != null) spawned = Templates.Spawn(spawnOnWake);
        }
    }

    // A tree of tagged children, some of whose destroy hooks do something as the tree goes; then the searches
    // and the lists of those that stay must hold none of the destroyed, and the survivors keep their order.
    [Theory]
    [InlineData("none")]
    [InlineData("retag")]         // a child takes another tag while it goes
    [InlineData("move")]          // a child's hook moves the next child out to a survivor (it goes all the same)
    [InlineData("find")]          // a child's hook searches by tag while its siblings go
    public void A_tree_that_goes_leaves_nothing_destroyed_in_the_searches(string hook)
    {
        var before = new SceneObject("before") { Tag = "Fire" };
        var root = new SceneObject("level");
        var children = new List<SceneObject>();
        for (int i = 0; i < 40; i++) children.Add(new SceneObject("fire" + i, root) { Tag = "Fire" });
        var keeper = new SceneObject("keeper");
        var after = new SceneObject("after") { Tag = "Fire" };
        var seen = new List<string>();
        var gone = children[10].Add<OnGone>();
        gone.then = hook switch
        {
            "retag" => o => o.Tag = "Water",
            "move" => _ => children[11].SetParent(keeper),
            "find" => o => seen.Add(o.Scene.FindWithTag("Fire")!.Name + " " + o.Scene.FindAllWithTag("Fire").Count),
            _ => null,
        };

        Behaviour.Destroy(root);
        Host.Frame();

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        var scene = Host.Scene;
        Assert.Equal(new[] { before, after }, scene.TaggedUnfiltered("Fire"));
        Assert.Empty(scene.TaggedUnfiltered("Water"));
        Assert.Equal(new[] { before, after }, scene.FindAllWithTag("Fire"));
        Assert.Empty(keeper.Children);
        Assert.DoesNotContain(scene.Objects, o => o.IsDestroyed);
        // Mid-teardown searches see the survivors only: the children already gone are skipped.
        if (hook == "find") Assert.Equal(new[] { "before 32" }, seen);
        // A tagged object made after the teardown joins in creation order.
        var late = new SceneObject("late") { Tag = "Fire" };
        Assert.Equal(new[] { before, after, late }, scene.FindAllWithTag("Fire"));
    }

    [Fact]
    public void A_child_destroyed_on_its_own_leaves_its_parent_and_the_rest_in_order()
    {
        var root = new SceneObject("street");
        var kids = Enumerable.Range(0, 6).Select(i => new SceneObject("k" + i, root) { Tag = "Fire" }).ToList();
        Behaviour.Destroy(kids[2]);
        Behaviour.Destroy(kids[4]);
        Host.Frame();
        Assert.Equal(new[] { kids[0], kids[1], kids[3], kids[5] }, root.Children);
        Assert.Equal(new[] { kids[0], kids[1], kids[3], kids[5] }, Host.Scene.FindAllWithTag("Fire"));
    }

    // Copies reuse their bookkeeping: a copy must never remap a reference through what an earlier copy (of a small
    // tree, of a big one, or one made by a hook while another tree woke) mapped.
    [Theory]
    [InlineData(3)]
    [InlineData(400)]
    public void Each_copy_remaps_only_its_own_tree(int size)
    {
        // `holder` holds `shared`; `pointing` points at it from outside its own tree.
        var holder = Templates.Create("holder");
        var shared = new SceneObject("shared", holder);
        var pointing = Templates.Create("pointing");
        for (int i = 0; i < size; i++)
        {
            _ = new SceneObject("h" + i, holder);
            _ = new SceneObject("p" + i, pointing);
        }
        var p = pointing.Add<Pointer>();
        p.target = shared;
        p.peer = pointing.GetChild(0).Add<Pointer>();
        p.peer.target = pointing.GetChild(0);

        var waker = Templates.Create("waker");
        var w = waker.Add<Pointer>();
        w.spawnOnWake = pointing;
        w.target = shared;

        for (int round = 0; round < 3; round++)
        {
            var held = Templates.Spawn(holder);
            Assert.NotSame(shared, held.GetChild(0));
            var copy = Templates.Spawn(p);
            Assert.Same(shared, copy.target);
            Assert.Same(copy.SceneObject.GetChild(0).Get<Pointer>(), copy.peer);
            Assert.Same(copy.SceneObject.GetChild(0), copy.peer!.target);

            // The waker's copy is mapped while it is built; its wake hook copies `pointing` with a map of its own.
            var woke = Templates.Spawn(waker).Get<Pointer>()!;
            Assert.Same(shared, woke.target);
            var nested = woke.spawned!.Get<Pointer>()!;
            Assert.Same(shared, nested.target);
            Assert.Same(woke.spawned.GetChild(0), nested.peer!.target);
        }
    }
}
