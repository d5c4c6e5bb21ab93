using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Tests;

/// <summary>
/// Base of every game test: a fresh engine and headless host, a private data folder, the game's static events
/// and singletons cleared before and after, hook failures rethrown so a broken behaviour fails the test.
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
        GameStatics.Reset();
        Host = new HeadlessHost(seed: 1, dataFolder: DataDir);
        Platform.Scene.Scene.RethrowHookFailures = true;
    }

    public virtual void Dispose()
    {
        Platform.Scene.Scene.RethrowHookFailures = false;
        Engine.Reset();
        GameStatics.Reset();
        DataFolder.Override(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
