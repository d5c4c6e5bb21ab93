using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>
/// Swaps a seated (or standing) character model for a limp ragdoll copy on request, and brings the model back at the
/// next level preparation.
/// </summary>
public sealed class RagdollActivator : Behaviour
{
    /// <summary>Declared for scene bindings; nothing sets or reads it.</summary>
    public static RagdollActivator? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<RagdollActivator> TheInstance = new(nameof(Instance));
    public SceneObject? Ragdoll;
    public SceneObject? sittingCharacter;
    public SceneObject? tmpRagdoll;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    /// <summary>Puts a ragdoll copy where the model stands, turned as it is, and hides the model.</summary>
    public void ActivateRagdoll()
    {
        if (Ragdoll == null || sittingCharacter == null) return;
        // Spawned at the model's placement rather than by moving the shared template there first.
        tmpRagdoll = Spawn(Ragdoll, sittingCharacter.Position, sittingCharacter.Rotation);
        sittingCharacter.SetActive(false);
        tmpRagdoll.SetActive(true);
    }

    public void Prepare()
    {
        if (tmpRagdoll.Exists()) Destroy(tmpRagdoll);
        tmpRagdoll = null;
        sittingCharacter?.SetActive(true);
    }
}

/// <summary>Lets the character capsule on its object shove loose physics bodies it walks into.</summary>
public sealed class RigidbodyInteraction : Behaviour
{
    /// <summary>Speed given to a shoved body, per unit of the walking direction.</summary>
    public int pushPower = 1;

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.collider.attachedRigidbody;
        if (body == null || body.isKinematic) return;
        var dir = hit.moveDirection;
        // Bodies underfoot are not shoved.
        if (dir.Y < -0.3f) return;
        // Replaced, not added to: the body moves at the walker's pace, however long it has been pushed.
        body.velocity = new Vector3(dir.X, 0f, dir.Z) * pushPower;
    }
}

/// <summary>Moves the physics body on its object sideways with the finger's horizontal drag, kept between two world x limits.</summary>
public sealed class ArmControl : Behaviour
{
    public float minLimit;
    public float maxLimit;
    /// <summary>The finger's horizontal movement this frame, in screen pixels.</summary>
    public float xMovement;
    public float damping = 10f;
    public Rigidbody? rb;
    public bool canMove;
    // Carried and read by nothing.
    public SceneObject? leftArm;
    public float torqueForce;
    public Vector2 lastPos;
    public float epsilon;
    public float rotX;
    public bool facingUp;
    public bool grounded;
    public float lerpSpeed;
    public float moveSpeed;
    public GameManager? game;

    protected override void Start()
    {
        rb = Get<Rigidbody>();
        canMove = true;
        game = GameManager.Instance;
    }

    protected override void Update()
    {
        if (!canMove || rb == null) return;
        if (GameInput.PointerHeld)
        {
            _ = leftArm?.LocalPosition;
            xMovement = GameInput.TouchCount > 0 ? GameInput.GetTouch(0).DeltaPosition.X : GameInput.PointerDelta.X;
        }
        else
        {
            xMovement = 0f;
            lastPos = Vector2.Zero;
        }
        var v = rb.velocity;
        rb.velocity = new Vector3(damping != 0f ? xMovement / damping : 0f, v.Y, v.Z);
    }

    protected override void LateUpdate()
    {
        if (rb == null) return;
        var p = rb.position;
        if (p.X < minLimit) rb.position = new Vector3(minLimit, p.Y, p.Z);
        else if (p.X > maxLimit) rb.position = new Vector3(maxLimit, p.Y, p.Z);
    }
}
