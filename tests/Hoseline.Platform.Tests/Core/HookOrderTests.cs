/*
 * Pins down when the engine calls the hooks of behaviours: on adding, within a frame, on switching
 * objects on and off, and on destroying them. Small behaviours write entries to a list or count
 * their ticks, and the tests drive frames by hand through Host and compare the result. Several
 * tests clear the list between phases, so each comparison covers one phase alone. The later tests
 * cover delayed destruction, removal, scene loading and searches, which depend on the same rules
 * for what is active and when changes take effect.
 */
using System.Collections;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class HookOrderTests : EngineTest
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Journal : Behaviour
    {
        public List<string> log = new();
        public string name = "";
        private void W(string s) => log.Add($"{name}.{s}");
        protected internal override void Awake() => W("Awake");
        protected internal override void OnEnable() => W("OnEnable");
        protected internal override void OnDisable() => W("OnDisable");
        /// <summary>
        /// The sequence reaches its first yield before it writes anything, so the frame that runs
        /// Start shows no "Seq" entry.
        /// </summary>
        protected internal override void Start()
        {
            W("Start");
            StartSequence(Routine());
        }
        protected internal override void Update() => W("Update");
        protected internal override void FixedUpdate() => W("FixedUpdate");
        protected internal override void LateUpdate() => W("LateUpdate");
        protected internal override void OnDestroy() => W("OnDestroy");

        /// <summary>
        /// Each round spans one frame: "Seq" is written between Update and LateUpdate, "SeqEnd"
        /// after LateUpdate. The yield of null at the top then holds the loop until the next frame.
        /// </summary>
        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                W("Seq");
                yield return WaitForEndOfFrame.Instance;
                W("SeqEnd");
            }
        }
    }

    [Fact]
    public void Hooks_follow_the_frame_order_within_and_across_frames()
    {
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.Add(new Journal { log = log, name = "a" });
        // Both hooks run inside Add, before any frame; Start waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();

        // 1/50 s frames: exactly one physics step per frame.
        Host.FrameTime = 0.02f;
        Host.Frame();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();

        Host.Frame();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.Seq", "a.LateUpdate", "a.SeqEnd" }, log);
        log.Clear();

        Behaviour.Destroy(obj);
        Host.Frame();
        // An object on its way out no longer ticks; it goes at the end of the frame.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log);
        Assert.True(obj.IsDestroyed);
        log.Clear();
        Host.Frame();
        Assert.Empty(log);
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var log = new List<string>();
        new SceneObject("a").Add(new Journal { log = log, name = "a" });
        Host.FrameTime = 0.05f; // 2.5 steps a frame
        Host.Frames(2);
        // Two frames make 0.1 s, which is 5 steps of 0.02 s. The half step left over by the first
        // frame must carry into the second, or only 4 would run.
        Assert.Equal(5, log.Count(l => l == "a.FixedUpdate"));
        log.Clear();
        GameTime.TimeScale = 0f;
        Host.Frames(3);
        Assert.DoesNotContain("a.FixedUpdate", log);
        // Only physics stops at scale zero; Update still runs once in each of the three frames.
        Assert.Equal(3, log.Count(l => l == "a.Update"));
    }

    [Fact]
    public void Activating_a_parent_cascades_enable_and_disable_hooks()
    {
        var log = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        var grandchild = new SceneObject("g", child);
        // Switched off before its journal is added, so even Awake is held back until the object
        // first becomes active in the hierarchy.
        grandchild.SetActive(false);
        child.Add(new Journal { log = log, name = "c" });
        grandchild.Add(new Journal { log = log, name = "g" });
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);
        log.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, log);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch stays on; only the parent above it is off. That is why switching
        // the parent back on is enough to wake it.
        Assert.True(child.ActiveSelf);
        log.Clear();

        grandchild.SetActive(true); // still under an inactive parent: nothing wakes
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable", "g.Awake", "g.OnEnable" }, log);
        log.Clear();

        var j = child.Get<Journal>()!;
        j.Enabled = false;
        // Setting the same value again must not run OnDisable a second time.
        j.Enabled = false;
        Assert.Equal(new[] { "c.OnDisable" }, log);
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? template;
        public int spawned;
        protected internal override void Update()
        {
            // Spawning and destroying others while the loop runs.
            foreach (var other in ActiveScene.FindAll<Victim>()) Destroy(other.SceneObject);
            Spawn(template!);
            spawned++;
        }
    }

    private sealed class Victim : Behaviour
    {
        /// <summary>
        /// Static, so it counts the ticks of all copies together, and a test has to zero it before
        /// use.
        /// </summary>
        public static int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Despite its name it switches off another object, whose behaviours may still be waiting for
    /// their tick in the same pass.
    /// </summary>
    private sealed class SelfDisabler : Behaviour
    {
        public SceneObject? other;
        protected internal override void Update() => other!.SetActive(false);
    }

    [Fact]
    public void Hooks_may_spawn_destroy_and_disable_while_the_loop_runs()
    {
        Victim.Updates = 0;
        var template = Templates.Create("victim");
        template.Add<Victim>();
        new SceneObject("spawner").Add(new Spawner { template = template });
        Host.Frames(3);
        // Each copy is destroyed by the next frame's tick, which the spawner (created first) runs before the copy's.
        Assert.Equal(0, Victim.Updates);
        // Each frame destroys the copy of the frame before and spawns one, so after three frames
        // only the third is left. The template's own Victim is not found.
        Assert.Single(Host.Scene.FindAll<Victim>());

        var disabledLater = new SceneObject("later");
        var log = new List<string>();
        // The disabler was created first, so it ticks first and the journal must not tick in that frame.
        var d = new SceneObject("disabler").Add(new SelfDisabler { other = disabledLater });
        disabledLater.Add(new Journal { log = log, name = "j" });
        Host.Frame();
        Assert.DoesNotContain("j.Update", log);
        Assert.NotNull(d);
    }

    private sealed class Ticker : Behaviour
    {
        public List<string> log = new();
        public string name = "";
        protected internal override void Update() => log.Add(name + ".Update");
    }

    private sealed class LateTicker : Behaviour
    {
        public List<string> log = new();
        public string name = "";
        protected internal override void LateUpdate() => log.Add(name + ".Late");
    }

    private sealed class Idle : Behaviour
    {
    }

    private sealed class Enabler : Behaviour
    {
        public Behaviour? other;
        /// <summary>
        /// Does nothing until a test sets the target, so it can sit first in the order from the
        /// start without affecting earlier frames.
        /// </summary>
        protected internal override void Update() { if (other != null) other.Enabled = true; }
    }

    [Fact]
    public void Each_tick_runs_in_waking_order_over_those_enabled_when_it_begins()
    {
        var log = new List<string>();
        var o = new SceneObject("o");
        var enabler = o.Add(new Enabler());
        var a = o.Add(new Ticker { log = log, name = "a" });
        // Has no tick hooks; it stands among the others to show that such a behaviour leaves the
        // order alone.
        o.Add<Idle>();
        var c = o.Add(new LateTicker { log = log, name = "c" });
        var b = new SceneObject("b").Add(new Ticker { log = log, name = "b" });
        var d = o.Add(new LateTicker { log = log, name = "d" });
        Host.Frame();
        // All Update hooks come before any LateUpdate, across objects: b was added after c and
        // still ticks before it.
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Late", "d.Late" }, log);

        // Switched off before the frame: skipped. Switched back on by a tick that runs before it: not this frame.
        a.Enabled = false;
        // The callback runs ahead of the frame's ticks, so clearing the log there keeps this
        // frame's entries.
        Host.Frame(_ => log.Clear());
        Assert.Equal(new[] { "b.Update", "c.Late", "d.Late" }, log);
        b.Enabled = false;
        // The enabler woke before b and turns it on during the same Update pass, yet b must wait
        // for the next frame.
        enabler.other = b;
        log.Clear();
        Host.Frame();
        Assert.Equal(new[] { "c.Late", "d.Late" }, log);
        log.Clear();
        Host.Frame();
        Assert.Equal(new[] { "b.Update", "c.Late", "d.Late" }, log);

        // Removed or destroyed ones tick no more; a new one ticks after the others once it has started.
        Behaviour.Remove(c);
        // Both the removal and this destruction are completed by the next frame. The enabler still
        // points at b and goes on setting Enabled on it, which must not bring its tick back.
        Behaviour.Destroy(b.SceneObject);
        Host.Frame();
        o.Add(new Ticker { log = log, name = "e" });
        // Switched on after "e" was added, yet it ticks before it: the place follows first waking,
        // not the latest enabling.
        a.Enabled = true;
        log.Clear();
        Host.Frame();
        Assert.Equal(new[] { "a.Update", "e.Update", "d.Late" }, log);
    }

    private sealed class Destroyer : Behaviour
    {
        /// <summary>
        /// Asks again in every tick. The earlier request has to stand, since a delay that started
        /// over each time would never run out.
        /// </summary>
        protected internal override void Update() => Destroy(SceneObject, 1f);
    }

    [Fact]
    public void Delayed_destroy_counts_game_time()
    {
        var o = new SceneObject("x");
        o.Add<Destroyer>();
        Host.FrameTime = 0.1f;
        // Nine frames of 0.1 s make 0.9 s, short of the delay of 1 s; two more make 1.1 s.
        Host.Frames(9);
        Assert.False(o.IsDestroyed);
        Host.Frames(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Removing_a_behaviour_takes_effect_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        var o = new SceneObject("x");
        var j = o.Add(new Journal { log = log, name = "j" });
        Host.Frame();
        log.Clear();
        Behaviour.Remove(j);
        // Until the frame ends, the behaviour can still be looked up on its object.
        Assert.Same(j, o.Get<Journal>());
        Host.Frame();
        Assert.Null(o.Get<Journal>());
        Assert.Contains("j.OnDestroy", log);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Objects_marked_to_survive_stay_when_another_scene_loads()
    {
        var keep = new SceneObject("keep");
        keep.SurviveSceneLoad();
        // Not marked itself: it survives because its parent does.
        var child = new SceneObject("child", keep);
        var gone = new SceneObject("gone");
        Host.Scene.LoadScene(s => _ = new SceneObject("new"));
        Assert.False(keep.IsDestroyed);
        Assert.False(child.IsDestroyed);
        // Loading destroys the old objects at once, with no frame needed in between.
        Assert.True(gone.IsDestroyed);
        Assert.Equal(new[] { "keep", "child", "new" }, Host.Scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Searches_see_active_objects_in_creation_order()
    {
        var a = new SceneObject("a") { Tag = "Fire" };
        var b = new SceneObject("b");
        var c = new SceneObject("c") { Tag = "Fire" };
        // Tagged last, but still found before c, because creation order decides and not the order
        // of tagging.
        b.Tag = "Fire";
        a.SetActive(false);
        Assert.Same(b, Host.Scene.FindWithTag("Fire"));
        Assert.Equal(new[] { b, c }, Host.Scene.FindAllWithTag("Fire"));

        a.Add<Victim>();
        // Its object is active but the behaviour is not, which is enough to hide it. With a's
        // object switched off, only b's Victim is left for the plain search.
        c.Add<Victim>().Enabled = false;
        b.Add<Victim>();
        Assert.Same(b.Get<Victim>(), Host.Scene.FindFirst<Victim>());
        Assert.Equal(3, Host.Scene.FindAll<Victim>(includeInactive: true).Count);

        // Builds the chain a, p, g, so the searches have to cross more than one level. As a is
        // inactive, g is too, and the downward search needs the flag to see it.
        var grand = new SceneObject("g", new SceneObject("p", a));
        grand.Add<Spawner>();
        Assert.Null(a.GetInChildren<Spawner>());
        Assert.NotNull(a.GetInChildren<Spawner>(includeInactive: true));
        // The upward search finds a's Victim without a flag, although a is switched off.
        Assert.Same(a.Get<Victim>(), grand.GetInParent<Victim>());
    }
}
