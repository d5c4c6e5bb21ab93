using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hoseline.Game.Character;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Physics;

/// <summary>
/// One physics step of the firefighter's ragdoll (11 bodies, 10 joints: ball sockets with cone and twist limits, hinges
/// with limits) tumbling on a ground box, thrown up again every two seconds so it never rests; sleeping is off. Beside it
/// the same 11 bodies with no joints (loose limbs falling the same way), which shows what the joints add.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RagdollBenchmarks
{
    private const float Step = 0.02f;
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<Rigidbody> _bodies = new();
    private int _steps;

    private void Build(bool joints)
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        new SceneObject("ground") { Position = new Vector3(0f, -0.5f, 0f) }.Add(new BoxCollider { size = new Vector3(20f, 1f, 20f) });
        var holder = new SceneObject("holder");
        var ragdoll = RagdollTemplates.Build(holder);
        if (!joints)
            foreach (var j in ragdoll.GetAllInChildren<Joint>()) Behaviour.Remove(j);
        _host.Frame();
        _bodies.AddRange(ragdoll.GetAllInChildren<Rigidbody>());
        _physics = _host.Scene.Physics;
        _physics.Step(Step);
        _physics.JitterWorld!.AllowDeactivation = false;
        for (int i = 0; i < 200; i++) Tick();
        if (joints && _physics.JointCount != 10) throw new InvalidOperationException($"{_physics.JointCount} joints");
    }

    [GlobalSetup(Target = nameof(RagdollStep))]
    public void SetupRagdoll() => Build(joints: true);

    [GlobalSetup(Target = nameof(LooseLimbsStep))]
    public void SetupLoose() => Build(joints: false);

    [GlobalCleanup]
    public void Cleanup() => Hoseline.Platform.Hosting.Engine.Reset();

    private void Tick()
    {
        if (++_steps % 100 == 0)
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].velocity = new Vector3(0.5f * (i % 3 - 1), 5f, 0.3f);
        _physics.Step(Step);
    }

    /// <summary>Our step with the ragdoll: pose sync, Jitter step with the joints, write-back, trigger pass.</summary>
    [Benchmark]
    public void RagdollStep() => Tick();

    [Benchmark(Baseline = true)]
    public void LooseLimbsStep() => Tick();
}
