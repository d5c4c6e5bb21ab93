using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoseline.Desktop;
using Hoseline.Desktop.Rendering;
using Hoseline.Desktop.Startup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Services;
using Hoseline.Samples;
using Raylib_cs;
using PCamera = Hoseline.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Hoseline.Benchmarks.Rendering;

/// <summary>
/// One frame of the showcase loaded with 2,000 props and about 500 particles, in a real window (run it under a
/// virtual screen: xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- --filter '*ShowcaseFrame*').
/// What each side draws:
/// <list type="bullet">
/// <item><c>Ours</c> / <c>OursWithoutSupersampling</c>: the whole game frame (the simulation step, then sky gradient,
/// every prop lit by the sun and ambient light with its own colour and glow, blob shadows, fog, particles, beams and
/// the interface), at 2x and at 1x the window's pixels.</item>
/// <item><c>OursWithoutCulling</c>: the 2x frame with everything listed and drawn, in view or not.</item>
/// <item><c>BareLoop</c> (baseline): the same props one mesh draw each in their colours, unlit, and the same particles
/// as billboards; no sky, shadows, lighting, fog or interface, no simulation.</item>
/// <item><c>BareInstancedLoop</c>: the same props with Raylib's instancing, one flat colour, unlit; the particles.</item>
/// <item><c>BareLitInstancedLoop</c>: the same props instanced with a lit shader comparable to ours (per pixel: flat
/// face normal, sun and sky/ground ambient light, distance fog), one colour per mesh kind; the particles. The
/// showcase at 1x is compared with this one.</item>
/// </list>
/// All sides use the renderer's lean meshes and the same camera.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class ShowcaseFrameBenchmarks
{
    private const int Props = 2000;
    private const int ExtraFires = 8;
    private const float Frame = 1f / 60f;

    private FrameRenderer? _renderer;
    private BareScene? _bare;

    [GlobalSetup(Targets = [nameof(Ours), nameof(OursWithoutSupersampling), nameof(OursWithoutCulling)])]
    public void SetUpOurs()
    {
        OpenWindow();
        _renderer = new FrameRenderer();
        Engine.Draw = _renderer.Draw;
        _renderer.Supersample = 2;
    }

    [GlobalSetup(Targets = [nameof(BareLoop), nameof(BareInstancedLoop), nameof(BareLitInstancedLoop)])]
    public void SetUpBare()
    {
        OpenWindow();
        _bare = new BareScene();
    }

    /// <summary>
    /// The showcase frame at 1x and the lit instanced bare loop, alternated frame by frame in one window, so the
    /// machine's load falls on both alike: median, 99th percentile and worst of each and their ratio; a third frame
    /// in each round runs the showcase's simulation without drawing, to show what of the frame is drawing.
    /// <c>xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- showcase-pair [rounds] [FILE.png]</c>
    /// (with a file: the showcase frame after the last round is saved there).
    /// </summary>
    public static void Pair(int rounds, string? screenshot = null)
    {
        OpenWindow();
        var renderer = new FrameRenderer { Supersample = 1 };
        Engine.Draw = renderer.Draw;
        var bare = new BareScene();
        for (int i = 0; i < 30; i++)
        {
            Engine.RunFrame(Frame);
            bare.Draw(instanced: true, lit: true);
        }
        var ours = new double[rounds];
        var lit = new double[rounds];
        var sim = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            ours[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The same frame's simulation without drawing, to tell the two apart.
            Engine.Draw = null;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            sim[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Engine.Draw = renderer.Draw;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bare.Draw(instanced: true, lit: true);
            lit[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var drawn = Describe(renderer.World.List);
        if (screenshot != null)
        {
            // One more frame of ours, saved, to compare how it looks before and after a change to the renderer.
            renderer.CapturePath = screenshot;
            Engine.RunFrame(Frame);
        }
        Engine.Draw = null;
        renderer.Dispose();
        bare.Dispose();
        Raylib.CloseWindow();
        Array.Sort(ours);
        Array.Sort(lit);
        Array.Sort(sim);
        int p99 = (int)(rounds * 0.99);
        Console.WriteLine($"showcase frame at 1x vs lit instanced bare loop, {rounds} alternated frames:");
        Console.WriteLine($"  showcase 1x (simulation + drawing)  median {ours[rounds / 2]:0.00} ms  p99 {ours[p99]:0.00} ms  worst {ours[^1]:0.00} ms");
        Console.WriteLine($"  bare lit instanced (drawing)        median {lit[rounds / 2]:0.00} ms  p99 {lit[p99]:0.00} ms  worst {lit[^1]:0.00} ms");
        Console.WriteLine($"  showcase simulation alone           median {sim[rounds / 2]:0.00} ms  p99 {sim[p99]:0.00} ms  worst {sim[^1]:0.00} ms");
        Console.WriteLine($"  ratio: median {ours[rounds / 2] / lit[rounds / 2]:0.00}x, p99 {ours[p99] / lit[p99]:0.00}x; " +
                          $"drawing alone (median showcase minus median simulation) {(ours[rounds / 2] - sim[rounds / 2]) / lit[rounds / 2]:0.00}x");
        Console.WriteLine($"  the showcase draws (its last frame): {drawn}");
        Console.WriteLine($"  the bare loop draws: all {bare.PropCount} mesh renderers (none culled) in one instanced draw per mesh kind, lit per pixel " +
                          $"(flat face normal, sun, sky/ground ambient, fog) in one colour per kind; {bare.ParticleCount} particles as " +
                          "additive textured billboards without fog; a plain clear for the sky; no shadows, decals, per-prop colour or glow, " +
                          "screen-door test, interface or simulation");
    }

    private static string Describe(WorldDrawList l)
    {
        int lit = 0, door = 0, seeThrough = 0;
        for (int k = 0; k < WorldDrawList.KindCount; k++)
        {
            lit += l.Meshes(Hoseline.Platform.Rendering.BlendMode.Opaque, (MeshKind)k).Count;
            door += l.ScreenDoorMeshes((MeshKind)k).Count;
            seeThrough += l.Meshes(Hoseline.Platform.Rendering.BlendMode.Alpha, (MeshKind)k).Count + l.Meshes(Hoseline.Platform.Rendering.BlendMode.Additive, (MeshKind)k).Count;
        }
        return $"the gradient sky; {lit + door} opaque lit instances in view ({door} with the screen-door test) in their own colours and glow, " +
               $"{seeThrough} see-through ones; {l.Shadows.Count} blob shadows; {l.Decals.Count} decals; {l.AlphaEffects.Count} blended quads " +
               $"(smoke, splash, pouring water, the jet) and {l.AdditiveEffects.Count} glowing ones (flames), all fogged; the interface " +
               $"(labels with outlines, panels, buttons, gauges, icons, the joystick); left out: {l.CulledCount} primitives and shadows out of view, {l.FoggedCount} meshes, shadows and glows wholly in the full fog (drawn, they would take the colour of what is behind them)";
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Engine.Draw = null;
        _renderer?.Dispose();
        _bare?.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>A whole frame of ours: the simulation (particles move, props bob) and the drawing, supersampled.</summary>
    [Benchmark]
    public void Ours() => Engine.RunFrame(Frame);

    /// <summary>The same frame with everything listed and drawn, in view or not.</summary>
    [Benchmark]
    public void OursWithoutCulling()
    {
        _renderer!.World.List.Cull = false;
        Engine.RunFrame(Frame);
    }

    [Benchmark]
    public void OursWithoutSupersampling()
    {
        _renderer!.Supersample = 1;
        Engine.RunFrame(Frame);
    }

    [Benchmark(Baseline = true)]
    public void BareLoop() => _bare!.Draw(instanced: false);

    [Benchmark]
    public void BareInstancedLoop() => _bare!.Draw(instanced: true);

    [Benchmark]
    public void BareLitInstancedLoop() => _bare!.Draw(instanced: true, lit: true);

    internal static void OpenWindow()
    {
        if (DisplayCheck.Problem() is string why) throw new InvalidOperationException(why);
        Log.ToFile = false;
        Engine.Reset(1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Hoseline frame benchmark");
        Raylib.SetTargetFPS(0);
        Showcase.Build(Props - 26, ExtraFires);
        // Let the fires grow to their steady size.
        for (int i = 0; i < 120; i++) Engine.RunFrame(Frame);
        int particles = 0;
        foreach (var e in Hoseline.Platform.Scene.Scene.Active.FindAll<ParticleEmitter>()) particles += e.particleCount;
        Console.WriteLine($"// scene: {Hoseline.Platform.Scene.Scene.Active.FindAll<MeshRenderer>().Count} mesh renderers, {particles} particles");
    }

    /// <summary>The same props and particles as plain Raylib draws: a mesh per prop, a billboard per particle.</summary>
    internal sealed unsafe class BareScene : IDisposable
    {
        private readonly Mesh[] _meshes = new Mesh[7];
        private readonly Material _material;
        private readonly Material _instancedMaterial;
        private readonly Material[] _litMaterials = new Material[7];
        private readonly List<Matrix4x4>[] _byKind = new List<Matrix4x4>[7];
        private readonly Matrix4x4[][] _instances = new Matrix4x4[7][];
        private readonly List<(Matrix4x4 M, MeshKind Kind, RColor C)> _props = new();
        private readonly List<(Vector3 P, float Size, RColor C)> _particles = new();
        private readonly Texture2D _dot;
        private readonly Camera3D _camera;

        public int PropCount => _props.Count;
        public int ParticleCount => _particles.Count;

        public BareScene()
        {
            // The same meshes as ours, so the comparison is of the drawing, not of the triangle counts.
            _meshes[0] = Raylib.GenMeshCube(1, 1, 1);
            _meshes[1] = MeshFactory.Sphere(8, 14).Mesh;
            _meshes[2] = MeshFactory.Cylinder(16).Mesh;
            _meshes[3] = MeshFactory.Cone(16).Mesh;
            _meshes[4] = MeshFactory.Cylinder(16).Mesh;
            _meshes[5] = Raylib.GenMeshPlane(1, 1, 1, 1);
            _meshes[6] = Raylib.GenMeshPlane(1, 1, 1, 1);
            _material = Raylib.LoadMaterialDefault();
            _instancedMaterial = Raylib.LoadMaterialDefault();
            var shader = Raylib.LoadShaderFromMemory(InstancedVs, InstancedFs);
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _instancedMaterial.Shader = shader;
            var lit = Raylib.LoadShaderFromMemory(LitVs, LitFs);
            lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(lit, "mvp");
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
            var cameraAt = PCamera.main!.SceneObject.Position;
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "eye"), cameraAt, ShaderUniformDataType.Vec3);

            foreach (var r in Hoseline.Platform.Scene.Scene.Active.FindAll<MeshRenderer>())
                _props.Add((Matrix4x4.Transpose(r.MeshToWorld), r.mesh, ToRaylib(r.sharedMaterial.color)));
            for (int k = 0; k < 7; k++) _byKind[k] = new List<Matrix4x4>();
            foreach (var p in _props) _byKind[(int)p.Kind].Add(p.M);
            for (int k = 0; k < 7; k++) _instances[k] = _byKind[k].ToArray();
            for (int k = 0; k < 7; k++)
            {
                _litMaterials[k] = Raylib.LoadMaterialDefault();
                _litMaterials[k].Shader = lit;
                var first = _props.FirstOrDefault(p => (int)p.Kind == k);
                _litMaterials[k].Maps[(int)MaterialMapIndex.Albedo].Color = first.C.A == 0 ? RColor.Gray : first.C;
            }

            foreach (var e in Hoseline.Platform.Scene.Scene.Active.FindAll<ParticleEmitter>())
            {
                var m = e.SceneObject.LocalToWorld;
                foreach (var p in e.Particles)
                {
                    var pos = e.simulationSpace == SimulationSpace.Local ? Vector3.Transform(p.position, m) : p.position;
                    _particles.Add((pos, e.SizeOf(p).X, ToRaylib(e.ColorOf(p))));
                }
            }

            var img = Raylib.GenImageGradientRadial(32, 32, 0f, RColor.White, RColor.Blank);
            _dot = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);

            var cam = PCamera.main!.SceneObject;
            _camera = new Camera3D(cam.Position, cam.Position + cam.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        public void Draw(bool instanced, bool lit = false)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(200, 226, 240, 255));
            Raylib.BeginMode3D(_camera);
            if (instanced)
            {
                for (int k = 0; k < 7; k++)
                    if (_instances[k].Length > 0) Raylib.DrawMeshInstanced(_meshes[k], lit ? _litMaterials[k] : _instancedMaterial, _instances[k], _instances[k].Length);
            }
            else
            {
                foreach (var (m, kind, c) in _props)
                {
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
                    Raylib.DrawMesh(_meshes[(int)kind], _material, m);
                }
            }
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            foreach (var (p, size, c) in _particles) Raylib.DrawBillboard(_camera, _dot, p, size, c);
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(_dot);
            // The window's end frees the GPU side; the process ends right after.
        }

        private static RColor ToRaylib(Hoseline.Platform.Rendering.Color c) => new(
            (byte)(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f), (byte)(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f));

        private const string InstancedVs = """
            #version 330
            in vec3 vertexPosition;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
            """;

        // Lit per pixel the way the game's lit shader is: a flat normal per face from the screen-space slope, sun and
        // sky/ground ambient light, distance fog; it leaves out the game's per-instance colour and glow and its
        // screen-door test around the firefighter.
        private const string LitVs = """
            #version 330
            in vec3 vertexPosition;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 fragWorld;
            void main()
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                fragWorld = world.xyz;
                gl_Position = mvp * world;
            }
            """;

        private const string LitFs = """
            #version 330
            in vec3 fragWorld;
            uniform vec4 colDiffuse;
            uniform vec3 sunDir;
            uniform vec3 eye;
            out vec4 finalColor;
            void main()
            {
                vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
                if (dot(n, eye - fragWorld) < 0.0) n = -n;
                float sun = max(dot(n, -sunDir), 0.0);
                vec3 ambient = mix(vec3(0.45, 0.42, 0.38), vec3(0.75, 0.85, 1.0), n.y * 0.5 + 0.5);
                vec3 c = colDiffuse.rgb * (ambient * 0.58 + vec3(1.0, 0.96, 0.9) * sun * 0.62);
                float fog = clamp((distance(fragWorld, eye) - 30.0) / 120.0, 0.0, 1.0);
                finalColor = vec4(mix(c, vec3(0.78, 0.88, 0.94), fog), colDiffuse.a);
            }
            """;

        private const string InstancedFs = """
            #version 330
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = colDiffuse; }
            """;
    }
}
