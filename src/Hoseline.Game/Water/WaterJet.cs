using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Water;

/// <summary>
/// Draws the water jet: a straight beam along the object's forward axis, as long as MaxLength allows and cut
/// short at the first thing the ray hits, laid out as stretched segment particles 2 × laserScale long; the end
/// effect sits where the beam ends and the muzzle effect plays with it. The tank writes MaxLength; the jet only draws.
/// </summary>
public sealed class WaterJet : Behaviour
{
    public float laserScale = 1f;
    public Color laserColor = new(1f, 1f, 1f, 1f);
    public SceneObject? HitEffect;
    public SceneObject? FlashEffect;
    public float HitOffset;
    public float MaxLength;
    public bool UpdateSaver;
    public ParticleEmitter? laserPS;
    public List<ParticleEmitter>? Flash;
    public List<ParticleEmitter>? Hit;
    public MeshRenderer? waterMatRenderer;
    public Material? laserMat;
    public int particleCount;
    [NotCopied] public List<Particle> particles = new();
    [NotCopied] public List<Vector3> particlesPositions = new();
    public float dissovleTimer;
    public bool startDissovle;
    public int waterLayer = Layers.AllMask;
    public float EPSILON = 0.0001f;
    public bool characterWater = true;
    public SceneObject? target;
    /// <summary>
    /// How far behind the nozzle the ray starts (along the jet's axis). The runner's nozzle sits ahead of its body,
    /// so flames it already reaches into would be skipped by a ray starting at the nozzle; starting at the body
    /// finds them. The beam is still drawn from the nozzle.
    /// </summary>
    public float rayStartBack;

    [NotCopied] private Particle[] _records = new Particle[16];
    [NotCopied] private MeshRenderer? _materialOwner;

    /// <summary>Where the beam ended this frame (world space) and how long it was.</summary>
    public Vector3 EndPoint { get; private set; }
    public float Distance { get; private set; }
    /// <summary>The ray hit a surface this frame.</summary>
    public bool HitSomething { get; private set; }
    /// <summary>What the ray hit this frame, or none.</summary>
    public SceneObject? HitObject { get; private set; }
    /// <summary>
    /// Water is coming out: the beam is at least <see cref="WaterContact.MinimumBeam"/> long and not collapsing.
    /// The "Water" trigger and the muzzle spray follow this, not the fading look of a collapsing jet.
    /// </summary>
    public bool Running { get; private set; }

    [NotCopied] private float _lastLength;

    protected override void Awake()
    {
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
        Listen<UpgradeDelegate>(h => UpgradeSystem.OnUpgrade += h, h => UpgradeSystem.OnUpgrade -= h, Prepare);
    }

    protected override void OnEnable()
    {
        Prepare();
    }

    protected override void Start()
    {
        int player = GameLayers.Player;
        SceneObject.Layer = player;
        for (int i = 0; i < SceneObject.ChildCount; i++) SceneObject.GetChild(i).Layer = player;
        if (!characterWater) waterLayer = ~(1 << player);
        laserPS = Get<ParticleEmitter>();
        Flash = CollectEmitters(FlashEffect);
    }

    private static List<ParticleEmitter>? CollectEmitters(SceneObject? root) => root?.GetAllInChildren<ParticleEmitter>(true);

    private void Prepare()
    {
        if (waterMatRenderer != null && _materialOwner != waterMatRenderer)
        {
            // This jet's own copy, so that its parameters do not show on other jets.
            laserMat = waterMatRenderer.sharedMaterial.Clone();
            waterMatRenderer.material = laserMat;
            _materialOwner = waterMatRenderer;
        }
        laserPS ??= Get<ParticleEmitter>();
        Flash ??= CollectEmitters(FlashEffect);
        Hit ??= CollectEmitters(HitEffect);
        if (UpgradeSystem.Instance != null && characterWater) laserScale = UpgradeSystem.Instance.laserScale;
        laserMat?.SetFloat("_Scale", laserScale);
    }

    protected override void Update()
    {
        if (Context.Time.Scale < 0.5f)
        {
            MaxLength = 0f;
            laserPS?.Stop();
        }
        else if (MaxLength < 0.1f)
        {
            laserPS?.Stop();
        }

        // The tank moves MaxLength every tick: up towards its reach while spraying, down once it stops.
        Running = MaxLength >= WaterContact.MinimumBeam && MaxLength >= _lastLength - 1e-4f;
        _lastLength = MaxLength;

        if (laserPS != null && !UpdateSaver)
        {
            var origin = SceneObject.Position;
            var forward = SceneObject.Forward;
            laserMat?.SetVector("_StartPoint", new Vector4(origin, 0f));
            float back = MaxLength > 0f ? MathF.Max(0f, rayStartBack) : 0f;
            if (Context.Physics.Raycast(origin - forward * back, forward, out var hit, MaxLength + back, waterLayer))
            {
                // Flames the nozzle is already in end the beam at the nozzle.
                float d = MathF.Max(0f, hit.distance - back);
                BuildSegments(d);
                SetEnd(hit.point, d, true);
                HitObject = hit.sceneObject;
                if (Hit != null && HitEffect != null)
                {
                    HitEffect.Position = hit.point + hit.normal * HitOffset;
                    var towards = hit.point - HitEffect.Position;
                    HitEffect.Rotation = towards.LengthSquared() > 1e-10f ? MathUtil.LookRotation(towards) : SceneObject.Rotation;
                    PlayAll(Hit);
                    if (Flash != null)
                    {
                        if (Running) PlayAll(Flash);
                        else StopAll(Flash);
                    }
                }
            }
            else
            {
                var end = origin + forward * MaxLength;
                float d = Vector3.Distance(origin, end);
                BuildSegments(d);
                SetEnd(end, d, false);
                HitObject = null;
                if (Hit != null && HitEffect != null)
                {
                    HitEffect.Position = end;
                    StopAll(Hit);
                }
                // No muzzle spray once the water has stopped coming out.
                if (Flash != null && !Running) StopAll(Flash);
            }
        }

        if (startDissovle)
        {
            dissovleTimer += Context.Time.DeltaTime;
            laserMat?.SetFloat("_Dissolve", 5f * dissovleTimer);
        }

        if (GameInput.GetKeyDown(Key.Space) && Hit != null) StopAll(Hit);
    }

    private void SetEnd(Vector3 end, float d, bool hit)
    {
        EndPoint = end;
        Distance = d;
        HitSomething = hit;
        laserMat?.SetFloat("_Distance", d);
        laserMat?.SetVector("_EndPoint", new Vector4(end, 0f));
    }

    /// <summary>How many segments a beam of length d has at thickness s: d / (2 s) rounded up.</summary>
    public static int SegmentCount(float d, float laserScale, float epsilon = 0.0001f)
    {
        float s = MathF.Max(laserScale, epsilon);
        float q = d / (2f * s);
        int n = (int)MathF.Round(q, MidpointRounding.ToEven);
        if (q > n) n += 1;
        return n;
    }

    private void BuildSegments(float d)
    {
        particleCount = SegmentCount(d, laserScale, EPSILON);
        if (_records.Length < particleCount) _records = new Particle[Math.Max(particleCount, _records.Length * 2)];
        particles.Clear();
        particlesPositions.Clear();
        var size = new Vector3(0.001f, 0.001f, 2f * laserScale);
        for (int i = 0; i < particleCount; i++)
        {
            var p = new Vector3(0f, 0f, 2f * i * laserScale);
            var record = new Particle
            {
                position = p,
                size3D = size,
                startSize = size.Z,
                rotation3D = Quaternion.Identity,
                color = laserColor,
                remainingLifetime = 0.1f,
                startLifetime = 0.1f,
            };
            particlesPositions.Add(p);
            particles.Add(record);
            _records[i] = record;
        }
        laserPS!.SetParticles(_records, particleCount);
    }

    private static void PlayAll(List<ParticleEmitter> list)
    {
        for (int i = 0; i < list.Count; i++) if (!list[i].isPlaying) list[i].Play();
    }

    private static void StopAll(List<ParticleEmitter> list)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].isPlaying) list[i].Stop();
    }

    /// <summary>Leaves the jet where it is, freezes the beam in its last shape and dissolves it.</summary>
    public void DisablePrepare()
    {
        SceneObject.SetParent(null, true);
        startDissovle = true;
        dissovleTimer = 0f;
        UpdateSaver = true;
        if (Flash != null && Hit != null)
        {
            StopAll(Hit);
            StopAll(Flash);
        }
    }

    private void StopWater()
    {
        laserPS?.Stop();
        laserMat?.SetFloat("_Distance", 0f);
    }
}
