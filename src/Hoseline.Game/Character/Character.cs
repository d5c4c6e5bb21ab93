using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Character;

/// <summary>
/// The alternative runner: runs forward on its own, steers sideways with the finger's horizontal drag and
/// points its jet at the obstacle ahead.
/// </summary>
public sealed class Character : Behaviour
{
    public Vector2 lastPos;
    public float xMovement;
    public float x;
    public ParticleEmitter? waterPs;
    public WaterJet? water;
    public float attackRange = 5f;
    public float growSpeed = 2f;
    public float shrinkTime = 4f;
    public float range;
    public Rigidbody? rb;
    public float speed;
    public float damping = 1f;

    /// <summary>
    /// Without a physics body the runner's capsule carries the same velocity, moved in the physics steps (the
    /// firefighter of the main scene walks in a capsule, and one runner serves every kind of level).
    /// </summary>
    public CharacterController? capsule;

    /// <summary>
    /// Height above the controller's position the obstacle ray starts at (the firefighter's: the hose's, so a ray
    /// along the ground never grazes the road).
    /// </summary>
    public float rayHeight;

    /// <summary>Stands still (and holds the jet in) while no level is played; the firefighter's runner waits for play.</summary>
    public bool waitForPlay;

    /// <summary>The velocity set this frame (the body's, or the capsule's when there is no body).</summary>
    public Vector3 velocity;

    private GameManager? _game;

    /// <summary>The sounds this runner's jet plays (the scene's sound manager when not set).</summary>
    public SoundManager? soundManager;

    // Whether this runner started the water sound, so it stops only its own.
    [NotCopied] private bool _sounding;

    /// <summary>
    /// What the obstacle ray sees: not the runner, not ignore-raycast volumes and not the fires' own trigger
    /// volumes, so a fire burning in front of an obstacle does not hide the obstacle from it.
    /// </summary>
    public static int ObstacleMask => ~((1 << GameLayers.Player) | (1 << GameLayers.IgnoreRaycast) | (1 << GameLayers.Fire));

    protected override void OnDisable()
    {
        velocity = Vector3.Zero;
        if (rb != null) rb.velocity = Vector3.Zero;
        JetSound(false);
    }

    protected override void Update()
    {
        _game ??= GameManager.Instance;
        float dt = Context.Time.DeltaTime;
        if (waitForPlay && _game != null && _game.gameOver)
        {
            // Between levels and on the pages nobody runs: the street waits for play.
            velocity = Vector3.Zero;
            if (rb != null) rb.velocity = Vector3.Zero;
            if (water != null) water.MaxLength = 0f;
            JetSound(false);
            return;
        }
        if (Context.Input.Held)
        {
            xMovement = GameInput.TouchCount > 0 ? GameInput.GetTouch(0).DeltaPosition.X : GameInput.PointerDelta.X;
        }
        else
        {
            xMovement = 0f;
            lastPos = Vector2.Zero;
        }
        x = xMovement * damping;
        velocity = Vector3.UnitZ * speed + Vector3.UnitX * x;
        if (rb != null) rb.velocity = velocity;

        var origin = SceneObject.Position + Vector3.UnitY * rayHeight;
        bool spraying = false;
        if (Context.Physics.Raycast(origin, SceneObject.Forward, out var hit, attackRange, ObstacleMask))
        {
            if (hit.sceneObject.CompareTag("Obstacle"))
            {
                range = hit.sceneObject.Position.Z - SceneObject.Position.Z;
                // Out towards the obstacle, and no shorter while it stays ahead: the beam ends where it meets it
                // anyway, and a jet drawn in with the closing gap would count as one that is collapsing.
                if (water != null && range > water.MaxLength) water.MaxLength = MathUtil.Lerp(water.MaxLength, range, growSpeed * dt);
            }
            // Anything else ahead leaves the jet as it is.
            spraying = water != null && water.MaxLength >= WaterContact.MinimumBeam;
        }
        else if (water != null)
        {
            water.MaxLength = MathUtil.Lerp(water.MaxLength, 0f, shrinkTime * dt);
        }
        JetSound(spraying);
    }

    // The jet hisses like the firefighter's own while water comes out of it, and falls silent as it draws in.
    private void JetSound(bool on)
    {
        var sound = soundManager ??= SoundManager.Instance;
        var source = sound?.waterSound;
        if (source == null) return;
        if (on && !source.isPlaying)
        {
            sound!.PlayWater();
            _sounding = true;
        }
        else if (!on && _sounding)
        {
            if (source.isPlaying) sound!.StopWater();
            _sounding = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (rb != null || capsule == null || !capsule.Enabled) return;
        if (waitForPlay && (_game == null || _game.gameOver)) return;
        capsule.Move(velocity * Context.Time.DeltaTime);
    }
}

/// <summary>Publishes its object's position to every shader as "_PlayerPos".</summary>
#pragma warning disable CS8981 // the scene knows this behaviour by its lower-case name
public sealed class playerpos : Behaviour
{
    /// <summary>The name of the global shader parameter it publishes.</summary>
    public const string GlobalName = "_PlayerPos";

    protected override void Update()
    {
        var p = SceneObject.Position;
        ShaderGlobals.SetVector(GlobalName, new Vector4(p.X, p.Y, p.Z, 0f));
    }
}
#pragma warning restore CS8981
