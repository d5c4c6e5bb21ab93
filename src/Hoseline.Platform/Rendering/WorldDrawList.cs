using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Rendering;

/// <summary>One kind of instance for a draw: a growable array of floats, a fixed number per instance. Reused every frame.</summary>
public sealed class InstanceList
{
    private float[] _data;
    // Sort keys, one per instance, kept only by lists that are sorted (see AddSorted); and the sort's scratch space.
    private float[] _keys = [];
    private int[] _order = [];
    private float[] _sorted = [];

    public InstanceList(int floatsPerInstance, int initialCapacity = 256)
    {
        FloatsPerInstance = floatsPerInstance;
        _data = new float[Math.Max(1, initialCapacity) * floatsPerInstance];
    }

    public int FloatsPerInstance { get; }

    /// <summary>Instances held (the first <see cref="Count"/> × <see cref="FloatsPerInstance"/> floats of <see cref="Data"/>).</summary>
    public int Count { get; private set; }

    /// <summary>The instances' floats, back to back; longer than they need (it only grows).</summary>
    public float[] Data => _data;

    /// <summary>Reserves room for one more instance and returns the index of its first float.</summary>
    public int Add()
    {
        int need = (Count + 1) * FloatsPerInstance;
        if (need > _data.Length) Array.Resize(ref _data, Math.Max(need, _data.Length * 2));
        int at = Count * FloatsPerInstance;
        Count++;
        return at;
    }

    /// <summary>Like <see cref="Add"/>, with the key <see cref="Sort"/> orders the instance by.</summary>
    public int AddSorted(float key)
    {
        if (Count >= _keys.Length) Array.Resize(ref _keys, Math.Max(64, _keys.Length * 2));
        _keys[Count] = key;
        return Add();
    }

    public void Clear() => Count = 0;

    /// <summary>
    /// Puts the instances in the order of their keys, smallest first (ties keep no particular order). Every instance
    /// must have come in through <see cref="AddSorted"/>.
    /// </summary>
    public void Sort()
    {
        int n = Count;
        if (n < 2) return;
        if (_order.Length < n) _order = new int[_keys.Length];
        for (int i = 0; i < n; i++) _order[i] = i;
        Array.Sort(_keys, _order, 0, n);
        int f = FloatsPerInstance;
        if (_sorted.Length < _data.Length) _sorted = new float[_data.Length];
        for (int i = 0; i < n; i++) Array.Copy(_data, _order[i] * f, _sorted, i * f, f);
        (_data, _sorted) = (_sorted, _data);
    }

    /// <summary>The floats of the <paramref name="index"/>th instance.</summary>
    public ReadOnlySpan<float> Instance(int index) => new(_data, index * FloatsPerInstance, FloatsPerInstance);
}

/// <summary>
/// What the world looks like from the camera this frame, as plain instance lists a renderer uploads and draws: lit
/// primitives by blend mode and mesh kind (a capsule as a cylinder and two spheres), blob shadows, decals, and
/// camera-facing particles and beams. Built from the scene without any graphics device, so that it can be tested and
/// measured headless; objects moved in physics steps come in at their drawn poses (<see cref="DrawPoses"/>).
/// </summary>
/// <remarks>
/// Lit instances are <see cref="LitFloats"/> floats: the placement matrix (System.Numerics rows, the columns a GLSL mat4
/// attribute reads) of a mesh built as <see cref="MeshBase"/> says, the colour, and the emission with the unlit flag.
/// Quads are <see cref="QuadFloats"/> floats: centre and <see cref="QuadShape"/>, the half U axis, the half V axis, the colour.
/// </remarks>
public sealed class WorldDrawList
{
    public const int KindCount = 7;
    public const int BlendCount = 3;
    public const int LitFloats = 24;
    public const int QuadFloats = 16;

    private static readonly Material Fallback = new();
    private static readonly Matrix4x4[] Bases = MakeBases();

    private readonly InstanceList[] _meshes = new InstanceList[BlendCount * KindCount];
    private readonly InstanceList[] _screenDoor = new InstanceList[KindCount];
    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<ParticleEmitter> _emitters = new(256);
    private readonly List<BeamEffect> _beams = new(32);
    private readonly List<PlacedMesh> _filters = new(16);
    private readonly List<Receiver> _receivers = new(64);
    private readonly List<Camera> _cameraSearch = new(4);
    private readonly Vector4[] _planes = new Vector4[6];

    public WorldDrawList()
    {
        for (int b = 0; b < BlendCount; b++)
            for (int k = 0; k < KindCount; k++)
                _meshes[b * KindCount + k] = new InstanceList(LitFloats, b == 0 ? 512 : 16);
        for (int k = 0; k < KindCount; k++) _screenDoor[k] = new InstanceList(LitFloats, 16);
    }

    /// <summary>The shapes a quad can take (the fourth float of its first vector).</summary>
    public enum QuadShape { Square = 0, Disc = 1, Particle = 2, Shadow = 3, Strip = 4 }

    /// <summary>Leave out what lies outside the camera's view (on by default; off to compare).</summary>
    public bool Cull { get; set; } = true;

    /// <summary>Where things moved in physics steps are drawn this frame.</summary>
    public DrawPoses Poses { get; } = new();

    public InstanceList Shadows { get; } = new(QuadFloats);
    public InstanceList Decals { get; } = new(QuadFloats);
    public InstanceList AlphaEffects { get; } = new(QuadFloats, 1024);
    public InstanceList AdditiveEffects { get; } = new(QuadFloats, 1024);

    /// <summary>The editable meshes to draw (each filter with its drawn placement), in scene order.</summary>
    public IReadOnlyList<PlacedMesh> EditableMeshes => _filters;

    /// <summary>World to clip space of this frame's camera.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 Eye { get; private set; }
    public Vector3 CameraRight { get; private set; }
    public Vector3 CameraUp { get; private set; }
    public Vector3 CameraForward { get; private set; }

    /// <summary>Primitives (and capsule parts) left out this frame because they lay outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>
    /// Opaque meshes, blob shadows and glowing effects left out this frame because they lay wholly in the full fog,
    /// where they would have been drawn in the colour of what is behind them.
    /// </summary>
    public int FoggedCount { get; private set; }

    /// <summary>
    /// The lit instances of one blend mode and mesh kind. The opaque ones are sorted nearest first (so that what
    /// they hide is never shaded) and leave out those listed in <see cref="ScreenDoorMeshes"/>.
    /// </summary>
    public InstanceList Meshes(BlendMode blend, MeshKind kind) => _meshes[(int)blend * KindCount + (int)kind];

    /// <summary>
    /// The opaque instances of one mesh kind that may stand between the camera and the firefighter, so that the
    /// renderer draws them with the see-through pattern around the line of sight; the rest need no such test. Only
    /// ever filled while <see cref="SightTarget"/> is known.
    /// </summary>
    public InstanceList ScreenDoorMeshes(MeshKind kind) => _screenDoor[(int)kind];

    /// <summary>
    /// The point kept in sight this frame (the global shader parameter <see cref="RenderSettings.sightTargetGlobal"/>
    /// names), with w = 1 once something has published it (0 before, and while no parameter is named).
    /// </summary>
    public Vector4 SightTarget { get; private set; }

    // Whatever comes within this distance of the line of sight to the firefighter's chest, and more than
    // SightMargin in front of them, is seen through (the lit shader draws the pattern).
    public const float SightRadius = 0.9f;
    public const float SightMargin = 1.2f;
    public const float SightHeight = 1.1f;
    private Vector3 _sightFrom, _sightDir;
    private float _sightLength;

    /// <summary>
    /// How each mesh kind's geometry lies in its own space before the list's matrices place it: boxes, spheres and the
    /// capsule's spheres centred on the origin; cylinders and cones standing on y = 0, one unit tall; planes and quads
    /// flat in XZ. The list's matrices start with this, so a renderer's meshes must be built that way.
    /// </summary>
    public static Matrix4x4 MeshBase(MeshKind kind) => Bases[(int)kind];

    private static Matrix4x4[] MakeBases()
    {
        var b = new Matrix4x4[KindCount];
        for (int k = 0; k < KindCount; k++) b[k] = Matrix4x4.Identity;
        b[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        b[(int)MeshKind.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        b[(int)MeshKind.Capsule] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        // A quad stands in XY facing −Z.
        b[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        return b;
    }

    /// <summary>Builds the frame's lists from <paramref name="scene"/> for a picture of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Build(Scene.Scene scene, int width, int height)
    {
        SetUpCamera(scene, width, height);
        Poses.Gather(scene);
        Gather(scene);
        foreach (var list in _meshes) list.Clear();
        foreach (var list in _screenDoor) list.Clear();
        SetUpSight();
        Shadows.Clear(); Decals.Clear(); AlphaEffects.Clear(); AdditiveEffects.Clear();
        CulledCount = 0;
        FoggedCount = 0;
        SetUpFog();

        foreach (var r in _renderers)
        {
            if (!r.receiveShadows) continue;
            var toWorld = MeshToWorld(r);
            Poses.Apply(r.SceneObject, ref toWorld);
            var m = Place(r.mesh, toWorld);
            Bounds(r.mesh, in m, out var c, out var hx, out var hy, out var hz);
            _receivers.Add(new Receiver(c.X - hx, c.X + hx, c.Z - hz, c.Z + hz, c.Y + hy));
        }

        float shadow = Math.Clamp(RenderSettings.shadowStrength, 0f, 1f);
        int frame = Timing.GameTime.FrameCount;
        foreach (var r in _renderers)
        {
            var mat = r.sharedMaterial ?? Fallback; // reading `material` would give every drawn renderer a copy of its own
            int blend = (int)mat.blend;
            if ((uint)blend >= BlendCount) blend = 0;
            var toWorld = MeshToWorld(r);
            Poses.Apply(r.SceneObject, ref toWorld);
            var placed = Place(r.mesh, toWorld);
            bool casts = r.castShadow && blend == 0 && shadow > 0f && r.mesh != MeshKind.Plane && r.mesh != MeshKind.Quad;
            if (!casts && !Cull)
            {
                r.SceneObject.lastDrawnFrame = frame;
                Stage(blend, r, in toWorld, in placed, mat);
                continue;
            }
            Bounds(r.mesh, in placed, out var c, out var hx, out var hy, out var hz);
            // Its shadow may fall into view while the thing itself is out of it.
            if (casts) AddShadow(c, hx, hy, hz, shadow);
            if (Cull)
            {
                if (!InView(c, new Vector3(hx, hy, hz)))
                {
                    CulledCount++;
                    continue;
                }
                if (blend == 0 && HiddenInFog(c, hx, hy, hz))
                {
                    FoggedCount++;
                    continue;
                }
            }
            r.SceneObject.lastDrawnFrame = frame;
            Stage(blend, r, in toWorld, in placed, mat);
        }

        for (int k = 0; k < KindCount; k++) _meshes[k].Sort();

        foreach (var s in _sprites) AddSprite(s);
        foreach (var e in _emitters) AddParticles(e);
        foreach (var b in _beams) AddBeam(b);
    }

    // A renderer's mesh, placed: a capsule as a cylinder and two round ends.
    private void Stage(int blend, MeshRenderer r, in Matrix4x4 toWorld, in Matrix4x4 placed, Material mat)
    {
        if (r.mesh == MeshKind.Capsule)
        {
            // Round ends keep their roundness however the capsule is stretched: the caps' radius follows its width.
            float ly = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length();
            float radius = 0.25f * (new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length() + new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
            float cap = ly > 1e-6f ? Math.Min(1f, radius / ly) : 1f;
            Stage(blend, MeshKind.Cylinder, Bases[(int)MeshKind.Cylinder] * Matrix4x4.CreateScale(1f, 2f - 2f * cap, 1f) * toWorld, mat);
            var end = Matrix4x4.CreateScale(1f, 2f * cap, 1f);
            Stage(blend, MeshKind.Sphere, end * Matrix4x4.CreateTranslation(0, 1f - cap, 0) * toWorld, mat);
            Stage(blend, MeshKind.Sphere, end * Matrix4x4.CreateTranslation(0, cap - 1f, 0) * toWorld, mat);
        }
        else
        {
            Stage(blend, r.mesh, placed, mat);
        }
    }

    // The renderer's MeshToWorld, without its three products when the mesh sits on its object as it is (most do).
    private static Matrix4x4 MeshToWorld(MeshRenderer r) =>
        r.offset == Vector3.Zero && r.scale == Vector3.One && r.rotation.IsIdentity ? r.SceneObject.LocalToWorld : r.MeshToWorld;

    // MeshBase(kind) * toWorld (boxes, spheres, planes and quads but for the quad's turn start as they are).
    private static Matrix4x4 Place(MeshKind kind, in Matrix4x4 toWorld) =>
        kind is MeshKind.Box or MeshKind.Sphere or MeshKind.Plane ? toWorld : Bases[(int)kind] * toWorld;

    // ---- Camera -------------------------------------------------------------------------------

    private void SetUpCamera(Scene.Scene scene, int width, int height)
    {
        var cam = Camera.main;
        if (!cam.Exists() || !cam!.IsActiveAndEnabled)
        {
            _cameraSearch.Clear();
            scene.FindAll(_cameraSearch);
            cam = _cameraSearch.Count > 0 ? _cameraSearch[0] : null;
        }
        Vector3 pos;
        Quaternion rot;
        Matrix4x4 vp;
        if (cam != null)
        {
            pos = cam.SceneObject.Position;
            rot = cam.SceneObject.Rotation;
            vp = ViewProjectionOf(cam, width, height);
        }
        else
        {
            pos = new Vector3(0, 8, -12);
            rot = MathUtil.LookRotation(-pos, Vector3.UnitY);
            vp = ViewProjectionOf(pos, rot, 60f, width / (float)Math.Max(1, height), 0.1f, 200f);
        }
        Eye = pos;
        CameraRight = Vector3.Transform(Vector3.UnitX, rot);
        CameraUp = Vector3.Transform(Vector3.UnitY, rot);
        CameraForward = Vector3.Transform(Vector3.UnitZ, rot);
        ViewProjection = vp;

        // The view's six planes (inside: a·x + b·y + c·z + d ≥ 0), from the columns of the row-vector matrix.
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _planes[0] = c3 + c0;
        _planes[1] = c3 - c0;
        _planes[2] = c3 + c1;
        _planes[3] = c3 - c1;
        _planes[4] = c3 + c2;
        _planes[5] = c3 - c2;
    }

    /// <summary>World to clip space of <paramref name="cam"/> drawn into a window of the given size: the frame's own.</summary>
    public static Matrix4x4 ViewProjectionOf(Camera cam, int width, int height)
    {
        var o = cam.SceneObject;
        float near = Math.Max(cam.nearClip, 0.001f);
        return ViewProjectionOf(o.Position, o.Rotation, Math.Clamp(cam.fieldOfView, 1f, 179f), width / (float)Math.Max(1, height),
            near, Math.Max(cam.farClip, near + 0.01f));
    }

    /// <summary>
    /// Where a world point shows in a window of the given size (pixels, origin bottom left, y up) through
    /// <paramref name="viewProjection"/>; false for a point behind the eye, whose projection would flip over.
    /// </summary>
    public static bool WorldToScreen(in Matrix4x4 viewProjection, Vector3 world, int width, int height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-4f)
        {
            screen = default;
            return false;
        }
        screen = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (clip.Y / clip.W + 1f) * 0.5f * height);
        return true;
    }

    /// <summary>
    /// World to clip space. The camera looks along its +Z with +X to the right, so the view is mirrored in Z
    /// before a usual OpenGL projection (which looks along −Z).
    /// </summary>
    public static Matrix4x4 ViewProjectionOf(Vector3 pos, Quaternion rot, float fovDegrees, float aspect, float near, float far)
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

    /// <summary>Whether a box (centre, half extents along the world axes) reaches into the camera's view.</summary>
    public bool InView(Vector3 centre, Vector3 half)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float reach = MathF.Abs(p.X) * half.X + MathF.Abs(p.Y) * half.Y + MathF.Abs(p.Z) * half.Z;
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W + reach < 0f) return false;
        }
        return true;
    }

    // ---- Fog ----------------------------------------------------------------------------------

    // Where the fog is thickest everything takes its colour: lit surfaces, quads and the sky below the horizon.
    private float _fogFull = float.PositiveInfinity;

    private void SetUpFog()
    {
        _fogFull = float.PositiveInfinity;
        if (!RenderSettings.fog) return;
        // As the shaders reckon it: the fog is whole from its start plus its (at least 0.001 long) stretch on; a
        // hair further, so that rounding never shows what is left out.
        float start = RenderSettings.fogStartDistance;
        _fogFull = (start + Math.Max(RenderSettings.fogEndDistance - start, 0.001f)) * 1.001f + 0.01f;
    }

    /// <summary>
    /// Whether a glowing (added) effect of this reach lies wholly in the full fog: the fog takes all its light, so it
    /// adds nothing to the picture.
    /// </summary>
    private bool FoggedOut(Vector3 centre, float reach) => Vector3.Distance(centre, Eye) - reach >= _fogFull;

    /// <summary>
    /// Whether a blob shadow (flat, of this reach around its centre) lies wholly in the full fog, seen from above the
    /// horizon's fade: it darkens a surface that shows in the fog's colour (the sky there too) with the fog's colour.
    /// </summary>
    private bool ShadowFoggedOut(Vector3 centre, float reach)
    {
        float d = Vector3.Distance(centre, Eye);
        if (d - reach < _fogFull) return false;
        // The sky takes the fog's colour from 0.02 below the horizon down (see the sky shader).
        return Eye.Y - centre.Y >= 0.021f * (d + reach);
    }

    /// <summary>
    /// Whether an opaque mesh (its box: centre and half extents) lies wholly in the full fog and below the horizon's
    /// fade: it would be drawn in the fog's colour over what is behind it, which is in the full fog too (farther) or
    /// the sky below the horizon, also in the fog's colour.
    /// </summary>
    private bool HiddenInFog(Vector3 c, float hx, float hy, float hz)
    {
        float reach = MathF.Sqrt(hx * hx + hy * hy + hz * hz);
        float d = Vector3.Distance(c, Eye);
        if (d - reach < _fogFull) return false;
        return Eye.Y - (c.Y + hy) >= 0.021f * (d + reach);
    }

    // ---- Gathering ----------------------------------------------------------------------------

    private void Gather(Scene.Scene scene)
    {
        _renderers.Clear(); _sprites.Clear(); _emitters.Clear(); _beams.Clear(); _receivers.Clear(); _filters.Clear();
        // One walk over the scene sorts the enabled drawables of active objects, in creation order.
        var objects = scene.Objects;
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
                        Poses.Apply(mf.SceneObject, ref placed);
                        _filters.Add(new PlacedMesh(mf, placed));
                        break;
                }
            }
        }
    }

    private void Stage(int blend, MeshKind kind, in Matrix4x4 m, Material mat)
    {
        int o;
        InstanceList list;
        if (blend != 0)
        {
            list = _meshes[blend * KindCount + (int)kind];
            o = list.Add();
        }
        else if (_sightLength > 0f && MayHidePlayer(kind, in m))
        {
            list = _screenDoor[(int)kind];
            o = list.Add();
        }
        else
        {
            // Nearest first, by the depth of the placed mesh's origin along the view.
            list = _meshes[(int)kind];
            o = list.AddSorted(Vector3.Dot(m.Translation - Eye, CameraForward));
        }
        WriteLit(list.Data, o, m, mat);
    }

    private void SetUpSight()
    {
        var global = RenderSettings.sightTargetGlobal;
        var player = global != null ? ShaderGlobals.GetVector(global) : Vector4.Zero;
        bool known = player != Vector4.Zero;
        SightTarget = new Vector4(player.X, player.Y, player.Z, known ? 1f : 0f);
        _sightLength = 0f;
        if (!known) return;
        var target = new Vector3(player.X, player.Y + SightHeight, player.Z);
        var sight = target - Eye;
        float len = sight.Length();
        if (len - SightMargin <= 0f) return;
        _sightFrom = Eye;
        _sightDir = sight / len;
        _sightLength = len - SightMargin;
    }

    /// <summary>
    /// Whether any point of a placed mesh's box may lie where the lit shader draws the see-through pattern: within
    /// <see cref="SightRadius"/> of the line of sight, along the stretch from the camera to <see cref="SightMargin"/>
    /// short of the firefighter. Conservative: the box is taken as the ball around it.
    /// </summary>
    private bool MayHidePlayer(MeshKind kind, in Matrix4x4 m)
    {
        Bounds(kind, in m, out var c, out var hx, out var hy, out var hz);
        // The pattern leaves the ground alone.
        if (c.Y + hy < 0.05f) return false;
        float reach = MathF.Sqrt(hx * hx + hy * hy + hz * hz);
        var rel = c - _sightFrom;
        float along = Vector3.Dot(rel, _sightDir);
        if (along + reach < 0f || along - reach > _sightLength) return false;
        float off = (rel - _sightDir * along).Length();
        return off - reach < SightRadius;
    }

    /// <summary>Writes one lit instance (<see cref="LitFloats"/> floats) at <paramref name="o"/>: placement, colour, emission and the unlit flag.</summary>
    public static unsafe void WriteLit(float[] arr, int o, in Matrix4x4 m, Material mat)
    {
        // System.Numerics rows are the columns a GLSL mat4 attribute reads.
        fixed (float* d = &arr[o]) *(Matrix4x4*)d = m;
        var c = mat.color;
        arr[o + 16] = c.r; arr[o + 17] = c.g; arr[o + 18] = c.b; arr[o + 19] = c.a;
        var e = mat.emission;
        arr[o + 20] = e.r; arr[o + 21] = e.g; arr[o + 22] = e.b; arr[o + 23] = mat.unlit ? 1f : 0f;
    }

    /// <summary>World centre and half extents of a mesh's box, placed by <paramref name="m"/> (which starts with <see cref="MeshBase"/>).</summary>
    public static void Bounds(MeshKind kind, in Matrix4x4 m, out Vector3 c, out float hx, out float hy, out float hz)
    {
        var centre = kind is MeshKind.Cylinder or MeshKind.Cone or MeshKind.Capsule ? new Vector3(0, 0.5f, 0) : Vector3.Zero;
        // Half the local height; a plane has no thickness, so its local y adds nothing.
        float sy = kind switch { MeshKind.Capsule => 1f, MeshKind.Plane => 0f, _ => 0.5f };
        c = Vector3.Transform(centre, m);
        hx = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M31)) + sy * MathF.Abs(m.M21);
        hy = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32)) + sy * MathF.Abs(m.M22);
        hz = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M33)) + sy * MathF.Abs(m.M23);
    }

    private void AddShadow(Vector3 c, float hx, float hy, float hz, float strength)
    {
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
        var at = new Vector3(c.X, ground + 0.015f, c.Z);
        if (Cull && !InView(at, new Vector3(hx * grow, 0f, hz * grow)))
        {
            CulledCount++;
            return;
        }
        if (ShadowFoggedOut(at, MathF.Sqrt(hx * hx + hz * hz) * grow))
        {
            FoggedCount++;
            return;
        }
        int o = Shadows.Add();
        Write(Shadows.Data, o, at, QuadShape.Shadow, new Vector3(hx * grow, 0, 0), new Vector3(0, 0, hz * grow), new Color(0.08f, 0.1f, 0.12f, a));
    }

    private void AddSprite(SpriteRenderer s)
    {
        var o = s.SceneObject;
        var scale = o.LossyScale;
        var drawn = Poses.PositionOf(o);
        float hw = 0.5f * s.size.X * scale.X;
        Vector3 u, v, c;
        if (s.flat)
        {
            float hd = 0.5f * s.size.Y * scale.Z;
            u = Poses.DirectionOf(o, o.Right) * hw;
            v = Poses.DirectionOf(o, o.Forward) * hd;
            c = drawn + Poses.DirectionOf(o, o.Up) * 0.02f;
        }
        else
        {
            float hh = 0.5f * s.size.Y * scale.Y;
            u = CameraRight * hw;
            v = CameraUp * hh;
            c = drawn;
        }
        if (Cull)
        {
            float r = u.Length() + v.Length();
            if (!InView(c, new Vector3(r)))
            {
                CulledCount++;
                return;
            }
        }
        int at = Decals.Add();
        Write(Decals.Data, at, c, s.round ? QuadShape.Disc : QuadShape.Square, u, v, s.color);
    }

    private void AddParticles(ParticleEmitter e)
    {
        bool local = e.simulationSpace == SimulationSpace.Local;
        var m = Poses.WorldOf(e.SceneObject);
        // An emitter in its own space is left out whole while every particle it may hold lies out of view: it is then
        // not even brought up to date (it waits unseen, see ParticleEmitter).
        if (local && Cull)
        {
            float scale = MathF.Sqrt(Math.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            if (!InView(m.Translation, new Vector3(e.LocalReach * scale + e.SizeReach)))
            {
                CulledCount++;
                return;
            }
        }
        e._lastDrawnFrame = Timing.GameTime.FrameCount;
        var ps = e.Particles;
        if (ps.Length == 0) return;
        var target = e.blend == BlendMode.Additive ? AdditiveEffects : AlphaEffects;
        var rot = e.SceneObject.Rotation;
        bool stretched = e.renderMode == ParticleRenderMode.Stretched;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            var size = e.SizeOf(in p);
            var col = e.ColorOf(in p);
            if (col.a <= 0.003f) continue;
            if (target == AdditiveEffects && FoggedOut(pos, stretched ? size.Z + Math.Max(Math.Max(size.X, size.Y), e.stretchedWidth) : 0.75f * Math.Max(size.X, size.Y)))
            {
                FoggedCount++;
                continue;
            }
            int at = target.Add();
            if (!stretched)
            {
                Write(target.Data, at, pos, QuadShape.Particle, CameraRight * (0.5f * size.X), CameraUp * (0.5f * size.Y), col);
                continue;
            }
            var axis = Vector3.Transform(Vector3.UnitZ, p.rotation3D);
            if (local) axis = Poses.DirectionOf(e.SceneObject, Vector3.Transform(axis, rot));
            float half = 0.5f * size.Z;
            float width = e.stretchedWidth > 0f ? e.stretchedWidth : Math.Max(size.X, size.Y);
            var centre = pos + axis * half;
            Write(target.Data, at, centre, QuadShape.Strip, axis * half, Across(centre, axis) * (0.5f * width), col);
        }
    }

    private void AddBeam(BeamEffect b)
    {
        float len = b.Length;
        if (len <= 0f || b.width <= 0f) return;
        var o = b.SceneObject;
        var axis = Poses.DirectionOf(o, o.Forward);
        var start = Poses.PositionOf(o);
        var centre = start + axis * (0.5f * len);
        var across = Across(centre, axis);
        int at = AlphaEffects.Add();
        Write(AlphaEffects.Data, at, centre, QuadShape.Strip, axis * (0.5f * len), across * (0.5f * b.width), b.color);
        // A brighter core makes the water read as a jet rather than a flat ribbon.
        var core = Color.Lerp(b.color, Color.White, 0.6f).WithAlpha(Math.Min(1f, b.color.a * 0.9f));
        at = AlphaEffects.Add();
        Write(AlphaEffects.Data, at, centre, QuadShape.Strip, axis * (0.5f * len), across * (0.2f * b.width), core);
    }

    // The direction across a strip that keeps it facing the camera.
    private Vector3 Across(Vector3 centre, Vector3 axis)
    {
        var toEye = Eye - centre;
        var across = Vector3.Cross(axis, toEye);
        float l = across.Length();
        return l > 1e-5f ? across / l : CameraRight;
    }

    private static void Write(float[] d, int o, Vector3 c, QuadShape shape, Vector3 u, Vector3 v, Color col)
    {
        d[o] = c.X; d[o + 1] = c.Y; d[o + 2] = c.Z; d[o + 3] = (float)shape;
        d[o + 4] = u.X; d[o + 5] = u.Y; d[o + 6] = u.Z; d[o + 7] = 0;
        d[o + 8] = v.X; d[o + 9] = v.Y; d[o + 10] = v.Z; d[o + 11] = 0;
        d[o + 12] = col.r; d[o + 13] = col.g; d[o + 14] = col.b; d[o + 15] = col.a;
    }

    /// <summary>An editable mesh's filter and where the frame draws it.</summary>
    public readonly record struct PlacedMesh(MeshFilter Filter, Matrix4x4 ToWorld);

    private readonly record struct Receiver(float MinX, float MaxX, float MinZ, float MaxZ, float Top);
}
