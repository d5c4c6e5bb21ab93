using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Core;

/// <summary>
/// One frame of the engine loop with 2,000 behaviours that tick every frame and physics step. With
/// <see cref="Bodies"/> each of them also carries a sphere collider on a kinematic body that it moves, so the physics
/// step has 2,000 bodies to bring up to their objects and step (2 units apart: no contacts); without, the step has
/// nothing to do and the frame is the tick loop alone.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class FrameBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        public float row;
        protected internal override void Update()
        {
            angle += Platform.Timing.GameTime.DeltaTime;
            SceneObject.LocalPosition = new Vector3(MathF.Sin(angle), 0, row);
        }

        protected internal override void FixedUpdate() => angle *= 0.999f;
    }

    [Params(false, true)]
    public bool Bodies { get; set; }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Add(new Spinner { row = i * 2f });
            if (!Bodies) continue;
            o.Add(new SphereCollider { radius = 0.25f });
            o.Add(new Rigidbody { isKinematic = true, useGravity = false });
        }
        _host.Frames(10); // warm up: start hooks done, bodies built
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => _host.Frame();
}
