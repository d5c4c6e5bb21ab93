using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Water;

/// <summary>
/// A pressure pad: stepping on it sinks it, lets the hanging bucket fall and slides a second object (the hatch that
/// held the bucket) to its target; once that has arrived the pad is spent and no longer reacts.
/// </summary>
public sealed class WaterBucketTrigger : Behaviour
{
    /// <summary>The hanging bucket; kinematic until the pad is stepped on.</summary>
    public Rigidbody? waterBucket;
    public SceneObject? moveToSide;
    public SceneObject? targetPos;
    public bool move;
    public float moveSpeed = 5f;

    /// <summary>How far the pad sinks under a foot.</summary>
    public const float Sink = 0.2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        if (waterBucket != null) waterBucket.isKinematic = false;
        move = true;
        Haptics.Play(HapticPattern.Success);
        SceneObject.Position += new Vector3(0f, -Sink, 0f);
        SoundManager.Instance?.PlayButtonSound();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        Haptics.Play(HapticPattern.Light);
        SceneObject.Position += new Vector3(0f, Sink, 0f);
    }

    protected override void Update()
    {
        if (!move || moveToSide == null || targetPos == null) return;
        var target = targetPos.Position;
        moveToSide.Position = MathUtil.MoveTowards(moveToSide.Position, target, moveSpeed * GameTime.DeltaTime);
        if (Vector3.DistanceSquared(moveToSide.Position, target) < 0.5f) Remove(this);
    }
}

/// <summary>
/// The falling bucket: on hitting the ground it breaks, leaving its broken model and a puddle of water (a refill zone)
/// where it landed, with a splash and a thud. What it leaves behind belongs to the street from then on.
/// </summary>
public sealed class WaterBucket : Behaviour
{
    public ParticleEmitter? ps;
    public SceneObject? water;
    public SceneObject? destroyedBucket;
    public Quaternion waterStartRotation = Quaternion.Identity;
    public LevelPrefabs? levelPrefabs;
    // Recorded, read by nothing.
    public float startY;

    protected override void Start()
    {
        levelPrefabs = LevelPrefabs.Instance;
        startY = SceneObject.Position.Y;
        if (water != null) waterStartRotation = water.Rotation;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.sceneObject.CompareTag("Ground")) return;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : SceneObject.Position;
        // Everything the bucket leaves goes under the street before the bucket hides itself: as its children they
        // would vanish with it.
        var street = (levelPrefabs ?? LevelPrefabs.Instance)?.currentStreet;
        street = street.Exists() ? street : null;
        water?.SetParent(street);
        destroyedBucket?.SetParent(street);
        ps?.SceneObject.SetParent(street);

        if (water != null) water.Position = point;
        if (ps != null)
        {
            ps.SceneObject.Position = point;
            ps.Play();
        }
        if (water != null)
        {
            water.Rotation = waterStartRotation;
            water.SetActive(true);
        }
        if (destroyedBucket != null)
        {
            destroyedBucket.SetPositionAndRotation(SceneObject.Position, SceneObject.Rotation);
            destroyedBucket.SetActive(true);
        }
        SoundManager.PlayAt(SoundManager.Instance?.bucketFallSound, SceneObject.Position);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The empty-tank warning: while a level is played and the tank is empty it shows the arrow to the refill (and, in the
/// first level after the tutorial, the text); it hides them when the tank has water again. Reports that arrive while no
/// level is played are only recorded, and the warning catches up with them as play begins; a level built out of play
/// takes it down (the main menu shows no arrow). The text sits on the play
/// page's layer, so it goes while no level is played (it would stand over the menu's title); once the level is won
/// there is no fire left to refill for, and the warning stays down until the next level is built.
/// </summary>
public sealed class RefillWarning : Behaviour
{
    public const string Message = "Refill your water!";

    public Player? player;
    public SceneObject? arrow;
    public UiText? text;
    public GameManager? game;
    public bool _empty;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _won;

    protected override void Awake()
    {
        Listen<WaterDelegate>(h => WaterShoot.OnWaterEmpty += h, h => WaterShoot.OnWaterEmpty -= h, WaterEmpty);
        Listen<GameDelegate>(h => GameManager.OnLevelStart += h, h => GameManager.OnLevelStart -= h, Prepare);
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, LevelWon);
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, LevelBuilt);
    }

    protected override void Start()
    {
        game = GameManager.Instance;
        if (text != null) text.text = Message;
    }

    public void WaterEmpty(bool empty)
    {
        game ??= GameManager.Instance;
        if (game != null && !game.gameOver && !_won) Show(empty);
        _empty = empty;
    }

    private void LevelWon()
    {
        _won = true;
        Show(false);
    }

    // The next level may be built straight from play (the finish line), with the tank's report of it already in.
    // Built out of play (the main menu after a loss, or on the way back to it) the level the warning spoke of is
    // gone: it goes down, and comes back with play if the tank is still dry.
    private void LevelBuilt()
    {
        _won = false;
        game ??= GameManager.Instance;
        if (game != null && !game.gameOver) Show(_empty);
        else Show(false);
    }

    public void Prepare() => WaterEmpty(_empty);

    // Play begins (from the menu or the next level) with the game manager's flag still set at the moment of its own
    // notifications: bring the warning up to date with the tank on the first tick of play.
    protected override void Update()
    {
        game ??= GameManager.Instance;
        bool playing = game != null && !game.gameOver;
        if (playing && !_playing && !_won) Show(_empty);
        if (!playing && text != null && text.SceneObject.ActiveSelf) text.SceneObject.SetActive(false);
        _playing = playing;
    }

    private void Show(bool empty)
    {
        if (empty)
        {
            bool firstAfterTutorial = player != null && player.level <= 1 && player.tutorialPlayed;
            text?.SceneObject.SetActive(firstAfterTutorial);
            arrow?.SetActive(true);
        }
        else
        {
            arrow?.SetActive(false);
            text?.SceneObject.SetActive(false);
        }
    }
}

/// <summary>
/// Turns the refill arrow at the firefighter's feet towards the nearest refill zone still in the level, or, in a level
/// whose only water is a bucket still to fall, towards its pad.
/// </summary>
public sealed class RefillArrow : Behaviour
{
    /// <summary>Whose feet the arrow circles.</summary>
    public SceneObject? runner;
    /// <summary>The arrow placed (its own object when not set).</summary>
    public SceneObject? arrow;
    /// <summary>How far from the feet the arrow stands, towards the refill.</summary>
    public float radius = 1.3f;
    /// <summary>How much farther it stands when it points up the street: the camera looks from behind, and an arrow
    /// close in front of the feet hides behind the firefighter's back.</summary>
    public float aheadExtra = 2.4f;

    /// <summary>The nearest active, live object tagged "Refill" (flat distance), or none.</summary>
    public static SceneObject? Nearest(Platform.Scene.Scene scene, Vector3 from)
    {
        var zones = scene.TaggedUnfiltered("Refill");
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (!z.ActiveInHierarchy || z.IsDestroyPending || z.IsDestroyed) continue;
            var p = z.Position;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d < bestD)
            {
                bestD = d;
                best = z;
            }
        }
        return best;
    }

    [NotCopied] private readonly List<WaterBucketTrigger> _pads = new();

    /// <summary>
    /// Where the water will be when no refill zone is in the level yet: a bucket pad still to be stepped on, or the
    /// bucket it let go while that falls (its puddle appears where it lands). False when there is none.
    /// </summary>
    public bool TryWaterToCome(Vector3 from, out Vector3 at)
    {
        at = default;
        _pads.Clear();
        SceneObject.Scene.FindAll(_pads);
        float bestD = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < _pads.Count; i++)
        {
            var pad = _pads[i];
            Vector3 p;
            if (!pad.move) p = pad.SceneObject.Position;
            else if (pad.waterBucket is { } bucket && bucket.SceneObject.ActiveInHierarchy) p = bucket.SceneObject.Position;
            else continue;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d < bestD)
            {
                bestD = d;
                at = p;
                found = true;
            }
        }
        _pads.Clear();
        return found;
    }

    protected override void LateUpdate()
    {
        if (runner == null) return;
        var feet = runner.Position;
        var zone = Nearest(SceneObject.Scene, feet);
        Vector3 target = default;
        bool any = zone != null;
        if (zone != null) target = zone.Position;
        else any = TryWaterToCome(feet, out target);
        var d = !any ? Vector3.UnitZ : new Vector3(target.X - feet.X, 0f, target.Z - feet.Z);
        if (d.LengthSquared() < 1e-6f) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        float r = radius + aheadExtra * MathF.Max(0f, d.Z);
        (arrow ?? SceneObject).SetPositionAndRotation(new Vector3(feet.X, feet.Y + 0.06f, feet.Z) + d * r, MathUtil.LookRotation(d));
    }
}

/// <summary>Another water source: fires pooled drops forwards at a fixed pace while no finger is down.</summary>
public sealed class WaterGun : Behaviour
{
    public SceneObject? playerCharacter;
    public Rigidbody? waterDrop;
    public float shootingIntervall = 0.2f;
    public int shootingForce = 10;
    public SceneObject? gun;
    public int poolSize = 500;
    [NotCopied] public Queue<Rigidbody>? waterPool;
    public float timer;

    protected override void Start()
    {
        waterPool = new Queue<Rigidbody>(Math.Max(0, poolSize));
        if (waterDrop == null || gun == null) return;
        for (int i = 0; i < poolSize; i++)
        {
            var drop = Spawn(waterDrop, gun);
            drop.SceneObject.SetActive(false);
            waterPool.Enqueue(drop);
        }
    }

    protected override void Update()
    {
        // Only while a level is played: the menus have no finger down either, and the gun would spray them.
        if (GameManager.Instance is { gameOver: true }) return;
        timer += GameTime.DeltaTime;
        if (!FingerInput.Held && timer > shootingIntervall)
        {
            timer = 0f;
            Fire();
        }
    }

    private void Fire()
    {
        if (waterPool == null || waterPool.Count == 0 || gun == null) return;
        var drop = waterPool.Dequeue();
        drop.SceneObject.SetActive(false);
        drop.SceneObject.Position = gun.Position;
        drop.angularVelocity = Vector3.Zero;
        drop.velocity = (playerCharacter ?? SceneObject).Forward * shootingForce;
        drop.SceneObject.SetActive(true);
        waterPool.Enqueue(drop);
    }
}

/// <summary>Holds a model's loose parts; does nothing with them.</summary>
public sealed class WaterJiggle : Behaviour
{
    public List<SceneObject> parts = new();
}
