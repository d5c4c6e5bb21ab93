using System.Reflection;
using System.Runtime.CompilerServices;
using Hoseline.Game.Replays;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Game.Tests;

/// <summary>
/// Base of every game test: a fresh engine and headless host, a private data folder, hook failures rethrown so a
/// broken behaviour fails the test. At the end the game is torn down the way a reset does it (every object destroyed,
/// disable and destroy hooks run) and no static event of the game or the platform may keep a subscriber, no
/// singleton its <c>Instance</c>.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;

    protected GameTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoseline-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ToFile = false;
        Log.ToStandardError = false;
        Host = new HeadlessHost(seed: 1, dataFolder: DataDir);
        Platform.Scene.Scene.RethrowHookFailures = true;
    }

    private readonly List<(EventInfo Event, Delegate Handler)> _listening = new();

    /// <summary>
    /// Joins the static event <paramref name="eventName"/> of <paramref name="owner"/> for the rest of the test, the way
    /// a test watches the game; the test leaves it at its end, before the leak check.
    /// </summary>
    protected void Listen<T>(Type owner, string eventName, T handler) where T : Delegate
    {
        var ev = owner.GetEvent(eventName, BindingFlags.Public | BindingFlags.Static)
            ?? throw new ArgumentException($"{owner.Name} has no static event {eventName}");
        ev.AddEventHandler(null, handler);
        _listening.Add((ev, handler));
    }

    private ReplayRecorder? _recorder;

    /// <summary>
    /// Records the game from here on (call before the main scene is built), so that a failure can be watched:
    /// see <see cref="AssertOrSaveReplay"/>. The level is the shipped catalogue unless a level file or text is given.
    /// </summary>
    protected void RecordReplay(string? levelFile = null, string? levelText = null, string? levelName = null) =>
        _recorder = GameReplay.StartRecording(GameRandom.CurrentSeed, levelFile, levelText, levelName);

    /// <summary>
    /// Asserts <paramref name="ok"/>; when it does not hold, the game recorded so far is written to a replay file first,
    /// and the failure says where it is and how to watch it.
    /// </summary>
    protected void AssertOrSaveReplay(bool ok, string message, [CallerMemberName] string test = "")
    {
        if (ok) return;
        if (_recorder == null) Assert.Fail(message);
        var dir = Path.Combine(AppContext.BaseDirectory, "replays");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{GetType().Name}.{test}.replay");
        _recorder!.Replay.Save(path);
        Assert.Fail($"{message}\nreplay of this game (end state {GameReplay.EndStateHash()}): {path}\nwatch it: dotnet run --project src/Hoseline.Desktop -c Release -- --replay {path}");
    }

    public virtual void Dispose()
    {
        foreach (var (ev, handler) in _listening) ev.RemoveEventHandler(null, handler);
        _listening.Clear();
        // The game this test ran is the one judged: others may be running beside it.
        var game = EngineContext.CurrentOrNull;
        try
        {
            Engine.Reset();
        }
        finally
        {
            Platform.Scene.Scene.RethrowHookFailures = false;
            DataFolder.Override(null);
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            GC.SuppressFinalize(this);
        }
        LeakCheck.AssertNone(game, typeof(Setup.MainScene).Assembly, typeof(Engine).Assembly);
    }
}
