using BenchmarkDotNet.Attributes;
using Hoseline.Game.Profile;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Profile;

/// <summary>
/// One save of the profile, as every coin pick-up does it: the record encoded and the file replaced atomically
/// (temporary file flushed to disk, then renamed over the old one). Encode alone shows what the format costs.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private Player _player = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        _folder = Path.Combine(Path.GetTempPath(), "hoseline-bench-save-" + Environment.ProcessId);
        _ = new HeadlessHost(seed: 1, dataFolder: _folder);
        _player = new SceneObject("Profile").Add<Player>();
        _player.LoadPlayer();
        _player.coins = 1234;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public void SavePlayer()
    {
        _player.coins++;
        _player.SavePlayer();
    }

    [Benchmark]
    public int EncodeOnly() => SaveSystem.Encode(new PlayerData(_player)).Length;
}
