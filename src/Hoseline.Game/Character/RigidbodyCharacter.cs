/*
 * Runs the player's body through a level: steering, aiming, contacts, winning and losing. Prepare
 * puts it back at its start when a level is prepared; Update then reads the finger each frame and
 * leaves a direction in _inputs, which FixedUpdate turns into movement. Trigger and controller
 * callbacks pass harmful contacts to FireContact, which takes water from the tank or reports the
 * loss. Wins go through LevelEnd, and stageCompleted keeps Update from reporting the same one
 * again. When a forward runner is enabled, ForwardRunnerTick takes the place of the joystick half
 * of Update.
 */
using System.Collections;
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Presentation;
using Hoseline.Game.Water;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using FireGridType = Hoseline.Game.Fire.FireGrid;

namespace Hoseline.Game.Character;

public delegate void CharacterDelegate();

/// <summary>
/// The firefighter. With a finger down it walks where the joystick points and holds its fire; with the finger
/// up it turns to the nearest burning fire and tells the tank to spray. It wins an ordinary level when no fire
/// is left and the finger is up, loses when fire (or a saw) reaches it with an empty tank, and pays one water
/// unit for every other fire contact.
/// </summary>
public sealed partial class RigidbodyCharacter : Behaviour
{
    /// <summary>
    /// Raised last in LevelEnd, after the game manager has been told of the win.
    /// </summary>
    public static event CharacterDelegate? OnStageClear { add => OnStageClearHandlers.Add(value); remove => OnStageClearHandlers.Remove(value); }
    private static readonly GameEvent<CharacterDelegate> OnStageClearHandlers = new(nameof(OnStageClear));
    /// <summary>Raised on every physics step the firefighter stands in a refill zone (the tank fills itself).</summary>
    public static event CharacterDelegate? OnWaterRefill { add => OnWaterRefillHandlers.Add(value); remove => OnWaterRefillHandlers.Remove(value); }
    private static readonly GameEvent<CharacterDelegate> OnWaterRefillHandlers = new(nameof(OnWaterRefill));

    /// <summary>
    /// ControllerSwitch replaces this when the level's controller changes. When it is null, a held
    /// finger still stops the spray but moves nothing.
    /// </summary>
    public JoystickBase? joystick;
    public Animator? animator;
    public float Speed = 5f;
    /// <summary>
    /// Direction for the next physics steps: X sideways, Z along the street, Y left at zero. It
    /// stays zero while the finger is up, so the firefighter stands still to spray.
    /// </summary>
    public Vector3 _inputs;
    public GameManager? game;
    /// <summary>
    /// Dead zone applied to each axis separately. With 0.2, a stick at (0.15, 0.9) walks straight
    /// ahead as (0, 0.9).
    /// </summary>
    public float minMovement;
    public WaterShoot? waterShoot;
    public bool stageCompleted;
    /// <summary>
    /// Simulation time from which the one-second pause between paid contacts is counted.
    /// FireFlicker moves it forward while it runs.
    /// </summary>
    public float fireHitTime;
    public SoundManager? soundManager;
    /// <summary>
    /// Where Prepare returns the firefighter, and the height FixedUpdate holds it to. Prepare takes
    /// zero to mean not recorded yet.
    /// </summary>
    public Vector3 startPosition;
    public ParticleEmitter? trailSmoke;
    public CharacterController? _body;
    public SceneObject? characterChild;
    /// <summary>
    /// Filled in Start; the animator calls in this class pass the parameter names instead.
    /// </summary>
    public int shootingHash, dieHash, speedHash, verticalSpeedHash;
    public List<SceneObject> fireFlickerObjects = new();

    // Configured but read by nothing; kept so that scene data written for them still has a home.
    public SceneObject? player;
    public float JumpHeight = 2f;
    public float GroundDistance = 0.2f;
    public float DashDistance = 5f;
    public int Ground;
    public bool _isGrounded = true;
    public SceneObject? _groundChecker;
    public bool pushed;
    public float pushForce;
    public int layerMask;
    public SceneObject? target;
    public SceneObject? characterWater;
    public bool autoShooting;
    public float pushTimer;
    public bool hit;
    public SceneObject? lastTarget;
    public FireGridType? fireGrid;

    public const string ShootingParam = "Shooting";
    public const string DieParam = "Die";
    public const string DanceParam = "Dance";
    public const string SpeedParam = "Speed";
    public const string VerticalSpeedParam = "VerticalSpeed";

    private static readonly WaitForSeconds FlickerWait = new(0.1f);

    /// <summary>
    /// A boss level's win arrives through OnLevelFinish, because Update does not declare one while
    /// a BossLevel exists.
    /// </summary>
    protected override void Awake()
    {
        Listen<GameDelegate>(h => BossLevel.OnLevelFinish += h, h => BossLevel.OnLevelFinish -= h, LevelEnd);
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
    }

    protected override void Start()
    {
        soundManager = SoundManager.Instance;
        startPosition = SceneObject.Position;
        game = GameManager.Instance;
        fireGrid = FireGridType.Instance;
        _body ??= Get<CharacterController>();
        shootingHash = AnimatorHash.Of(ShootingParam);
        dieHash = AnimatorHash.Of(DieParam);
        speedHash = AnimatorHash.Of(SpeedParam);
        verticalSpeedHash = AnimatorHash.Of(VerticalSpeedParam);
        autoShooting = false;
    }

    /// <summary>
    /// Can run before Start, so it records the start position and finds the controller itself if
    /// they are still missing.
    /// </summary>
    private void Prepare()
    {
        animator?.SetBool(DieParam, false);
        trailSmoke?.Stop();
        if (startPosition == Vector3.Zero) startPosition = SceneObject.Position;
        _body ??= Get<CharacterController>();
        // The controller is off while the position is written directly, so that the jump is not
        // treated as a move of its own. The smoke is likewise stopped before the jump and
        // restarted after it.
        if (_body != null) _body.Enabled = false;
        SceneObject.Rotation = Quaternion.Identity;
        SceneObject.Position = startPosition;
        animator?.SetBool(DanceParam, false);
        animator?.SetBool(DieParam, false);
        stageCompleted = false;
        trailSmoke?.Play();
        if (_body != null) _body.Enabled = true;
    }

    protected override void Update()
    {
        game ??= GameManager.Instance;
        if (game == null || game.gameOver)
        {
            animator?.SetFloat(SpeedParam, 0f);
            animator?.SetFloat(VerticalSpeedParam, 0f);
            // Asks whether the steps are playing first, so the sound is not stopped anew on every
            // frame after the game ends.
            if (soundManager != null && soundManager.footSteps != null && soundManager.footSteps.isPlaying) soundManager.StopFootSteps();
            return;
        }

        float dt = GameTime.DeltaTime;
        // Cleared before the forward runner's tick: that path returns early, and a leftover
        // direction would make FixedUpdate move the body a second time.
        _inputs = Vector3.Zero;
        if (ForwardRunnerTick(dt)) return;
        if (FingerInput.Held)
        {
            if (joystick != null)
            {
                float h = joystick.Horizontal, v = joystick.Vertical;
                _inputs.X = MathF.Abs(h) > minMovement ? h : 0f;
                _inputs.Z = MathF.Abs(v) > minMovement ? v : 0f;
            }
            if (waterShoot != null) waterShoot.shoot = false;
            if (_inputs != Vector3.Zero)
            {
                // The root faces the new direction at once; the visible model follows smoothly below.
                var modelRotation = characterChild?.Rotation ?? Quaternion.Identity;
                SceneObject.Rotation = MathUtil.LookRotation(_inputs);
                soundManager?.PlayFootSteps();
                if (characterChild != null)
                {
                    // Turning the root carries the model with it, so its earlier rotation is put
                    // back and then eased. At 60 frames a second the blend is 12 / 60 = 0.2 of the
                    // way per frame.
                    characterChild.Rotation = modelRotation;
                    var forward = MathUtil.Lerp(characterChild.Forward, _inputs, 12f * dt);
                    // Opposite directions can cancel out in the blend, leaving no direction to
                    // look in; the model then keeps its rotation.
                    if (forward.LengthSquared() > 1e-10f) characterChild.Rotation = MathUtil.LookRotation(forward);
                }
            }
            animator?.SetBool(ShootingParam, false);
        }
        else
        {
            soundManager?.StopFootSteps();
            var fire = FindClosestTarget();
            if (fire != null)
            {
                if (waterShoot != null) waterShoot.shoot = true;
                animator?.SetBool(ShootingParam, true);
                if (characterChild != null)
                {
                    var look = MathUtil.LookRotation(fire.Position - SceneObject.Position);
                    // Skips the turn once the model is nearly on target. The blend is clamped, so
                    // a frame of 0.125 seconds or longer turns it all the way.
                    if (MathUtil.Angle(look, characterChild.Rotation) > 0.5f)
                        characterChild.Rotation = Quaternion.Normalize(Quaternion.Lerp(characterChild.Rotation, look, MathUtil.Clamp01(8f * dt)));
                    // Keeps only the turn about the vertical axis, since a fire above or below
                    // would otherwise tip the model over.
                    var e = characterChild.LocalEulerAngles;
                    characterChild.LocalEulerAngles = new Vector3(0f, e.Y, 0f);
                }
            }
            else
            {
                if (waterShoot != null) waterShoot.shoot = false;
                animator?.SetBool(ShootingParam, false);
                // Reached only with the finger up, so putting out the last fire while walking wins
                // nothing until the finger lifts.
                if (!stageCompleted && FindFirst<BossLevel>() == null) LevelEnd();
            }
        }
        animator?.SetFloat(SpeedParam, _inputs.Length());
    }

    protected override void FixedUpdate()
    {
        game ??= GameManager.Instance;
        if (game == null || game.gameOver)
        {
            _inputs = Vector3.Zero;
            return;
        }
        var p = SceneObject.Position;
        // Move gets no vertical part, so height is corrected here, and only past one unit: from a
        // start height of 0, 0.8 is left alone while 1.2 is set back to 0. X and Z are kept.
        if (MathF.Abs(p.Y - startPosition.Y) > 1f)
        {
            if (_body != null) _body.Enabled = false;
            SceneObject.Position = new Vector3(p.X, startPosition.Y, p.Z);
            if (_body != null) _body.Enabled = true;
        }
        // Full deflection at speed 5 and a delta of 0.02 gives a step of 0.1 units.
        var step = _inputs * Speed * GameTime.DeltaTime;
        if (_body != null && _body.Enabled) _body.Move(step);
    }

    /// <summary>The nearest burning fire (3D distance, ties to the first found), or none.</summary>
    public SceneObject? FindClosestTarget()
    {
        var fires = SceneObject.Scene.TaggedUnfiltered("Fire");
        var from = SceneObject.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            // The tagged list can hold inactive fires and ones about to be destroyed; counting
            // them would hold up the win.
            if (!f.ActiveInHierarchy || f.IsDestroyPending) continue;
            // Squared distances order the fires just as true distances do, without a square root.
            float d = Vector3.DistanceSquared(from, f.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = f;
            }
        }
        return best;
    }

    /// <summary>
    /// Sets the flag before calling out, so handlers already see the stage as completed.
    /// </summary>
    public void LevelEnd()
    {
        stageCompleted = true;
        (game ?? GameManager.Instance)?.LevelFinish(true);
        OnStageClearHandlers.Handlers?.Invoke();
    }

    /// <summary>
    /// The empty-tank test comes before the pause, so the pause gives no protection at zero. With
    /// one unit left, a contact at 10.0 takes it, and the next contact, even at 10.02, loses the
    /// level.
    /// </summary>
    private void FireContact(SceneObject hurt)
    {
        if (waterShoot == null) return;
        if (waterShoot.currentStackSize < 1)
        {
            waterShoot.shoot = false;
            animator?.SetBool(ShootingParam, false);
            soundManager?.waterSound?.Pause();
            animator?.SetBool(DieParam, true);
            (game ?? GameManager.Instance)?.LevelLost(hurt.CompareTag("Saw") ? LossCause.Hazard : LossCause.FireWithEmptyTank);
            return;
        }
        float now = SimClock.Now;
        // Contacts repeat on every physics step, so one is charged only when more than a second
        // has passed. With flicker objects present, a hit at 10.0 is restamped until about 10.5,
        // so the next charge comes after about 11.5.
        if (now - fireHitTime > 1f)
        {
            fireHitTime = now;
            waterShoot.currentStackSize -= 1;
            waterShoot.ShowStack();
            StartSequence(FireFlicker());
        }
    }

    /// <summary>
    /// Six rounds 0.1 seconds apart, showing the objects on even rounds and hiding them on odd
    /// ones, with a haptic pulse in each.
    /// </summary>
    private IEnumerator FireFlicker()
    {
        for (int i = 0; i < 6; i++)
        {
            Haptics.Play(HapticPattern.Failure);
            for (int k = 0; k < fireFlickerObjects.Count; k++)
            {
                fireFlickerObjects[k]?.SetActive(i % 2 == 0);
                fireHitTime = SimClock.Now;
            }
            yield return FlickerWait;
        }
        // The last round, i = 5, leaves the objects hidden, so they are shown again here.
        for (int k = 0; k < fireFlickerObjects.Count; k++) fireFlickerObjects[k]?.SetActive(true);
    }

    private static bool IsHurtful(SceneObject o) => o.CompareTag("Fire") || o.CompareTag("Saw");

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        // The tag is tested first because ForwardRunnerAtFinish can itself lose the run, and must
        // not be asked about other triggers.
        if (o.CompareTag("Meta") && !ForwardRunnerAtFinish())
        {
            Haptics.Play(HapticPattern.Success);
            (game ?? GameManager.Instance)?.NextLevel();
        }
        if (IsHurtful(o)) FireContact(o);
    }

    // The tank on this object fills itself from a refill zone (its own trigger notifications); the runner only
    // tells others that it stands in one.
    protected override void OnTriggerStay(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Refill")) OnWaterRefillHandlers.Handlers?.Invoke();
        // Repeats the contact while the firefighter stays inside, so standing in a fire keeps
        // costing water, not just entering it.
        if (IsHurtful(o)) FireContact(o);
    }

    /// <summary>
    /// Covers harmful objects the controller bumps into while moving, beside those reported as
    /// triggers.
    /// </summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (IsHurtful(hit.sceneObject)) FireContact(hit.sceneObject);
    }
}
