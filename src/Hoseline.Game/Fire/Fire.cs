using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Fire;

/// <summary>
/// A burning fire. Its size is the x scale of the visual child; it grows up to <see cref="fireMaxScale"/>,
/// shrinks while a "Water" collider stays in its trigger volume and goes out (its object is deactivated)
/// once small enough. It may glide to <see cref="targetPos"/> first and leave a scorch mark where it lands.
/// A fire that is not growing spreads over the fire grid.
/// </summary>
public class Fire : Behaviour
{
    /// <summary>A fire went out under water (not one switched off with its level).</summary>
    public static event FireDelegate? OnPutOut { add => OnPutOutHandlers.Add(value); remove => OnPutOutHandlers.Remove(value); }
    private static readonly GameEvent<FireDelegate> OnPutOutHandlers = new(nameof(OnPutOut));

    /// <summary>Fires of the expansion kind ignore walls and dry grass; their spreading ends at the first other obstacle.</summary>
    public bool expansionFire;
    /// <summary>Like an expansion fire, and shrinks at half speed under water.</summary>
    public bool strongerFire;
    /// <summary>How many of the nearest grid points one spreading step looks at.</summary>
    public int expansionPoints = 8;
    /// <summary>The size the fire grows up to.</summary>
    public float fireMaxScale = 15f;
    /// <summary>Bound on the squared distance to a grid point the fire may spread to.</summary>
    public float maxPropagationRadius = 10f;
    public Collider? collider;
    /// <summary>Growth in scale units per second; replaced by the upgrade system's value before the first tick.</summary>
    public float expandSpeed = 2f;
    /// <summary>The visual whose local scale is the fire's size (the first child unless set).</summary>
    public SceneObject? fire;
    /// <summary>The scorch mark left where a travelling fire lands.</summary>
    public SceneObject? burnedSprite;
    public bool propagated;
    /// <summary>Whether the fire glides to targetPos before it settles (it stops being set once there).</summary>
    public bool moving;
    public ParticlePool? particlePool;
    public bool expanding;
    /// <summary>How fast a moving fire glides, in units a second.</summary>
    public float movingSpeed = 3f;
    public FireGrid? fireGrid;
    public GameManager? game;
    /// <summary>Where a moving fire glides to, in world units.</summary>
    public Vector3 targetPos;
    public float timer;
    public UpgradeSystem? upgradeSystem;
    public LevelPrefabs? levelPrefabs;
    public bool fastPropagation;

    /// <summary>Shrink speed used when no upgrade system is around (its own default).</summary>
    private const float DefaultShrinkSpeed = 10f;

    // The engine's ignore-raycast layer is the only one a spreading ray passes through.
    private const int SpreadRayMask = ~(1 << GameLayers.IgnoreRaycast);

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    protected override void OnEnable()
    {
        timer = 0f;
        Prepare();
    }

    protected override void Start()
    {
        upgradeSystem = UpgradeSystem.Instance;
        game = GameManager.Instance;
        fireGrid = FireGrid.Instance;
        particlePool = ParticlePool.Instance;
        levelPrefabs = LevelPrefabs.Instance;
        if (upgradeSystem != null) expandSpeed = upgradeSystem.fireExpansionSpeed;

        if (collider != null) collider.isTrigger = true;
        // A kinematic body without gravity makes the trigger volume report what it touches.
        var body = SceneObject.Get<Rigidbody>() ?? SceneObject.Add<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }

    /// <summary>Readies the fire for a level: growth allowed, not yet spread, timer at zero. The size is kept.</summary>
    public void Prepare()
    {
        if (fire == null && SceneObject.ChildCount > 0) fire = SceneObject.GetChild(0);
        upgradeSystem ??= UpgradeSystem.Instance;
        collider ??= SceneObject.Get<Collider>();
        if (collider != null) collider.Enabled = true;
        expanding = true;
        propagated = false;
        timer = 0f;
    }

    protected override void Update()
    {
        if (game != null && game.gameOver) return;
        float dt = Context.Time.DeltaTime;

        if (moving)
        {
            var pos = SceneObject.Position;
            if (Vector3.Distance(pos, targetPos) > 0.2f)
            {
                SceneObject.Position = MoveTowards(pos, targetPos, movingSpeed * dt);
            }
            else
            {
                moving = false;
                SetBurnedSprite();
                expanding = true;
            }
        }

        if (fastPropagation && !propagated)
        {
            propagated = true;
            FirePropagation();
        }

        timer += dt;

        if (fire != null && fire.LocalScale.X < fireMaxScale && expanding)
        {
            fire.LocalScale += new Vector3(expandSpeed * dt);
        }
        else if (!propagated || timer > 10f)
        {
            // After ten seconds of burning the step runs on every tick the fire isn't growing;
            // it only reaches grid points nobody has ignited yet.
            propagated = true;
            FirePropagation();
        }
    }

    /// <summary>Leaves a scorch mark under the fire, turned by a random whole angle.</summary>
    public void SetBurnedSprite()
    {
        if (burnedSprite == null || burnedSprite.IsDestroyed) return;
        var street = levelPrefabs != null ? levelPrefabs.currentStreet : null;
        if (street != null && street.IsDestroyed) street = null;
        var mark = Templates.Spawn(burnedSprite, street);
        mark.Position = SceneObject.Position;
        mark.LocalEulerAngles = new Vector3(90f, GameRandom.Range(0, 360), 0f);
        mark.SetActive(true);
    }

    /// <summary>Sends new fires to the nearest free grid points within reach, unless a wall or dry grass is in the way.</summary>
    public void FirePropagation()
    {
        var grid = fireGrid;
        if (grid == null || !grid.Exists() || grid.AllAlight) return;
        var c = SceneObject.Position;
        var nearest = grid.NearestPoints(c, expansionPoints, maxPropagationRadius);
        var points = grid.fireGridPoints;
        for (int k = 0; k < nearest.Count; k++)
        {
            var p = points[nearest[k]];
            if (p.ignited) continue;
            var to = p.pos - c;
            if (!(to.LengthSquared() < maxPropagationRadius)) continue;

            float len = to.Length();
            if (len <= 0f || !Context.Physics.Raycast(c, to / len, out var hit, 1f, SpreadRayMask))
            {
                Ignite(grid, p, c);
                continue;
            }
            var hitObject = hit.collider.SceneObject;
            if (hitObject.CompareTag(FireTags.Wall) || hitObject.CompareTag(FireTags.DryGrass)) continue;
            if (strongerFire || expansionFire) return;
            Ignite(grid, p, c);
        }
    }

    private void Ignite(FireGrid grid, FireGridPoint p, Vector3 from)
    {
        p.ignited = true;
        var pool = particlePool;
        if (pool == null) return;
        var street = levelPrefabs != null ? levelPrefabs.currentStreet : null;
        if (street != null && street.IsDestroyed) street = null;
        var spawned = pool.TakeFire(street);
        if (spawned == null) return;
        Launch(spawned, from, p.pos);
        grid.activeFires.Add(spawned);
    }

    /// <summary>Sets a fresh fire copy on its way from <paramref name="from"/> to <paramref name="to"/> and lights it.</summary>
    internal static void Launch(Fire spawned, Vector3 from, Vector3 to)
    {
        var o = spawned.SceneObject;
        o.SetActive(false);
        o.Position = from;
        spawned.targetPos = to;
        spawned.moving = true;
        spawned.expanding = true;
        o.SetActive(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag(FireTags.Water)) return;
        expanding = false;
        float step = Context.Time.DeltaTime;
        float shrinkSpeed = upgradeSystem != null ? upgradeSystem.fireShrinkSpeed : DefaultShrinkSpeed;
        var visual = fire;
        if (visual == null) return;
        if (visual.LocalScale.X < MathF.Max(0.2f, shrinkSpeed * step))
        {
            collider ??= SceneObject.Get<Collider>();
            if (collider != null) collider.Enabled = false;
            bool wasBurning = SceneObject.ActiveSelf;
            SceneObject.SetActive(false);
            if (wasBurning) OnPutOutHandlers.Handlers?.Invoke();
        }
        float s = strongerFire ? shrinkSpeed * 0.5f : shrinkSpeed;
        visual.LocalScale -= new Vector3(s * step);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(FireTags.Water)) expanding = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (strongerFire || expansionFire) return;
        var o = other.SceneObject;
        bool wall = o.CompareTag(FireTags.Wall);
        // A fire that sits inside a dry-grass object is not held back by that object's own volume.
        bool grass = o.CompareTag(FireTags.DryGrass) && !SceneObject.IsChildOf(o);
        if (!wall && !grass) return;
        targetPos = SceneObject.Position;
        moving = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (strongerFire || expansionFire) return;
        var o = collision.sceneObject;
        if (!o.CompareTag(FireTags.Wall) && !o.CompareTag(FireTags.DryGrass)) return;
        targetPos = SceneObject.Position;
        propagated = true;
        moving = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}

/// <summary>A fire that travels faster and spreads on its first frame tick.</summary>
public class FastFire : Fire
{
    public FireGrid? fastFireGrid;

    protected override void Awake()
    {
        base.Awake();
        movingSpeed = 10f;
        fastPropagation = true;
        // Its own grid is taken here, but the start-up then hands every fire the shared grid.
        if (fastFireGrid != null) fireGrid = fastFireGrid;
    }
}

/// <summary>The tags fire reacts to.</summary>
public static class FireTags
{
    public const string Fire = "Fire";
    public const string Water = "Water";
    public const string Wall = "Wall";
    public const string DryGrass = "DryGrass";
    public const string Player = "Player";
}
