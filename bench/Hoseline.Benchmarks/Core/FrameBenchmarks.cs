using BenchmarkDotNet.Attributes;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Core;

/// <summary>One frame of the engine loop with 2,000 behaviours that tick every frame and physics step.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update()
        {
            angle += Platform.Timing.GameTime.DeltaTime;
            SceneObject.LocalPosition = new System.Numerics.Vector3(angle, 0, 0);
        }

        protected internal override void FixedUpdate() => angle *= 0.999f;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        for (int i = 0; i < 2000; i++) new SceneObject("s" + i).Add<Spinner>();
        _host.Frames(10); // warm up: start hooks done
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
