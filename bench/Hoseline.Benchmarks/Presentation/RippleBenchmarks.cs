using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Presentation;

/// <summary>
/// One frame of a rippling sheet of 64×64 cells (65×65 vertices, 8,192 triangles) with the band covering every ring, so
/// every vertex takes the wave: heights, the mesh write and its normals, as the frame tick does. Beside it the normals
/// alone, the part of the frame that does not depend on the wave.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RippleBenchmarks
{
    private const float Frame = 1f / 60f;
    private HeadlessHost _host = null!;
    private RippleSheet _sheet = null!;
    private EditableMesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        var o = new SceneObject("Sheet");
        var filter = o.Add(new MeshFilter { sharedMesh = EditableMesh.Grid(8f, 8f, 64, 64) });
        _sheet = o.Add(new RippleSheet { meshFilter = filter, minRadius = 0f, maxRadius = 1f, growMultipl = 0f });
        _host.Frame();
        _mesh = _sheet.mesh!;
        for (int i = 0; i < 100; i++) RippleFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => Hoseline.Platform.Hosting.Engine.Reset();

    /// <summary>What the sheet's frame tick does: the timer, the ripple step over every vertex, the band's growth.</summary>
    [Benchmark]
    public void RippleFrame()
    {
        _sheet.timer += Frame;
        _sheet.Step();
        _sheet._minR += Frame * _sheet.growMultipl;
        _sheet._maxR += Frame * _sheet.growMultipl;
    }

    [Benchmark(Baseline = true)]
    public void NormalsOnly() => _mesh.RecalculateNormals();
}
