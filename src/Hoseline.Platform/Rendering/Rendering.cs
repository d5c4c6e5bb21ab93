using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Rendering;

// Data a renderer reads; nothing is drawn here. The desktop renderer draws it every frame.

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color FromHex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Vector4 ToVector4() => new(r, g, b, a);
}

/// <summary>
/// The primitive meshes. Each fits the unit cube centred on its object (−0.5 to 0.5 on every axis) except where said:
/// a plane is a 1×1 square in XZ at y = 0 facing up, a quad a 1×1 square in XY at z = 0 (seen from both sides),
/// and a capsule is 1 wide and 2 tall. A cone stands on its base at y = −0.5 with its tip at y = 0.5.
/// </summary>
public enum MeshKind { Box, Sphere, Cylinder, Cone, Capsule, Plane, Quad }

/// <summary>How a surface mixes with what is behind it: hides it, blends by alpha, or adds its light.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>A material: a colour, a blend mode and named shader parameters.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.White;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Unlit materials ignore the light (glows, sky, effects).</summary>
    public bool unlit;
    public Color emission = Color.Black;
    // Made on the first parameter set: most materials have none, and every renderer made starts with a fresh material.
    private Dictionary<string, Vector4>? _params;

    public Material() { }
    public Material(Color c, string name = "Material") { color = c; this.name = name; }

    private Dictionary<string, Vector4> Params => _params ??= new Dictionary<string, Vector4>();
    public void SetFloat(string param, float v) => Params[param] = new Vector4(v, 0, 0, 0);
    public float GetFloat(string param) => _params != null && _params.TryGetValue(param, out var v) ? v.X : 0f;
    public void SetVector(string param, Vector4 v) => Params[param] = v;
    public Vector4 GetVector(string param) => _params != null && _params.TryGetValue(param, out var v) ? v : Vector4.Zero;
    public void SetColor(string param, Color c)
    {
        Params[param] = c.ToVector4();
        if (param == "_BaseColor" || param == "_Color") color = c;
    }
    public Color GetColor(string param) => _params != null && _params.TryGetValue(param, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : color;
    public bool HasParameter(string param) => _params != null && _params.ContainsKey(param);
    public Material Clone()
    {
        var m = new Material(color, name) { blend = blend, unlit = unlit, emission = emission };
        if (_params != null)
            foreach (var (k, v) in _params) m.Params[k] = v;
        return m;
    }
}

/// <summary>Global shader parameters, by name: what one behaviour publishes every shader can read.</summary>
public static class ShaderGlobals
{
    private static Dictionary<string, Vector4> Values => EngineContext.Current.Rendering.ShaderGlobals;
    public static void SetVector(string name, Vector4 v) => Values[name] = v;
    public static Vector4 GetVector(string name) => Values.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetFloat(string name, float v) => Values[name] = new Vector4(v, 0, 0, 0);
    public static float GetFloat(string name) => Values.TryGetValue(name, out var v) ? v.X : 0f;
}

/// <summary>
/// A primitive mesh drawn at its object's placement, optionally offset, turned and scaled locally.
/// A composed model is several mesh renderers on child objects (see <see cref="Models"/>).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind mesh = MeshKind.Box;
    // Null until a material is given or first read: a renderer copied from a template gets the template's at once, so a
    // default made by every new renderer would be garbage the moment it is made (a level start makes thousands).
    private Material? _sharedMaterial;

    /// <summary>The material as given, possibly shared with other renderers (and the template's copies): read it to draw.</summary>
    public Material sharedMaterial
    {
        get => _sharedMaterial ??= new Material();
        set => _sharedMaterial = value;
    }
    [NotCopied] private bool _ownMaterial;

    /// <summary>
    /// This renderer's own material: the first use copies the shared one, so writing to it (a colour change, a
    /// burned look) never changes another object. Assigning one shares it again until the next use.
    /// </summary>
    public Material material
    {
        get
        {
            if (!_ownMaterial)
            {
                sharedMaterial = sharedMaterial.Clone();
                _ownMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _ownMaterial = false;
        }
    }
    /// <summary>Draws a soft blob shadow on the ground under the object.</summary>
    public bool castShadow = true;
    /// <summary>Blob shadows of objects above land on this mesh's top (ground pieces, tracks, tables).</summary>
    public bool receiveShadows;
    /// <summary>Local offset and scale of the mesh relative to its object.</summary>
    public Vector3 offset;
    public Vector3 scale = Vector3.One;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>The mesh's placement in the world: its local offset, turn and scale, then its object's placement.</summary>
    public Matrix4x4 MeshToWorld =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * SceneObject.LocalToWorld;
}

/// <summary>Builds composed models: several primitive parts on child objects of one model root.</summary>
public static class Models
{
    /// <summary>Adds a part: a child object of <paramref name="model"/> with a mesh renderer of the given kind and colour.</summary>
    public static MeshRenderer AddPart(SceneObject model, string name, MeshKind kind, Color color, Vector3 localPosition, Vector3 localScale, Quaternion? localRotation = null, bool castShadow = true)
    {
        var part = new SceneObject(name, model)
        {
            LocalPosition = localPosition,
            LocalScale = localScale,
            LocalRotation = localRotation ?? Quaternion.Identity,
        };
        var r = part.Add<MeshRenderer>();
        r.mesh = kind;
        r.material = new Material(color, name);
        r.castShadow = castShadow;
        return r;
    }
}

/// <summary>A flat coloured quad lying on the ground or facing the camera (scorch marks, decals, icons).</summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>Colour and opacity (a scorch mark fades in through alpha).</summary>
    public Color color = Color.White;
    /// <summary>Width (local X) and depth (local Z, or height when facing the camera) in world units, times the object's scale.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Lies flat in its object's XZ plane when true; faces the camera otherwise.</summary>
    public bool flat = true;
    /// <summary>A disc with a soft rim instead of a square.</summary>
    public bool round = true;
}

/// <summary>The eye the world is drawn from: it looks along its object's forward (+Z), +X to the right.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The first camera that woke, until it is destroyed.</summary>
    public static Camera? main { get => EngineContext.Current.Rendering.MainCamera; set => EngineContext.Current.Rendering.MainCamera = value; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    protected internal override void Awake() { main ??= this; }
    protected internal override void OnDestroy() { if (main == this) main = null; }
}

/// <summary>The scene's sky, fog and light.</summary>
public static class RenderSettings
{
    /// <summary>The look of one running game's scene, starting from the default look.</summary>
    internal sealed class State
    {
        public Color skyTop = DefaultSkyTop;
        public Color skyHorizon = DefaultSkyHorizon;
        public Material? skybox;
        public bool fog = true;
        public float fogStartDistance = 20f;
        public float fogEndDistance = 70f;
        public Color fogColor = Color.FromHex(0xD8ECF5);
        public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        public Color lightColor = Color.White;
        public Color ambientSky = Color.FromHex(0xBFD8EA);
        public Color ambientGround = Color.FromHex(0x8A7A66);
        public float shadowStrength = 0.4f;
        public Camera? MainCamera;
        public string? sightTargetGlobal;
        public readonly Dictionary<string, Vector4> ShaderGlobals = new();
        public uint ParticleSeeds;
    }

    private static State S => EngineContext.Current.Rendering;

    /// <summary>The sky of a game that sets none (level files start from it, before any game runs).</summary>
    public static readonly Color DefaultSkyTop = Color.FromHex(0x6FB7E8);
    public static readonly Color DefaultSkyHorizon = Color.FromHex(0xD8ECF5);

    public static Color skyTop { get => S.skyTop; set => S.skyTop = value; }
    public static Color skyHorizon { get => S.skyHorizon; set => S.skyHorizon = value; }
    /// <summary>The sky material (colours read from "_SkyTop" and "_SkyHorizon" when set).</summary>
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    /// <summary>Fog colour; the sky melts into it at the horizon.</summary>
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    /// <summary>Direction the sunlight travels (pointing down and away from the sun).</summary>
    public static Vector3 lightDirection { get => S.lightDirection; set => S.lightDirection = value; }
    public static Color lightColor { get => S.lightColor; set => S.lightColor = value; }
    public static Color ambientSky { get => S.ambientSky; set => S.ambientSky = value; }
    public static Color ambientGround { get => S.ambientGround; set => S.ambientGround = value; }
    /// <summary>Darkness of blob shadows straight under an object on the ground (0 hides them).</summary>
    public static float shadowStrength { get => S.shadowStrength; set => S.shadowStrength = value; }

    /// <summary>
    /// The name of the global shader parameter (see <see cref="ShaderGlobals"/>) that holds a point the camera keeps
    /// in sight: whatever stands between the camera and it is drawn see-through. Null (the default) sees through nothing.
    /// </summary>
    public static string? sightTargetGlobal { get => S.sightTargetGlobal; set => S.sightTargetGlobal = value; }

    /// <summary>The sky's top colour: the sky material's "_SkyTop" when it has one.</summary>
    public static Color SkyTopColor => skybox != null && skybox.HasParameter("_SkyTop") ? skybox.GetColor("_SkyTop") : skyTop;

    /// <summary>The sky's horizon colour: the sky material's "_SkyHorizon" when it has one.</summary>
    public static Color SkyHorizonColor => skybox != null && skybox.HasParameter("_SkyHorizon") ? skybox.GetColor("_SkyHorizon") : skyHorizon;
}

/// <summary>
/// A laser-like beam drawn forwards (+Z) from its object up to <see cref="MaxLength"/>; 0 hides it.
/// With <see cref="stopAtColliders"/> it ends at the first collider its ray meets (pipes pouring onto the floor).
/// </summary>
public class BeamEffect : Behaviour
{
    public float MaxLength;
    public float width = 0.3f;
    public Color color = new(0.5f, 0.8f, 1f, 0.8f);
    public bool stopAtColliders;
    /// <summary>Layers the beam's ray stops at when <see cref="stopAtColliders"/> is set.</summary>
    public int layerMask = Layers.AllMask;

    /// <summary>The drawn length this frame: 0 when hidden, else <see cref="MaxLength"/> cut short at a hit.</summary>
    public float Length
    {
        get
        {
            float max = MaxLength;
            if (!(max > 0f)) return 0f; // also NaN
            if (float.IsPositiveInfinity(max)) max = 1000f;
            if (stopAtColliders && Physics.Physics.Raycast(SceneObject.Position, SceneObject.Forward, out var hit, max, layerMask))
                return hit.distance;
            return max;
        }
    }

    /// <summary>Where the beam ends this frame.</summary>
    public Vector3 EndPoint => SceneObject.Position + SceneObject.Forward * Length;
}
