/*
 * Checks Behaviour.Listen, which is given a way to join an event, a way to leave it and the
 * handler, and then ties the subscription to the enabled state of the behaviour. Hearer logs what
 * it hears and Witness counts the subscribers from inside its own hooks. Both use the event Ping,
 * and the tests raise it between state changes to see who is in it and in what order. A destroyed
 * object is looked at only after a Host frame.
 */
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class ListenTests : EngineTest
{
    // Kept per game, as the game's own events are, so tests running beside this one never hear it.
    private static event Action<string>? Ping { add => PingHandlers.Add(value); remove => PingHandlers.Remove(value); }
    private static readonly GameEvent<Action<string>> PingHandlers = new(nameof(Ping));

    private static void Raise(string what) => PingHandlers.Handlers?.Invoke(what);

    /// <summary>
    /// Handlers may be null when nobody has joined, which counts as 0.
    /// </summary>
    private static int Subscribers => PingHandlers.Handlers?.GetInvocationList().Length ?? 0;

    /// <summary>Declares its subscription once and has no disable hook of its own: the scene must still end it.</summary>
    private sealed class Hearer : Behaviour
    {
        public List<string> log = new();
        public string name = "";
        /// <summary>
        /// Must be set before the behaviour is added, because Awake already reads it; the tests do
        /// so in the initializer.
        /// </summary>
        public bool declareInStart;

        protected internal override void Awake()
        {
            // Declared before the behaviour is enabled, so the joining itself comes with enabling.
            if (!declareInStart) Listen(h => Ping += h, h => Ping -= h, (Action<string>)Heard);
        }

        protected internal override void Start()
        {
            if (!declareInStart) return;
            // Declared twice, as an enable hook would on every enable: still in once.
            for (int i = 0; i < 2; i++) Listen(h => Ping += h, h => Ping -= h, (Action<string>)Heard);
        }

        private void Heard(string what) => log.Add($"{name}:{what}");
    }

    /// <summary>Notes whether it is in the event while its enable and disable hooks run.</summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Declared in Awake because that runs ahead of OnEnable, whose count should already
        /// include this behaviour.
        /// </summary>
        protected internal override void Awake() => Listen(h => Ping += h, h => Ping -= h, (Action<string>)Heard);
        protected internal override void OnEnable() => seen.Add($"enable sees {Subscribers}");
        protected internal override void OnDisable() => seen.Add($"disable sees {Subscribers}");

        private void Heard(string what) { }
    }

    [Fact]
    public void A_subscription_follows_enable_disable_and_destruction_without_a_disable_hook()
    {
        var log = new List<string>();
        var obj = new SceneObject("a");
        var a = obj.Add(new Hearer { log = log, name = "a" });
        Raise("1");
        a.Enabled = false;
        Raise("2");
        a.Enabled = true;
        // Enabling what is enabled must not join again, or "a:3" would be logged twice.
        a.Enabled = true;
        Raise("3");
        // Hiding the object ends the subscription as switching off the behaviour does, though
        // a.Enabled is not touched.
        obj.SetActive(false);
        Raise("4");
        obj.SetActive(true);
        Raise("5");
        Assert.Equal(new[] { "a:1", "a:3", "a:5" }, log);
        Assert.Equal(1, Subscribers);

        Behaviour.Destroy(obj);
        Host.Frame();
        Assert.Equal(0, Subscribers);
    }

    [Fact]
    public void Subscribers_are_called_in_the_order_they_last_joined()
    {
        var log = new List<string>();
        var a = new SceneObject("a").Add(new Hearer { log = log, name = "a" });
        var b = new SceneObject("b").Add(new Hearer { log = log, name = "b" });
        Raise("1");
        // Leaving and joining again puts a behind b, so the second raise logs "b:2" before "a:2".
        a.Enabled = false;
        a.Enabled = true;
        Raise("2");
        Assert.Equal(new[] { "a:1", "b:1", "b:2", "a:2" }, log);
        Behaviour.Destroy(a.SceneObject);
        Behaviour.Destroy(b.SceneObject);
        Host.Frame();
        Assert.Equal(0, Subscribers);
    }

    [Fact]
    public void Declared_while_enabled_it_joins_at_once_and_only_once()
    {
        var log = new List<string>();
        var a = new SceneObject("a").Add(new Hearer { log = log, name = "a", declareInStart = true });
        // Start has not run before the first frame, so nothing is declared yet and this raise goes
        // unheard.
        Raise("before start");
        Host.Frame();
        Raise("1");
        a.Enabled = false;
        a.Enabled = true;
        Raise("2");
        Assert.Equal(new[] { "a:1", "a:2" }, log);
        Assert.Equal(1, Subscribers);
        // Removes only the behaviour and leaves its object; the subscription must end all the
        // same.
        Behaviour.Remove(a);
        Host.Frame();
        Assert.Equal(0, Subscribers);
    }

    [Fact]
    public void The_enable_hook_runs_joined_and_the_disable_hook_before_leaving()
    {
        var w = new SceneObject("w").Add(new Witness());
        w.Enabled = false;
        // A 1 in both places means that joining comes before the enable hook and leaving after the
        // disable hook, so a handler can still be called while either runs.
        Assert.Equal(new[] { "enable sees 1", "disable sees 1" }, w.seen);
        Assert.Equal(0, Subscribers);
    }
}
