using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Character;

/// <summary>
/// Follows the runner at the height and depth distance the camera had at the start, easing every frame, and
/// hardly moves sideways: it keeps its start x and is only nudged to ±maxX while the runner is far out to a side.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public SceneObject? target;
    public float speed = 1f;
    /// <summary>
    /// How many times faster the camera backs off while the runner walks towards it (down the street). Eased at
    /// the forward rate it would lag so far that he came up to the lens and dropped out of the bottom of the
    /// picture; behind him it may lag as it likes.
    /// </summary>
    public float backOffFactor = 4f;
    public float xSpeed = 0.5f;
    public Vector3 offset;
    public Vector3 startPos;
    public float maxX = 0.5f;
    public bool zConstrain;
    public float maxZ = -2.5f;
    public float minZ;
    public GameManager? game;
    public Vector3 newPos;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    protected override void Start()
    {
        game = GameManager.Instance;
        startPos = SceneObject.Position;
        if (target == null)
        {
            FindTarget();
            return;
        }
        if (offset == Vector3.Zero) offset = SceneObject.Position - target.Position;
        offset.X = 0f;
    }

    private void FindTarget()
    {
        SceneObject.Position = startPos;
        var runner = FindFirst<RigidbodyCharacter>();
        if (runner == null) return;
        target = runner.SceneObject;
        var p = SceneObject.Position;
        var t = target.Position;
        offset = new Vector3(0f, p.Y - t.Y, p.Z - t.Z);
    }

    private void Prepare()
    {
        if (startPos != Vector3.Zero) SceneObject.Position = startPos;
    }

    protected override void Update()
    {
        if (target == null)
        {
            if (Context.Time.Frames % 30 == 0) FindTarget();
            return;
        }
        game ??= GameManager.Instance;
        if (game == null || game.gameOver) return;

        newPos = target.Position + offset;
        if (MathF.Abs(newPos.X) > maxX) newPos.X = newPos.X >= 0f ? maxX : -maxX;
        else newPos.X = startPos.X;
        if (zConstrain && newPos.Z > maxZ) newPos.Z = maxZ;
        else if (newPos.Z < minZ) newPos.Z = minZ;

        float dt = Context.Time.DeltaTime;
        var current = SceneObject.Position;
        float x = MathUtil.Lerp(current.X, newPos.X, xSpeed * dt);
        float rate = newPos.Z < current.Z ? speed * MathF.Max(1f, backOffFactor) : speed;
        var yz = MathUtil.Lerp(current, newPos, rate * dt);
        newPos = new Vector3(x, yz.Y, yz.Z);
        SceneObject.Position = newPos;
    }
}

/// <summary>Moves a companion after a target: walks towards it while far, otherwise turns to match its facing.</summary>
public sealed class PlayerFollower : Behaviour
{
    public Platform.Animation.Animator? animator;
    public int minDistance;
    public SceneObject? target;
    public float speed;
    public float timer;
    public bool move;
    public bool _move;
    public float rotationSpeed;
    public float t;
    public float startY;
    public Vector3 nextPos;
    public Quaternion nextRot = Quaternion.Identity;

    protected override void Start() => startY = SceneObject.LocalPosition.Y;

    private bool ShouldMove()
    {
        _move = true;
        timer += Context.Time.DeltaTime;
        animator?.SetBool("move", true);
        return true;
    }

    protected override void Update()
    {
        move = ShouldMove();
        if (target == null) return;
        float dt = Context.Time.DeltaTime;
        var p = SceneObject.Position;
        var goal = target.Position;
        if (Vector3.Distance(p, goal) > minDistance)
        {
            var look = MathUtil.LookRotation(goal - p);
            SceneObject.Rotation = MathUtil.Slerp(SceneObject.Rotation, look, rotationSpeed * dt);
            var step = SceneObject.Forward * speed * dt;
            step.Y = 0f;
            SceneObject.Position = p + step;
            return;
        }
        t += dt;
        if (t > 1f)
        {
            t = 0f;
            animator?.SetBool("move", false);
        }
        SceneObject.Rotation = Quaternion.Normalize(Quaternion.Lerp(SceneObject.Rotation, target.Rotation, MathUtil.Clamp01(rotationSpeed * 0.5f * dt)));
    }

    protected override void OnTriggerEnter(Platform.Physics.Collider other)
    {
        if (other.SceneObject.CompareTag("Fire")) move = true;
    }
}

/// <summary>Shakes its object for a quarter of a second whenever a level is won.</summary>
public sealed class CameraShake : Behaviour
{
    public GameManager? game;
    public SceneObject? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.005f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    protected override void Awake()
    {
        camTransform ??= SceneObject;
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, WinGoal);
    }

    protected override void Start() => game = GameManager.Instance;

    protected override void OnEnable()
    {
        camTransform ??= SceneObject;
        originalPos = camTransform.LocalPosition;
    }

    public void WinGoal()
    {
        camTransform ??= SceneObject;
        originalPos = camTransform.LocalPosition;
        shakeDuration = 0.25f;
    }

    protected override void Update()
    {
        if (camTransform == null) return;
        if (shakeDuration > 0f)
        {
            camTransform.LocalPosition = originalPos + GameRandom.InsideUnitSphere * shakeAmount;
            shakeDuration -= Context.Time.DeltaTime * decreaseFactor;
        }
        else if (shakeDuration < 0f)
        {
            shakeDuration = 0f;
            camTransform.LocalPosition = originalPos;
        }
    }
}
