using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Raylib_cs;
using Color = Hoseline.Platform.Rendering.Color;
using Material = Hoseline.Platform.Rendering.Material;
using PBlend = Hoseline.Platform.Rendering.BlendMode;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Draws the playing scene: a gradient sky, lit flat-shaded primitives (one instanced draw per mesh kind),
/// blob shadows, decals, beams and particles. All drawing state it needs is made once; a frame allocates nothing.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int KindCount = WorldDrawList.KindCount;
    /// <summary>
    /// Instance widths in groups of four floats, the unit the InstanceBuffer constructor is given
    /// here. The division is integer, so the float counts have to stay multiples of four.
    /// </summary>
    private const int LitVec4 = WorldDrawList.LitFloats / 4;
    private const int QuadVec4 = WorldDrawList.QuadFloats / 4;

    // Meshes are lit by their faces' normals, plain or with the see-through pattern.
    private readonly Shader _faces, _facesDoor, _sky;
    private readonly LitLocations _facesLoc, _facesDoorLoc;
    // One quad program per shape (WorldDrawList.QuadShape).
    private readonly Shader[] _quads = new Shader[Shaders.QuadShapes];
    /// <summary>
    /// Parallel to _quads: a location is valid only for the program it was looked up in, so both
    /// arrays are indexed by the same shape.
    /// </summary>
    private readonly QuadLocations[] _quadLocs = new QuadLocations[Shaders.QuadShapes];
    private readonly SkyLocations _skyLoc;

    /// <summary>
    /// Indexed by MeshKind cast to int; a new kind needs an entry in the constructor.
    /// </summary>
    private readonly MeshFactory.GpuMesh[] _meshes = new MeshFactory.GpuMesh[KindCount];
    // One buffer per list of the draw list and mesh kind: by blend mode, and the opaque ones seen through.
    private readonly InstanceBuffer[] _meshInstances = new InstanceBuffer[(WorldDrawList.BlendCount + 1) * KindCount];

    private readonly uint _quadVbo;
    private readonly InstanceBuffer _shadows, _decals, _alphaFx, _additiveFx;
    private readonly uint _skyVao;

    /// <summary>
    /// Refilled by each Render call rather than made anew.
    /// </summary>
    private readonly WorldDrawList _list = new();
    // The list being drawn: the frame's, or one of the start's warm-up lists.
    private WorldDrawList _drawing;
    private readonly EditableMeshes _editable = new();

    public WorldRenderer()
    {
        _faces = LoadShader(Shaders.LitFacesVertex, Shaders.LitFacesFragment, "lit");
        _facesDoor = LoadShader(Shaders.LitFacesVertex, Shaders.LitFacesFragmentScreenDoor, "lit");
        for (int i = 0; i < Shaders.QuadShapes; i++)
        {
            _quads[i] = LoadShader(Shaders.QuadVertex(i), Shaders.QuadFragment(i), "quad");
            _quadLocs[i] = new QuadLocations(_quads[i]);
        }
        _sky = LoadShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _facesLoc = new LitLocations(_faces);
        _facesDoorLoc = new LitLocations(_facesDoor);
        _skyLoc = new SkyLocations(_sky);

        _meshes[(int)MeshKind.Box] = MeshFactory.FromRaylib(Raylib.GenMeshCube(1, 1, 1));
        _meshes[(int)MeshKind.Sphere] = MeshFactory.Sphere(8, 14);
        _meshes[(int)MeshKind.Cylinder] = MeshFactory.Cylinder(16);
        _meshes[(int)MeshKind.Cone] = MeshFactory.Cone(16);
        _meshes[(int)MeshKind.Capsule] = MeshFactory.Cylinder(16); // drawn as a cylinder and two spheres
        _meshes[(int)MeshKind.Plane] = MeshFactory.FromRaylib(Raylib.GenMeshPlane(1, 1, 1, 1));
        _meshes[(int)MeshKind.Quad] = MeshFactory.FromRaylib(Raylib.GenMeshPlane(1, 1, 1, 1));
        // The draw list places these meshes as WorldDrawList.MeshBase describes.
        for (int i = 0; i < _meshInstances.Length; i++)
            _meshInstances[i] = new InstanceBuffer(_meshes[i % KindCount].Mesh.VaoId, LitVec4, i < KindCount ? 256 : 16);

        // One unit quad (two triangles over −1..1) shared by every quad vertex array.
        float[] corners = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, 1, 1, 0, -1, 1, 0];
        fixed (float* p = corners) _quadVbo = LoadStaticBuffer(p, corners.Length);
        _shadows = new InstanceBuffer(MakeQuadVao(), QuadVec4);
        _decals = new InstanceBuffer(MakeQuadVao(), QuadVec4);
        _alphaFx = new InstanceBuffer(MakeQuadVao(), QuadVec4, 1024);
        _additiveFx = new InstanceBuffer(MakeQuadVao(), QuadVec4, 1024);
        _skyVao = MakeSkyVao();
        _drawing = _list;
    }

    private static readonly Material Fallback = new();

    /// <summary>
    /// Restarts from zero in each Draw, warm-up steps included, and counts the draws reported by
    /// _editable too.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>The last frame's draw list.</summary>
    public WorldDrawList List => _list;

    /// <summary>Draws the scene into the bound framebuffer of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        // Flushes what raylib has batched so far, so that it is drawn under the state it was meant
        // for and before the world.
        Rlgl.DrawRenderBatchActive();
        _list.Build(Scene.Active, width, height);
        Draw(_list);
    }

    /// <summary>Parts of the world's picture left out (for the benchmark that times what each part costs).</summary>
    internal WorldParts LeftOut { get; set; }

    private bool Drawn(WorldParts part) => (LeftOut & part) == 0;

    private void Draw(WorldDrawList list)
    {
        DrawCalls = 0;
        _drawing = list;
        _editable.Begin();
        foreach (var placed in list.EditableMeshes) _editable.Add(placed.Filter, placed.ToWorld, Fallback);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // The world is drawn mirrored (+X on the right while looking along +Z), which turns the winding around.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        // Nearest first within each kind; what may hide the firefighter goes last, through the see-through pattern.
        BeginLit(_faces, _facesLoc);
        for (int k = 0; k < KindCount; k++)
        {
            if (k == (int)MeshKind.Plane) Rlgl.DisableBackfaceCulling();
            if (Drawn(WorldParts.Opaque)) DrawStaged(list.Meshes(PBlend.Opaque, (MeshKind)k), k, 0);
        }
        Rlgl.EnableBackfaceCulling();
        BeginLit(_facesDoor, _facesDoorLoc);
        for (int k = 0; k < KindCount; k++)
        {
            if (k == (int)MeshKind.Plane) Rlgl.DisableBackfaceCulling();
            if (Drawn(WorldParts.ScreenDoor)) DrawStaged(list.ScreenDoorMeshes((MeshKind)k), k, WorldDrawList.BlendCount);
        }
        Rlgl.DisableBackfaceCulling();
        if (Drawn(WorldParts.Editable)) DrawCalls += _editable.Draw(0);

        // The sky fills what the opaque world left empty (it lies on the far plane, so the depth test skips the rest).
        Rlgl.DisableDepthMask();
        if (Drawn(WorldParts.Sky)) DrawSky();

        // Everything after this is see-through: depth tested, not written.
        Rlgl.EnableColorBlend();
        Blending.Alpha();
        if (Drawn(WorldParts.Shadows)) DrawQuads(_shadows, list.Shadows, additive: false);
        if (Drawn(WorldParts.Decals)) DrawQuads(_decals, list.Decals, additive: false);
        BeginLit(_facesDoor, _facesDoorLoc);
        for (int k = 0; k < KindCount; k++) if (Drawn(WorldParts.SeeThroughMeshes)) DrawStaged(list.Meshes(PBlend.Alpha, (MeshKind)k), k, 1);
        if (Drawn(WorldParts.Editable)) DrawCalls += _editable.Draw(1);
        if (Drawn(WorldParts.Blended)) DrawQuads(_alphaFx, list.AlphaEffects, additive: false);
        Blending.Additive();
        BeginLit(_facesDoor, _facesDoorLoc);
        for (int k = 0; k < KindCount; k++) if (Drawn(WorldParts.SeeThroughMeshes)) DrawStaged(list.Meshes(PBlend.Additive, (MeshKind)k), k, 2);
        if (Drawn(WorldParts.Editable)) DrawCalls += _editable.Draw(2);
        _editable.End();
        if (Drawn(WorldParts.Glowing)) DrawQuads(_additiveFx, list.AdditiveEffects, additive: true);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Blending.Alpha();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    // ---- Drawing ------------------------------------------------------------------------------

    private void DrawSky()
    {
        Rlgl.EnableShader(_sky.Id);
        Matrix4x4.Invert(_drawing.ViewProjection, out var inv);
        Rlgl.SetUniformMatrix(_skyLoc.InvViewProj, Matrix4x4.Transpose(inv));
        SetVec3(_skyLoc.ViewPos, _drawing.Eye);
        SetColor(_skyLoc.Top, RenderSettings.SkyTopColor);
        SetColor(_skyLoc.Horizon, RenderSettings.SkyHorizonColor);
        SetColor(_skyLoc.Fog, RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.SkyHorizonColor);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArrayElements(0, SkyIndices, null);
        DrawCalls++;
    }

    private void BeginLit(Shader shader, in LitLocations loc)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(loc.ViewProj, Matrix4x4.Transpose(_drawing.ViewProjection));
        var l = RenderSettings.lightDirection;
        if (l.LengthSquared() < 1e-8f) l = -Vector3.UnitY;
        SetVec3(loc.LightDir, Vector3.Normalize(l));
        SetColor(loc.LightColor, RenderSettings.lightColor);
        SetColor(loc.AmbientSky, RenderSettings.ambientSky);
        SetColor(loc.AmbientGround, RenderSettings.ambientGround);
        if (loc.Sight >= 0)
        {
            var sight = SightOf(_drawing);
            Rlgl.SetUniform(loc.Sight, &sight, (int)ShaderUniformDataType.Vec4, 1);
        }
        SetFog(loc.Fog);
    }

    /// <summary>
    /// The see-through pattern's line of sight: the way from the camera to the firefighter's chest, and how far along
    /// it the pattern reaches (negative before the game publishes that point, or with the camera at the chest).
    /// </summary>
    internal static Vector4 SightOf(WorldDrawList list)
    {
        var player = list.SightTarget;
        if (player.W < 0.5f) return new Vector4(0f, 0f, 1f, -1f);
        var target = new Vector3(player.X, player.Y + WorldDrawList.SightHeight, player.Z);
        var way = target - list.Eye;
        float len = way.Length();
        if (len < 0.001f) return new Vector4(0f, 0f, 1f, -1f);
        return new Vector4(way / len, len - WorldDrawList.SightMargin);
    }

    private void SetFog(FogLocations f)
    {
        SetVec3(f.ViewPos, _drawing.Eye);
        SetColor(f.Color, RenderSettings.fogColor);
        float start = RenderSettings.fogStartDistance, end = RenderSettings.fogEndDistance;
        SetVec3(f.Params, new Vector3(start, end, RenderSettings.fog ? 1f : 0f));
        if (f.Ramp >= 0)
        {
            // The share of fog at a distance, as one multiply-add per pixel.
            float per = RenderSettings.fog ? 1f / Math.Max(end - start, 0.001f) : 0f;
            var ramp = new Vector2(per, -start * per);
            Rlgl.SetUniform(f.Ramp, &ramp, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    /// <summary>
    /// Needs a lit program bound. The buffer index is slot × KindCount + kind: alpha (slot 1) of
    /// kind 2 uses entry KindCount + 2. An empty list or a failed upload draws nothing and is not
    /// counted.
    /// </summary>
    private void DrawStaged(InstanceList staged, int kind, int slot)
    {
        int n = staged.Count;
        if (n == 0) return;
        // The list's own buffer uploads straight from its instances.
        var buf = _meshInstances[slot * KindCount + kind];
        // Set on each draw because the list may be the frame's or a warm-up one.
        buf.Data = staged.Data;
        buf.Count = n;
        if (!buf.Upload()) return;
        var mesh = _meshes[kind];
        // ElementCount means indices for an indexed mesh and vertices otherwise. No vertex array
        // is bound here; the draw relies on the one Upload leaves bound.
        if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.ElementCount, null, n);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.ElementCount, n);
        DrawCalls++;
    }

    // One upload, then one draw per run of quads of the same shape, in the list's order (blending depends on it).
    private void DrawQuads(InstanceBuffer buf, InstanceList quads, bool additive)
    {
        int n = quads.Count;
        if (n == 0) return;
        buf.Data = quads.Data;
        buf.Count = n;
        if (!buf.Upload()) return;
        var data = quads.Data;
        int stride = quads.FloatsPerInstance;
        for (int start = 0; start < n;)
        {
            // The fourth float of each instance holds its shape. ShapeOf rounds it and maps
            // anything out of range to 0 (−2 becomes −1, a huge number as uint), so the result can
            // index both quad arrays.
            int shape = ShapeOf(data[start * stride + 3]);
            // Only neighbours are merged, never sorted: shapes 0, 0, 1, 0 give three draws of 2, 1
            // and 1 instances.
            int end = start + 1;
            while (end < n && ShapeOf(data[end * stride + 3]) == shape) end++;
            var loc = _quadLocs[shape];
            Rlgl.EnableShader(_quads[shape].Id);
            Rlgl.SetUniformMatrix(loc.ViewProj, Matrix4x4.Transpose(_drawing.ViewProjection));
            float add = additive ? 1f : 0f;
            Rlgl.SetUniform(loc.Additive, &add, (int)ShaderUniformDataType.Float, 1);
            SetFog(loc.Fog);
            // OpenGL 3.3 has no base instance for a draw, so instance numbering restarts at 0 each
            // time; for a run starting at 2 the attributes are moved to make instance 0 read the
            // third quad.
            if (start > 0) buf.PointAt(start);
            Rlgl.DrawVertexArrayInstanced(0, 6, end - start);
            DrawCalls++;
            start = end;
        }
    }

    // Shapes the programs do not know are drawn square.
    private static int ShapeOf(float shape) => (int)(shape + 0.5f) is var s && (uint)s < Shaders.QuadShapes ? s : 0;

    private static void SetVec3(int loc, Vector3 v)
    {
        // Raylib reports −1 for a uniform the program does not have or that was optimized away;
        // such values are skipped.
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor(int loc, Color c) => SetVec3(loc, new Vector3(c.r, c.g, c.b));

    // ---- Set-up -------------------------------------------------------------------------------

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // When compiling fails raylib can hand back its default shader, which passes as valid, so
        // the id is compared as well.
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (OpenGL 3.3 is needed)");
        return s;
    }

    private static uint LoadStaticBuffer(float* data, int floats) => Rlgl.LoadVertexBuffer(data, floats * sizeof(float), false);

    // The sky's grid over the screen: its colour is reckoned at the corners and blended across each cell, finely
    // enough that the blend cannot be told from the curve (a row is 30 pixels of a 960-pixel window), and coarse
    // enough that its triangles cost the drawing thread next to nothing.
    private const int SkyColumns = 2, SkyRows = 32, SkyIndices = SkyColumns * SkyRows * 6;

    private uint MakeSkyVao()
    {
        var grid = new float[(SkyColumns + 1) * (SkyRows + 1) * 3];
        for (int r = 0, o = 0; r <= SkyRows; r++)
            for (int c = 0; c <= SkyColumns; c++)
            {
                grid[o++] = -1f + 2f * c / SkyColumns;
                grid[o++] = -1f + 2f * r / SkyRows;
                grid[o++] = 0f;
            }
        var cells = new ushort[SkyIndices];
        for (int r = 0, o = 0; r < SkyRows; r++)
            for (int c = 0; c < SkyColumns; c++)
            {
                ushort a = (ushort)(r * (SkyColumns + 1) + c), b = (ushort)(a + 1), d = (ushort)(a + SkyColumns + 1), e = (ushort)(d + 1);
                foreach (var i in (ReadOnlySpan<ushort>)[a, b, e, a, e, d]) cells[o++] = i;
            }
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (float* p = grid) Rlgl.EnableVertexBuffer(LoadStaticBuffer(p, grid.Length));
        fixed (ushort* q = cells) _ = Rlgl.LoadVertexBufferElement(q, cells.Length * sizeof(ushort), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 3 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return vao;
    }

    /// <summary>
    /// The vertex array remembers which buffer attribute 0 reads, so _quadVbo can be unbound
    /// afterwards. Unbinding the array first keeps later calls from changing it.
    /// </summary>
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
        Raylib.UnloadShader(_faces);
        Raylib.UnloadShader(_facesDoor);
        foreach (var q in _quads) Raylib.UnloadShader(q);
        Raylib.UnloadShader(_sky);
    }

    private readonly struct FogLocations(Shader s)
    {
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int Color = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int Params = Raylib.GetShaderLocation(s, "fogParams");
        public readonly int Ramp = Raylib.GetShaderLocation(s, "fogRamp");
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj");
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly int Sight = Raylib.GetShaderLocation(s, "sight");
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

/// <summary>Parts of the world's picture, as the benchmark leaves them out one at a time.</summary>
[Flags]
internal enum WorldParts
{
    None = 0,
    /// <summary>The opaque meshes without the see-through pattern (the ground, the track, most props).</summary>
    Opaque = 1,
    Sky = 2,
    Shadows = 4,
    /// <summary>Puddles and scorch marks.</summary>
    Decals = 8,
    /// <summary>Smoke, splash, pouring water, the jet.</summary>
    Blended = 16,
    /// <summary>Flames and glows.</summary>
    Glowing = 32,
    /// <summary>The meshes that may stand before the firefighter, drawn with the see-through pattern.</summary>
    ScreenDoor = 64,
    /// <summary>The game's editable meshes (saw blades, water sheets).</summary>
    Editable = 128,
    /// <summary>Lit meshes blended over the world (alpha or additive).</summary>
    SeeThroughMeshes = 256,
    All = 511,
}
