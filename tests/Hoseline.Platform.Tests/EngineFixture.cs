using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Platform.Tests;

/// <summary>Base of every test: a fresh engine, a private data folder, hook failures rethrown.</summary>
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
        Scene.Scene.RethrowHookFailures = false;
        Engine.Reset();
        DataFolder.Override(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
