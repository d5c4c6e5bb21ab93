using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests;

/// <summary>
/// Base of every test: a fresh engine, a private data folder, hook failures rethrown. At the end the game is torn
/// down the way a reset does it (disable and destroy hooks run, failures in them fail the test) and nothing may be
/// left subscribed to a static event or held by a static field.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoseline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ToFile = false;
        Log.ToStandardError = false;
        Host = new HeadlessHost(seed: 1, dataFolder: DataDir);
        Scene.Scene.RethrowHookFailures = true;
    }

    public virtual void Dispose()
    {
        // The game this test ran is the one judged: others may be running beside it.
        var game = EngineContext.CurrentOrNull;
        try
        {
            Engine.Reset();
        }
        finally
        {
            Scene.Scene.RethrowHookFailures = false;
            DataFolder.Override(null);
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            GC.SuppressFinalize(this);
        }
        LeakCheck.AssertNone(game, typeof(Engine).Assembly);
    }
}
