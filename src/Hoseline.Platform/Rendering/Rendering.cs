using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Rendering;

// API CONTRACT (placeholder bodies where marked): data a renderer reads; nothing is drawn here.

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

public enum MeshKind { Box, Sphere, Cylinder, Cone, Capsule, Plane, Quad }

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
    private readonly Dictionary<string, Vector4> _params = new();

    public Material() { }
    public Material(Color c, string name = "Material") { color = c; this.name = name; }

    public void SetFloat(string param, float v) => _params[param] = new Vector4(v, 0, 0, 0);
    public float GetFloat(string param) => _params.TryGetValue(param, out var v) ? v.X : 0f;
    public void SetVector(string param, Vector4 v) => _params[param] = v;
    public Vector4 GetVector(string param) => _params.TryGetValue(param, out var v) ? v : Vector4.Zero;
    public void SetColor(string param, Color c)
    {
        _params[param] = c.ToVector4();
        if (param == "_BaseColor" || param == "_Color") color = c;
    }
    public Color GetColor(string param) => _params.TryGetValue(param, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : color;
    public bool HasParameter(string param) => _params.ContainsKey(param);
    public Material Clone()
    {
        var m = new Material(color, name) { blend = blend, unlit = unlit, emission = emission };
        foreach (var (k, v) in _params) m._params[k] = v;
        return m;
    }
}

/// <summary>Global shader parameters (e.g. "_PlayerPos").</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, Vector4> Values = new();
    public static void SetVector(string name, Vector4 v) => Values[name] = v;
    public static Vector4 GetVector(string name) => Values.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetFloat(string name, float v) => Values[name] = new Vector4(v, 0, 0, 0);
    public static float GetFloat(string name) => Values.TryGetValue(name, out var v) ? v.X : 0f;
    internal static void Reset() => Values.Clear();
}

/// <summary>A primitive mesh drawn at its object's placement, optionally offset and scaled locally.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind mesh = MeshKind.Box;
    public Material material = new();
    /// <summary>Draws a soft blob shadow on the ground under the object.</summary>
    public bool castShadow = true;
    /// <summary>Local offset and scale of the mesh relative to its object.</summary>
    public Vector3 offset;
    public Vector3 scale = Vector3.One;
    public Quaternion rotation = Quaternion.Identity;
}

/// <summary>A flat coloured quad lying on the ground or facing the camera (scorch marks, decals, icons).</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    /// <summary>Lies flat on the ground (XZ plane) when true; faces the camera otherwise.</summary>
    public bool flat = true;
    public bool round = true;
}

public sealed class Camera : Behaviour
{
    public static Camera? main;
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    protected internal override void Awake() { main ??= this; }
    protected internal override void OnDestroy() { if (main == this) main = null; }
}

/// <summary>The scene's sky and fog.</summary>
public static class RenderSettings
{
    public static Color skyTop = Color.FromHex(0x6FB7E8);
    public static Color skyHorizon = Color.FromHex(0xD8ECF5);
    /// <summary>The sky material (colours read from "_SkyTop" and "_SkyHorizon" when set).</summary>
    public static Material? skybox;
    public static bool fog = true;
    public static float fogStartDistance = 20f;
    public static float fogEndDistance = 70f;
    public static Color fogColor = Color.FromHex(0xD8ECF5);
    public static Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public static Color lightColor = Color.White;
    public static Color ambientSky = Color.FromHex(0xBFD8EA);
    public static Color ambientGround = Color.FromHex(0x8A7A66);
    internal static void Reset()
    {
        skyTop = Color.FromHex(0x6FB7E8); skyHorizon = Color.FromHex(0xD8ECF5); skybox = null;
        fog = true; fogStartDistance = 20f; fogEndDistance = 70f; fogColor = Color.FromHex(0xD8ECF5);
    }
}

public enum SimulationSpace { Local, World }

/// <summary>One particle record.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Per-axis size; a stretched particle has a long Z.</summary>
    public Vector3 size3D;
    public float startSize;
    public Quaternion rotation3D;
    public Color color;
    public float remainingLifetime;
    public float startLifetime;
}

/// <summary>A particle emitter. (Placeholder: the presentation layer implements simulation.)</summary>
public sealed class ParticleEmitter : Behaviour
{
    public bool playOnAwake = true;
    public bool loop = true;
    public float emissionRate = 10f;
    public float lifetime = 1f;
    public float startSpeed = 1f;
    public float startSize = 0.5f;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float endSizeFactor = 1f;
    public SimulationSpace simulationSpace = SimulationSpace.Local;
    public BlendMode blend = BlendMode.Additive;
    public int maxParticles = 200;
    /// <summary>Spread of the emission direction around local up, in degrees (180: all around).</summary>
    public float coneAngle = 25f;
    public float gravityModifier;

    [NotCopied] internal bool playing;
    public bool isPlaying => playing;
    public void Play() { playing = true; }
    public void Stop() { playing = false; }
    public void Clear() { }
    public int particleCount => 0;
    /// <summary>Replaces all particles with the first <paramref name="count"/> records.</summary>
    public void SetParticles(Particle[] records, int count) { }
    public int GetParticles(Particle[] into) => 0;
    public void Emit(int count) { }
}

/// <summary>A beam drawn forwards (+Z) from its object up to <see cref="MaxLength"/>; 0 hides it.</summary>
public sealed class BeamEffect : Behaviour
{
    public float MaxLength;
    public float width = 0.3f;
    public Color color = new(0.5f, 0.8f, 1f, 0.8f);
}
