using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A person walking about the level on its navigation surface: walks towards its target for a few seconds, rests for
/// a few, walks again. Touching a fire (or a deadly zone) sends it walking again at once. Each level preparation puts
/// it back where it started.
/// </summary>
public sealed class Agent : Behaviour
{
    public SceneObject? target;
    public NavMeshAgent? navMeshAgent;
    public float timer;
    public bool baked;
    public int moveTime;
    public int restTime;
    public Animator? animator;
    public string moveKey = "move";
    public Vector3 startPosition;
    /// <summary>Whether <see cref="startPosition"/> holds a recorded start (an agent may well start at the origin).</summary>
    public bool startRecorded;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    public void Prepare()
    {
        restTime = 2;
        moveTime = 2;
        baked = false;
        if (startRecorded)
        {
            if (navMeshAgent != null) navMeshAgent.Enabled = false;
            SceneObject.Position = startPosition;
            if (navMeshAgent != null)
            {
                navMeshAgent.Enabled = true;
                navMeshAgent.Warp(startPosition);
            }
        }
        else
        {
            startPosition = SceneObject.Position;
            startRecorded = true;
        }
        animator?.SetBool(moveKey, false);
    }

    protected override void Update()
    {
        if (!baked)
        {
            var surface = NavMeshSurface.Find(SceneObject.Scene);
            if (surface == null)
            {
                animator?.SetBool(moveKey, false);
                return;
            }
            // One bake serves every walker of the level: the first one to need it bakes it.
            if (!surface.IsBuilt) surface.BuildNavMesh();
            surface.beforePlan ??= MarkFires;
            baked = true;
        }
        if (!startRecorded)
        {
            startPosition = SceneObject.Position;
            startRecorded = true;
        }

        timer += GameTime.DeltaTime;
        if (timer < moveTime)
        {
            if (navMeshAgent != null)
            {
                navMeshAgent.isStopped = false;
                if (target != null) navMeshAgent.SetDestination(target.Position);
            }
            restTime = GameRandom.Range(2, 5);
        }
        else if (timer < moveTime + restTime)
        {
            if (navMeshAgent != null) navMeshAgent.isStopped = true;
        }
        else
        {
            moveTime = GameRandom.Range(4, 8);
            timer = -0.001f;
        }
        animator?.SetBool(moveKey, navMeshAgent != null && navMeshAgent.velocity.Length() > 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Fire") || o.CompareTag("PlayerDies")) timer = 0f;
    }

    /// <summary>How far round a fire people keep when they plan a walk.</summary>
    public const float FireBerth = 1.6f;

    // One per thread: games running side by side in one process (tests) each search with their own.
    [ThreadStatic] private static List<SceneObject>? t_burning;
    private static List<SceneObject> Burning => t_burning ??= new();

    // People plan their walks round whatever burns when they set out (they still walk on if a fire comes to them).
    private static void MarkFires(NavGrid grid)
    {
        grid.ClearHot();
        Burning.Clear();
        Scene.Active.FindAllWithTag("Fire", Burning);
        foreach (var f in Burning)
            if (f.ActiveInHierarchy && !f.IsDestroyPending) grid.MarkHot(f.Position, FireBerth, FireBerth * 0.6f);
        Burning.Clear();
    }
}

/// <summary>Data a protected prop carries; nothing reads it.</summary>
public sealed class ProtectObject : Behaviour
{
    public GameManager? game;
    public ParticleEmitter[] ps = Array.Empty<ParticleEmitter>();
    public Material? burnedColor;
    public MeshRenderer? changeMaterial;
    public SceneObject? activate;
    public MeshRenderer? thirdMat;
    public Material[] tMats = Array.Empty<Material>();
    public MeshRenderer? secondMat;
    public Material[] secondMats = Array.Empty<Material>();
    public Material[] mats = Array.Empty<Material>();
    public bool changeColor = true;
}

/// <summary>
/// Poses a walking person's limbs: while the animation parameter "move" is set, legs and arms swing in a walk cycle
/// and the body bobs; at rest they settle back.
/// </summary>
public sealed class AgentPose : Behaviour
{
    public Animator? animator;
    public string moveKey = "move";
    public SceneObject? body;
    public SceneObject? armLeft;
    public SceneObject? armRight;
    public SceneObject? legLeft;
    public SceneObject? legRight;
    /// <summary>Steps per second.</summary>
    public float strideRate = 1.6f;
    public float swing = 32f;
    [NotCopied] private float _phase;
    [NotCopied] private float _amount;
    [NotCopied] private float _bodyY = float.NaN;

    protected override void LateUpdate()
    {
        if (animator == null) return;
        float dt = GameTime.DeltaTime;
        bool walking = animator.GetBool(moveKey);
        _amount = MathUtil.MoveTowards(_amount, walking ? 1f : 0f, 5f * dt);
        if (walking) _phase += strideRate * dt * MathF.Tau;
        float s = MathF.Sin(_phase) * swing * _amount;
        if (legLeft != null) legLeft.LocalEulerAngles = new Vector3(s, 0f, 0f);
        if (legRight != null) legRight.LocalEulerAngles = new Vector3(-s, 0f, 0f);
        if (armLeft != null) armLeft.LocalEulerAngles = new Vector3(-s * 0.8f, 0f, 0f);
        if (armRight != null) armRight.LocalEulerAngles = new Vector3(s * 0.8f, 0f, 0f);
        if (body != null)
        {
            if (float.IsNaN(_bodyY)) _bodyY = body.LocalPosition.Y;
            var p = body.LocalPosition;
            body.LocalPosition = new Vector3(p.X, _bodyY + MathF.Abs(MathF.Sin(_phase)) * 0.06f * _amount, p.Z);
        }
    }
}
