using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoseline.Benchmarks.Physics;

/// <summary>
/// One physics step of a busy level: 300 static boxes (ground and props), 300 fire-like trigger spheres on kinematic
/// bodies without gravity, 50 dynamic bodies thrown about. Beside it, a bare Jitter2 world stepping the same bodies
/// without any trigger work. Sleeping is switched off in both so the dynamic bodies keep costing what they cost in motion.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBenchmarks
{
    private const float Step = 0.02f;
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private World _bare = null!;
    private readonly List<Rigidbody> _dynamic = new();
    private readonly List<RigidBody> _bareDynamic = new();
    private int _steps;

    // The level's layout, shared by both worlds.
    private static IEnumerable<(Vector3 Pos, Vector3 Size)> StaticBoxes()
    {
        yield return (new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        for (int i = 0; i < 299; i++)
            yield return (new Vector3(-36 + 4 * (i % 19), 0.75f, -30 + 4 * (i / 19)), new Vector3(1.5f, 1.5f, 0.5f));
    }

    private static IEnumerable<Vector3> Fires()
    {
        for (int i = 0; i < 300; i++)
            yield return new Vector3(-35 + 4 * (i % 19) + 0.3f * (i % 3), 0.5f, -29.5f + 4 * (i / 19) - 0.4f * (i % 2));
    }

    private static Vector3 DropPoint(int i, int round) => new(-10 + 2.1f * (i % 10), 3 + (i / 10) + 0.01f * round, -5 + 2.3f * (i / 10));

    [GlobalSetup(Target = nameof(GameStep))]
    public void SetupGame()
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        foreach (var (pos, size) in StaticBoxes())
            new SceneObject("box") { Position = pos }.Add(new BoxCollider { size = size });
        foreach (var pos in Fires())
        {
            var fire = new SceneObject("fire") { Position = pos, Tag = "Fire" };
            fire.Add(new SphereCollider { radius = 0.6f, isTrigger = true });
            fire.Add(new Rigidbody { isKinematic = true, useGravity = false });
        }
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("body") { Position = DropPoint(i, 0) };
            if (i % 2 == 0) o.Add(new SphereCollider { radius = 0.3f });
            else o.Add(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
            _dynamic.Add(o.Add(new Rigidbody()));
        }
        _physics = _host.Scene.Physics;
        _physics.Step(Step); // builds the Jitter world
        _physics.JitterWorld!.AllowDeactivation = false;
        for (int i = 0; i < 100; i++) GameStep();
    }

    [GlobalSetup(Target = nameof(BareJitterStep))]
    public void SetupBare()
    {
        _bare = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        foreach (var (pos, size) in StaticBoxes())
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.MotionType = MotionType.Static;
        }
        foreach (var pos in Fires())
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new SphereShape(0.6f));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.MotionType = MotionType.Kinematic;
        }
        for (int i = 0; i < 50; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new SphereShape(0.3f) : new BoxShape(0.5f));
            var p = DropPoint(i, 0);
            b.Position = new JVector(p.X, p.Y, p.Z);
            _bareDynamic.Add(b);
        }
        for (int i = 0; i < 100; i++) BareJitterStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        Hoseline.Platform.Hosting.Engine.Reset();
    }

    /// <summary>Our step: pose sync, Jitter step, write-back, trigger pairs and their notifications.</summary>
    [Benchmark]
    public void GameStep()
    {
        // Every two seconds the bodies are thrown up again, so the pile never settles into a cheap state.
        if (++_steps % 100 == 0)
            for (int i = 0; i < _dynamic.Count; i++) _dynamic[i].velocity = new Vector3(0, 6, 0);
        _physics.Step(Step);
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep()
    {
        if (++_steps % 100 == 0)
            for (int i = 0; i < _bareDynamic.Count; i++) _bareDynamic[i].Velocity = new JVector(0, 6, 0);
        _bare.Step(Step, false);
    }
}
