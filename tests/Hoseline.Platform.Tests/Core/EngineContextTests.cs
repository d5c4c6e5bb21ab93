/*
 * Checks the life of a game context: what Engine.Reset runs and clears, which context is current
 * on which thread, and what LeakCheck finds in a game that has ended. Goodbye and Subscriber are
 * small behaviours whose hooks leave traces to compare, in a log or in per-game statics. Tests
 * that need the ended game take Engine.Context before the reset, because the reset puts another in
 * its place. OnOtherThread supplies a thread on which no game is current, and a HeadlessHost made
 * there starts a separate one.
 */
using System.Numerics;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Tests.Shared;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Core;

/// <summary>A reset ends the running game through its hooks and starts a fresh one with nothing carried over.</summary>
public class EngineContextTests : EngineTest
{
    /// <summary>Writes its last hooks down.</summary>
    private sealed class Goodbye : Behaviour
    {
        /// <summary>
        /// The tests put one common list into several objects, so the order of hooks across objects
        /// can be compared.
        /// </summary>
        public List<string> log = new();
        public bool failOnDisable;
        protected internal override void OnDisable()
        {
            log.Add(SceneObject.Name + ".OnDisable");
            // Thrown after the log entry, so the hook is known to have run before it failed.
            if (failOnDisable) throw new InvalidOperationException("broken disable");
        }

        protected internal override void OnDestroy() => log.Add(SceneObject.Name + ".OnDestroy");
    }

    [Fact]
    public void A_reset_runs_disable_then_destroy_on_every_object_also_those_kept_across_scene_loads_but_not_on_templates()
    {
        var log = new List<string>();
        var root = new SceneObject("root");
        root.Add(new Goodbye { log = log });
        new SceneObject("child", root).Add(new Goodbye { log = log });
        var kept = new SceneObject("kept") { surviveSceneLoad = true };
        kept.Add(new Goodbye { log = log });
        var hidden = new SceneObject("hidden");
        hidden.Add(new Goodbye { log = log });
        // Hiding runs OnDisable at once; the log is cleared below, so only the hooks run by the
        // reset are compared.
        hidden.SetActive(false);
        // The template's hooks must not appear in the log, yet the template itself ends up
        // destroyed.
        var template = Templates.Create("template");
        template.Add(new Goodbye { log = log });
        var pending = new SceneObject("pending");
        pending.Add(new Goodbye { log = log });
        // Only marks the object: no frame follows, so its hooks are still due when the reset
        // comes, and they run last.
        Behaviour.Destroy(pending);
        log.Clear();

        Engine.Reset();

        // Children go first; a hidden object was disabled already and is only destroyed.
        Assert.Equal(new[]
        {
            "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy",
            "kept.OnDisable", "kept.OnDestroy", "hidden.OnDestroy", "pending.OnDisable", "pending.OnDestroy",
        }, log);
        Assert.Empty(Scene.Scene.Active.Objects);
        Assert.True(root.IsDestroyed && kept.IsDestroyed && template.IsDestroyed);
    }

    [Fact]
    public void A_hook_failing_during_the_reset_is_reported_after_the_rest_went_down_and_the_fresh_game_is_in_place()
    {
        var log = new List<string>();
        new SceneObject("broken").Add(new Goodbye { log = log, failOnDisable = true });
        new SceneObject("fine").Add(new Goodbye { log = log });
        var old = Engine.Context;

        var e = Assert.Throws<HookFailureException>(() => Engine.Reset());

        Assert.Contains("broken disable", e.Message);
        Assert.Contains("fine.OnDestroy", log);
        // The reset threw, but the exchange of games was still completed.
        Assert.NotSame(old, Engine.Context);
        Assert.Empty(Scene.Scene.Active.Objects);
    }

    [Fact]
    public void Nothing_a_game_changed_survives_a_reset()
    {
        // Taken before anything is changed. It also draws one random number, so the later
        // comparison holds only if the reset restarts the sequence as well.
        var fresh = Snapshot();
        GameTime.TimeScale = 0.25f;
        GameTime.FixedDeltaTime = 0.01f;
        GameTime.TargetFrameRate = 30;
        Host.Frames(3);
        PhysicsApi.gravity = new Vector3(0, -1, 0);
        PhysicsApi.queriesHitTriggers = false;
        Screen.Width = 100;
        RenderSettings.fog = false;
        RenderSettings.lightColor = Color.Red;
        ShaderGlobals.SetFloat("_PlayerPos", 3f);
        new SceneObject("eye").Add<Camera>();
        AudioListener.volume = 0.2f;
        Haptics.Play(HapticPattern.Light);
        Haptics.Enabled = false;
        GameClock.Current = new ManualClock(new DateTime(2020, 1, 1));
        GameInput.Backend = new ScriptedInput();
        Engine.Draw = () => { };
        for (int i = 0; i < 5; i++) GameRandom.NextUInt();

        Engine.Reset();

        Assert.Equal(fresh, Snapshot());
        // The draw callback, the input backend and the clock are not part of the snapshot and are
        // checked one by one.
        Assert.Null(Engine.Draw);
        Assert.Null(GameInput.Backend);
        Assert.IsType<SystemClock>(GameClock.Current);
    }

    /// <summary>
    /// Call it once per game when comparing: NextUInt moves the generator on, so a second snapshot
    /// of the same untouched game would differ.
    /// </summary>
    private static string Snapshot() => string.Join("; ",
        GameTime.TimeScale, GameTime.FixedDeltaTime, GameTime.TargetFrameRate, GameTime.Time, GameTime.FrameCount,
        PhysicsApi.gravity, PhysicsApi.queriesHitTriggers, Screen.Width, Screen.Height,
        RenderSettings.fog, RenderSettings.lightColor, ShaderGlobals.GetFloat("_PlayerPos"), Camera.main == null,
        AudioListener.volume, Haptics.TotalRequests, Haptics.Enabled, GameRandom.NextUInt(), GameRandom.CurrentSeed);

    /// <summary>Joins a static event when enabled; leaves when disabled only if told to.</summary>
    private sealed class Subscriber : Behaviour
    {
        // Kept per game, as the game's own singletons and events are.
        public static event Action? Ping { add => PingHandlers.Add(value); remove => PingHandlers.Remove(value); }
        /// <summary>
        /// Both statics are only handles; the handlers and the instance behind them belong to the
        /// current game, which is why LeakCheck is given a game to look in.
        /// </summary>
        private static readonly GameEvent<Action> PingHandlers = new(nameof(Ping));
        public static Subscriber? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
        private static readonly PerGame<Subscriber> TheInstance = new(nameof(Instance));
        /// <summary>
        /// Turned off, the handler stays in Ping after the object is destroyed, which is one leak;
        /// clearsInstance does the same for the singleton.
        /// </summary>
        public bool leaves = true;
        public bool clearsInstance = true;

        protected internal override void Awake() => Instance = this;
        protected internal override void OnEnable() => Ping += Pong;
        protected internal override void OnDisable() { if (leaves) Ping -= Pong; }
        /// <summary>
        /// The comparison keeps an object that goes late from wiping out an instance that has since
        /// taken its place.
        /// </summary>
        protected internal override void OnDestroy() { if (clearsInstance && Instance == this) Instance = null; }
        private void Pong() { }
        public static void Raise() => PingHandlers.Handlers?.Invoke();
    }

    /// <summary>
    /// The last number adds one for each flag that is false, so two false flags give 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 2)]
    public void The_leak_check_finds_a_subscriber_that_never_left_and_a_singleton_that_outlived_its_object(bool leaves, bool clearsInstance, int leaks)
    {
        new SceneObject("listener").Add(new Subscriber { leaves = leaves, clearsInstance = clearsInstance });
        Subscriber.Raise();
        // Must be read before the reset; afterwards Engine.Context is the new game, in which
        // nothing has leaked.
        var game = Engine.Context;

        Engine.Reset();

        var found = LeakCheck.Find(game, typeof(EngineContextTests).Assembly);
        Assert.Equal(leaks, found.Count);
        Assert.All(found, f => Assert.Contains("Subscriber", f));
        // Found once, cleared: the next test starts clean.
        Assert.Empty(LeakCheck.Find(game, typeof(EngineContextTests).Assembly));
    }

    // Runs work on a thread of its own that carries no game from this one, as a second game in the process would.
    private static T OnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        // An exception that left a raw thread would end the process, so it is carried back and
        // thrown again on the caller's thread, as the inner exception.
        Exception? failed = null;
        Thread thread;
        // A new thread normally inherits the execution context and with it any AsyncLocal values,
        // so this test's game could come along. Starting the thread inside the block prevents
        // that, and leaving the block turns the flow on again for this thread.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try { result = work(); } catch (Exception e) { failed = e; }
            });
            thread.Start();
        }
        // Until the thread has ended, neither result nor failed may be read.
        thread.Join();
        if (failed != null) throw new InvalidOperationException("the other thread failed", failed);
        return result;
    }

    /// <summary>
    /// One slot declared once, with a value per game: two games can hold different objects in it at
    /// the same time.
    /// </summary>
    private static readonly PerGame<SceneObject> Marked = new("Marked");

    [Fact]
    public void Where_no_game_was_started_reading_the_current_one_is_a_clear_error_not_a_fresh_game()
    {
        var (none, message) = OnOtherThread(() =>
        {
            var e = Assert.Throws<InvalidOperationException>(() => GameTime.Time);
            // Looked at after the failed read, so it also shows that the read did not start a
            // game.
            return (EngineContext.CurrentOrNull == null, e.Message);
        });

        Assert.True(none);
        Assert.Contains("no game is running", message);
    }

    [Fact]
    public void A_game_started_on_another_thread_is_its_own_and_leaves_this_one_as_it_was()
    {
        var mine = Engine.Context;
        GameTime.TimeScale = 0.5f;
        var here = new SceneObject("here");
        Marked.Value = here;

        var (scale, marked, frames) = OnOtherThread(() =>
        {
            // Making the host starts a game on this thread; without it the next line would throw.
            var host = new HeadlessHost(seed: 3);
            GameTime.TimeScale = 2f;
            Marked.Value = new SceneObject("there");
            host.Frames(5);
            // Copied into plain values before the reset clears them.
            var seen = (GameTime.TimeScale, Marked.Value!.Name, GameTime.FrameCount);
            Engine.Reset();
            return seen;
        });

        Assert.Equal((2f, "there", 5), (scale, marked, frames));
        Assert.Same(mine, Engine.Context);
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.Same(here, Marked.Value);
        // The five frames ran in the other game, so this one has counted none.
        Assert.Equal(0, GameTime.FrameCount);
        Marked.Value = null;
    }

    [Fact]
    public void A_scratch_game_is_torn_down_after_its_work_and_the_game_that_ran_before_is_current_again()
    {
        var mine = Engine.Context;
        // Hands the inner context out, so its teardown can be checked once the work has returned.
        var seenInside = Engine.InScratchGame(() =>
        {
            _ = new SceneObject("scratch");
            return Engine.Context;
        });

        Assert.NotSame(mine, seenInside);
        Assert.True(seenInside.IsTornDown);
        Assert.Same(mine, Engine.Context);
        // Where no game ran before, none runs after.
        Assert.Null(OnOtherThread(() =>
        {
            Engine.InScratchGame(() => 1);
            return EngineContext.CurrentOrNull;
        }));
    }
}
