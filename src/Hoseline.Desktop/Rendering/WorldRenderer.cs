using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Raylib_cs;
using Camera = Hoseline.Platform.Rendering.Camera;
using Color = Hoseline.Platform.Rendering.Color;
using Material = Hoseline.Platform.Rendering.Material;
using PBlend = Hoseline.Platform.Rendering.BlendMode;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Draws the playing scene: a gradient sky, lit flat-shaded primitives (one instanced draw per mesh kind),
/// blob shadows, decals, beams and particles. All drawing state it needs is made once; a frame allocates nothing.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int KindCount = 7;
    private const int LitFloats = 24; // mat4, colour, emission + unlit flag
    private const int QuadVec4 = 4;   // centre + shape, U axis, V axis, colour

    private readonly Shader _lit, _quad, _sky;
    private readonly LitLocations _litLoc;
    private readonly QuadLocations _quadLoc;
    private readonly SkyLocations _skyLoc;

    private readonly MeshFactory.GpuMesh[] _meshes = new MeshFactory.GpuMesh[KindCount];
    private readonly Matrix4x4[] _base = new Matrix4x4[KindCount];
    private readonly InstanceBuffer[] _meshInstances = new InstanceBuffer[KindCount];
    // Staging per blend mode; the kind's buffer uploads from it before each draw.
    private readonly float[][][] _staged = new float[3][][];
    private readonly int[][] _stagedCount = new int[3][];

    private readonly uint _quadVbo;
    private readonly InstanceBuffer _shadows, _decals, _alphaFx, _additiveFx;
    private readonly uint _skyVao;

    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<ParticleEmitter> _emitters = new(256);
    private readonly List<BeamEffect> _beams = new(32);
    private readonly List<Receiver> _receivers = new(64);
    private readonly List<Camera> _cameraSearch = new(4);
    private readonly DrawPoses _poses = new();
    private readonly EditableMeshes _editable = new();

    private Matrix4x4 _viewProj;
    private Vector3 _eye, _camRight, _camUp, _camForward;

    public WorldRenderer()
    {
        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _quad = LoadShader(Shaders.QuadVertex, Shaders.QuadFragment, "quad");
        _sky = LoadShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _litLoc = new LitLocations(_lit);
        _quadLoc = new QuadLocations(_quad);
        _skyLoc = new SkyLocations(_sky);

        _meshes[(int)MeshKind.Box] = MeshFactory.FromRaylib(Raylib.GenMeshCube(1, 1, 1));
        _meshes[(int)MeshKind.Sphere] = MeshFactory.Sphere(8, 14);
        _meshes[(int)MeshKind.Cylinder] = MeshFactory.Cylinder(16);
        _meshes[(int)MeshKind.Cone] = MeshFactory.Cone(16);
        _meshes[(int)MeshKind.Capsule] = MeshFactory.Cylinder(16); // drawn as a cylinder and two spheres
        _meshes[(int)MeshKind.Plane] = MeshFactory.FromRaylib(Raylib.GenMeshPlane(1, 1, 1, 1));
        _meshes[(int)MeshKind.Quad] = MeshFactory.FromRaylib(Raylib.GenMeshPlane(1, 1, 1, 1));
        for (int k = 0; k < KindCount; k++)
        {
            _base[k] = Matrix4x4.Identity;
            _meshInstances[k] = new InstanceBuffer(_meshes[k].Mesh.VaoId, LitFloats / 4);
        }
        // Generated cylinders and cones stand on y = 0; ours are centred.
        _base[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _base[(int)MeshKind.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _base[(int)MeshKind.Capsule] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        // A quad stands in XY facing −Z.
        _base[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);

        for (int b = 0; b < 3; b++)
        {
            _staged[b] = new float[KindCount][];
            _stagedCount[b] = new int[KindCount];
            for (int k = 0; k < KindCount; k++) _staged[b][k] = new float[(b == 0 ? 512 : 16) * LitFloats];
        }

        // One unit quad (two triangles over −1..1) shared by every quad vertex array.
        float[] corners = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, 1, 1, 0, -1, 1, 0];
        fixed (float* p = corners) _quadVbo = LoadStaticBuffer(p, corners.Length);
        _shadows = new InstanceBuffer(MakeQuadVao(), QuadVec4);
        _decals = new InstanceBuffer(MakeQuadVao(), QuadVec4);
        _alphaFx = new InstanceBuffer(MakeQuadVao(), QuadVec4, 1024);
        _additiveFx = new InstanceBuffer(MakeQuadVao(), QuadVec4, 1024);
        _skyVao = MakeQuadVao();
    }

    public int DrawCalls { get; private set; }

    /// <summary>Draws the scene into the bound framebuffer of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        DrawCalls = 0;
        Rlgl.DrawRenderBatchActive();
        SetUpCamera(width, height);
        Collect();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // The world is drawn mirrored (+X on the right while looking along +Z), which turns the winding around.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        BeginLit();
        for (int k = 0; k < KindCount; k++)
        {
            if (k == (int)MeshKind.Plane) Rlgl.DisableBackfaceCulling();
            DrawStaged(0, k);
        }
        Rlgl.DisableBackfaceCulling();
        DrawCalls += _editable.Draw(0);

        // The sky fills what the opaque world left empty (it lies on the far plane, so the depth test skips the rest).
        Rlgl.DisableDepthMask();
        DrawSky();

        // Everything after this is see-through: depth tested, not written.
        Rlgl.EnableColorBlend();
        Blending.Alpha();
        DrawQuads(_shadows, additive: false);
        DrawQuads(_decals, additive: false);
        BeginLit();
        for (int k = 0; k < KindCount; k++) DrawStaged(1, k);
        DrawCalls += _editable.Draw(1);
        DrawQuads(_alphaFx, additive: false);
        Blending.Additive();
        BeginLit();
        for (int k = 0; k < KindCount; k++) DrawStaged(2, k);
        DrawCalls += _editable.Draw(2);
        _editable.End();
        DrawQuads(_additiveFx, additive: true);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Blending.Alpha();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    // ---- Camera -------------------------------------------------------------------------------

    private void SetUpCamera(int width, int height)
    {
        var cam = Camera.main;
        if (!cam.Exists() || !cam!.IsActiveAndEnabled)
        {
            _cameraSearch.Clear();
            Scene.Active.FindAll(_cameraSearch);
            cam = _cameraSearch.Count > 0 ? _cameraSearch[0] : null;
        }
        Vector3 pos;
        Quaternion rot;
        float fov = 60f, near = 0.1f, far = 200f;
        if (cam != null)
        {
            pos = cam.SceneObject.Position;
            rot = cam.SceneObject.Rotation;
            fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
            near = Math.Max(cam.nearClip, 0.001f);
            far = Math.Max(cam.farClip, near + 0.01f);
        }
        else
        {
            pos = new Vector3(0, 8, -12);
            rot = MathUtil.LookRotation(-pos, Vector3.UnitY);
        }
        _eye = pos;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _viewProj = ViewProjection(pos, rot, fov, width / (float)Math.Max(1, height), near, far);
    }

    /// <summary>
    /// World to clip space. The camera looks along its +Z with +X to the right, so the view is mirrored in Z
    /// before a usual OpenGL projection (which looks along −Z).
    /// </summary>
    internal static Matrix4x4 ViewProjection(Vector3 pos, Quaternion rot, float fovDegrees, float aspect, float near, float far)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camToWorld, out var view);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        return view * mirror * proj;
    }

    // ---- Gathering ----------------------------------------------------------------------------

    private void Collect()
    {
        _renderers.Clear(); _sprites.Clear(); _emitters.Clear(); _beams.Clear(); _receivers.Clear();
        _poses.Gather(Scene.Active);
        _editable.Begin();
        // One walk over the scene sorts the enabled drawables of active objects, in creation order.
        var objects = Scene.Active.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var bs = o.Behaviours;
            for (int j = 0; j < bs.Count; j++)
            {
                var b = bs[j];
                if (b.IsRemoved || !b.Enabled) continue;
                switch (b)
                {
                    case MeshRenderer r: _renderers.Add(r); break;
                    case SpriteRenderer sp: _sprites.Add(sp); break;
                    case ParticleEmitter e: _emitters.Add(e); break;
                    case BeamEffect be: _beams.Add(be); break;
                    case MeshFilter mf:
                        var placed = mf.SceneObject.LocalToWorld;
                        _poses.Apply(mf.SceneObject, ref placed);
                        _editable.Add(mf, placed, Fallback);
                        break;
                }
            }
        }
        for (int b = 0; b < 3; b++) Array.Clear(_stagedCount[b]);
        _shadows.Clear(); _decals.Clear(); _alphaFx.Clear(); _additiveFx.Clear();

        foreach (var r in _renderers)
        {
            if (!r.receiveShadows) continue;
            var toWorld = r.MeshToWorld;
            _poses.Apply(r.SceneObject, ref toWorld);
            var m = _base[(int)r.mesh] * toWorld;
            Bounds(r.mesh, in m, out var c, out var hx, out var hy, out var hz);
            _receivers.Add(new Receiver(c.X - hx, c.X + hx, c.Z - hz, c.Z + hz, c.Y + hy));
        }

        float shadow = Math.Clamp(RenderSettings.shadowStrength, 0f, 1f);
        foreach (var r in _renderers)
        {
            var mat = r.sharedMaterial ?? Fallback;
            int blend = (int)mat.blend;
            if ((uint)blend > 2) blend = 0;
            var toWorld = r.MeshToWorld;
            _poses.Apply(r.SceneObject, ref toWorld);
            var placed = _base[(int)r.mesh] * toWorld;
            if (r.mesh == MeshKind.Capsule)
            {
                // Round ends keep their roundness however the capsule is stretched: the caps' radius follows its width.
                float ly = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length();
                float radius = 0.25f * (new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length() + new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
                float cap = ly > 1e-6f ? Math.Min(1f, radius / ly) : 1f;
                Stage(blend, (int)MeshKind.Cylinder, _base[(int)MeshKind.Cylinder] * Matrix4x4.CreateScale(1f, 2f - 2f * cap, 1f) * toWorld, mat);
                var end = Matrix4x4.CreateScale(1f, 2f * cap, 1f);
                Stage(blend, (int)MeshKind.Sphere, end * Matrix4x4.CreateTranslation(0, 1f - cap, 0) * toWorld, mat);
                Stage(blend, (int)MeshKind.Sphere, end * Matrix4x4.CreateTranslation(0, cap - 1f, 0) * toWorld, mat);
            }
            else
            {
                Stage(blend, (int)r.mesh, placed, mat);
            }
            if (r.castShadow && blend == 0 && shadow > 0f && r.mesh != MeshKind.Plane && r.mesh != MeshKind.Quad)
                AddShadow(r.mesh, placed, shadow);
        }

        foreach (var s in _sprites) AddSprite(s);
        foreach (var e in _emitters) AddParticles(e);
        foreach (var b in _beams) AddBeam(b);
    }

    private static readonly Material Fallback = new();

    private void Stage(int blend, int kind, in Matrix4x4 m, Material mat)
    {
        ref var arr = ref _staged[blend][kind];
        int n = _stagedCount[blend][kind];
        if ((n + 1) * LitFloats > arr.Length) Array.Resize(ref arr, arr.Length * 2);
        int o = n * LitFloats;
        // System.Numerics rows are the columns a GLSL mat4 attribute reads.
        fixed (float* d = &arr[o]) *(Matrix4x4*)d = m;
        var c = mat.color;
        arr[o + 16] = c.r; arr[o + 17] = c.g; arr[o + 18] = c.b; arr[o + 19] = c.a;
        var e = mat.emission;
        arr[o + 20] = e.r; arr[o + 21] = e.g; arr[o + 22] = e.b; arr[o + 23] = mat.unlit ? 1f : 0f;
        _stagedCount[blend][kind] = n + 1;
    }

    // World centre and half extents of a mesh's box.
    private static void Bounds(MeshKind kind, in Matrix4x4 m, out Vector3 c, out float hx, out float hy, out float hz)
    {
        var centre = kind is MeshKind.Cylinder or MeshKind.Cone or MeshKind.Capsule ? new Vector3(0, 0.5f, 0) : Vector3.Zero;
        // Half the local height; a plane has no thickness, so its local y adds nothing.
        float sy = kind switch { MeshKind.Capsule => 1f, MeshKind.Plane => 0f, _ => 0.5f };
        c = Vector3.Transform(centre, m);
        hx = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M31)) + sy * MathF.Abs(m.M21);
        hy = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32)) + sy * MathF.Abs(m.M22);
        hz = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M33)) + sy * MathF.Abs(m.M23);
    }

    private void AddShadow(MeshKind kind, in Matrix4x4 m, float strength)
    {
        Bounds(kind, in m, out var c, out var hx, out var hy, out var hz);
        float bottom = c.Y - hy;
        float ground = float.NegativeInfinity;
        foreach (var rc in _receivers)
        {
            if (c.X < rc.MinX || c.X > rc.MaxX || c.Z < rc.MinZ || c.Z > rc.MaxZ) continue;
            if (rc.Top <= bottom + 0.05f && rc.Top > ground) ground = rc.Top;
        }
        if (float.IsNegativeInfinity(ground))
        {
            if (_receivers.Count > 0 || bottom < -0.05f) return;
            ground = 0f;
        }
        float size = Math.Max(hx, hz);
        float height = Math.Max(0f, bottom - ground);
        float a = strength * Math.Clamp(1f - height / (1.5f + 3f * size), 0f, 1f);
        if (a <= 0.01f) return;
        float grow = 1.6f + 0.2f * Math.Min(height, 2f);
        int o = _shadows.Add();
        Write(_shadows.Data, o, new Vector3(c.X, ground + 0.015f, c.Z), 3f,
            new Vector3(hx * grow, 0, 0), new Vector3(0, 0, hz * grow), new Color(0.08f, 0.1f, 0.12f, a));
    }

    private void AddSprite(SpriteRenderer s)
    {
        var o = s.SceneObject;
        var scale = o.LossyScale;
        var drawn = _poses.PositionOf(o);
        float hw = 0.5f * s.size.X * scale.X;
        Vector3 u, v, c;
        if (s.flat)
        {
            float hd = 0.5f * s.size.Y * scale.Z;
            u = _poses.DirectionOf(o, o.Right) * hw;
            v = _poses.DirectionOf(o, o.Forward) * hd;
            c = drawn + _poses.DirectionOf(o, o.Up) * 0.02f;
        }
        else
        {
            float hh = 0.5f * s.size.Y * scale.Y;
            u = _camRight * hw;
            v = _camUp * hh;
            c = drawn;
        }
        int at = _decals.Add();
        Write(_decals.Data, at, c, s.round ? 1f : 0f, u, v, s.color);
    }

    private void AddParticles(ParticleEmitter e)
    {
        var ps = e.Particles;
        if (ps.Length == 0) return;
        var target = e.blend == PBlend.Additive ? _additiveFx : _alphaFx;
        bool local = e.simulationSpace == SimulationSpace.Local;
        var m = _poses.WorldOf(e.SceneObject);
        var rot = e.SceneObject.Rotation;
        bool stretched = e.renderMode == ParticleRenderMode.Stretched;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            var size = e.SizeOf(in p);
            var col = e.ColorOf(in p);
            if (col.a <= 0.003f) continue;
            int at = target.Add();
            if (!stretched)
            {
                Write(target.Data, at, pos, 2f, _camRight * (0.5f * size.X), _camUp * (0.5f * size.Y), col);
                continue;
            }
            var axis = Vector3.Transform(Vector3.UnitZ, p.rotation3D);
            if (local) axis = _poses.DirectionOf(e.SceneObject, Vector3.Transform(axis, rot));
            float half = 0.5f * size.Z;
            float width = e.stretchedWidth > 0f ? e.stretchedWidth : Math.Max(size.X, size.Y);
            var centre = pos + axis * half;
            Write(target.Data, at, centre, 4f, axis * half, Across(centre, axis) * (0.5f * width), col);
        }
    }

    private void AddBeam(BeamEffect b)
    {
        float len = b.Length;
        if (len <= 0f || b.width <= 0f) return;
        var o = b.SceneObject;
        var axis = _poses.DirectionOf(o, o.Forward);
        var start = _poses.PositionOf(o);
        var centre = start + axis * (0.5f * len);
        var across = Across(centre, axis);
        int at = _alphaFx.Add();
        Write(_alphaFx.Data, at, centre, 4f, axis * (0.5f * len), across * (0.5f * b.width), b.color);
        // A brighter core makes the water read as a jet rather than a flat ribbon.
        var core = Color.Lerp(b.color, Color.White, 0.6f).WithAlpha(Math.Min(1f, b.color.a * 0.9f));
        at = _alphaFx.Add();
        Write(_alphaFx.Data, at, centre, 4f, axis * (0.5f * len), across * (0.2f * b.width), core);
    }

    // The direction across a strip that keeps it facing the camera.
    private Vector3 Across(Vector3 centre, Vector3 axis)
    {
        var toEye = _eye - centre;
        var across = Vector3.Cross(axis, toEye);
        float l = across.Length();
        return l > 1e-5f ? across / l : _camRight;
    }

    private static void Write(float[] d, int o, Vector3 c, float shape, Vector3 u, Vector3 v, Color col)
    {
        d[o] = c.X; d[o + 1] = c.Y; d[o + 2] = c.Z; d[o + 3] = shape;
        d[o + 4] = u.X; d[o + 5] = u.Y; d[o + 6] = u.Z; d[o + 7] = 0;
        d[o + 8] = v.X; d[o + 9] = v.Y; d[o + 10] = v.Z; d[o + 11] = 0;
        d[o + 12] = col.r; d[o + 13] = col.g; d[o + 14] = col.b; d[o + 15] = col.a;
    }

    // ---- Drawing ------------------------------------------------------------------------------

    private void DrawSky()
    {
        Rlgl.EnableShader(_sky.Id);
        Matrix4x4.Invert(_viewProj, out var inv);
        Rlgl.SetUniformMatrix(_skyLoc.InvViewProj, Matrix4x4.Transpose(inv));
        SetVec3(_skyLoc.ViewPos, _eye);
        SetColor(_skyLoc.Top, RenderSettings.SkyTopColor);
        SetColor(_skyLoc.Horizon, RenderSettings.SkyHorizonColor);
        SetColor(_skyLoc.Fog, RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.SkyHorizonColor);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 6);
        DrawCalls++;
    }

    private void BeginLit()
    {
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_litLoc.ViewProj, Matrix4x4.Transpose(_viewProj));
        var l = RenderSettings.lightDirection;
        if (l.LengthSquared() < 1e-8f) l = -Vector3.UnitY;
        SetVec3(_litLoc.LightDir, Vector3.Normalize(l));
        SetColor(_litLoc.LightColor, RenderSettings.lightColor);
        SetColor(_litLoc.AmbientSky, RenderSettings.ambientSky);
        SetColor(_litLoc.AmbientGround, RenderSettings.ambientGround);
        SetFog(_litLoc.Fog);
    }

    private void SetFog(FogLocations f)
    {
        SetVec3(f.ViewPos, _eye);
        SetColor(f.Color, RenderSettings.fogColor);
        SetVec3(f.Params, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f));
    }

    private void DrawStaged(int blend, int kind)
    {
        int n = _stagedCount[blend][kind];
        if (n == 0) return;
        // The kind's buffer uploads straight from this blend mode's staging.
        var buf = _meshInstances[kind];
        buf.Data = _staged[blend][kind];
        buf.Count = n;
        if (!buf.Upload()) return;
        var mesh = _meshes[kind];
        if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.ElementCount, null, n);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.ElementCount, n);
        DrawCalls++;
    }

    private void DrawQuads(InstanceBuffer buf, bool additive)
    {
        if (buf.Count == 0) return;
        Rlgl.EnableShader(_quad.Id);
        Rlgl.SetUniformMatrix(_quadLoc.ViewProj, Matrix4x4.Transpose(_viewProj));
        float add = additive ? 1f : 0f;
        Rlgl.SetUniform(_quadLoc.Additive, &add, (int)ShaderUniformDataType.Float, 1);
        SetFog(_quadLoc.Fog);
        if (!buf.Upload()) return;
        Rlgl.DrawVertexArrayInstanced(0, 6, buf.Count);
        DrawCalls++;
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor(int loc, Color c) => SetVec3(loc, new Vector3(c.r, c.g, c.b));

    // ---- Set-up -------------------------------------------------------------------------------

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (OpenGL 3.3 is needed)");
        return s;
    }

    private static uint LoadStaticBuffer(float* data, int floats) => Rlgl.LoadVertexBuffer(data, floats * sizeof(float), false);

    private uint MakeQuadVao()
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(_quadVbo);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 3 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return vao;
    }

    public void Dispose()
    {
        for (int k = 0; k < KindCount; k++) MeshFactory.Unload(_meshes[k]);
        _editable.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_quad);
        Raylib.UnloadShader(_sky);
    }

    private readonly record struct Receiver(float MinX, float MaxX, float MinZ, float MaxZ, float Top);

    private readonly struct FogLocations(Shader s)
    {
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int Color = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int Params = Raylib.GetShaderLocation(s, "fogParams");
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj");
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly FogLocations Fog = new(s);
    }

    private readonly struct QuadLocations(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj");
        public readonly int Additive = Raylib.GetShaderLocation(s, "additive");
        public readonly FogLocations Fog = new(s);
    }

    private readonly struct SkyLocations(Shader s)
    {
        public readonly int InvViewProj = Raylib.GetShaderLocation(s, "invViewProj");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int Top = Raylib.GetShaderLocation(s, "skyTop");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int Fog = Raylib.GetShaderLocation(s, "fogColor");
    }
}
