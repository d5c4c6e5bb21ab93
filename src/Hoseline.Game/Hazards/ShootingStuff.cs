using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A launcher: throws bodies on arcs that leave at 70 degrees and come down on points of the fire grid. A volcano
/// answers the boss waves (three fire balls per launch, a shower of 5 to 24 coins per reward payout); a burning pine
/// tree drives its own launcher to throw its cones.
/// </summary>
public sealed class ShootingStuff : Behaviour
{
    /// <summary>Elevation of every throw, in degrees.</summary>
    public const float LaunchAngle = 70f;

    /// <summary>Where a spawned projectile starts, above the launcher.</summary>
    public static readonly Vector3 SpawnOffset = new(0f, 1f, 0f);

    public Utils? utils;
    public FireGrid? fireGrid;
    /// <summary>The fire ball thrown at every wave launch.</summary>
    public Rigidbody? fireObject;
    /// <summary>The coin thrown at every reward payout.</summary>
    public Rigidbody? coinObject;
    public LevelPrefabs? levelPrefabs;
    /// <summary>Answers the boss waves; a launcher without it is driven only by its pine tree.</summary>
    public bool volcano = true;

    protected override void Awake()
    {
        ProjectileLayers.Apply();
        Listen<GameDelegate>(h => BossLevel.OnShootWave += h, h => BossLevel.OnShootWave -= h, Wave);
        Listen<GameDelegate>(h => BossLevel.OnGiveReward += h, h => BossLevel.OnGiveReward -= h, Reward);
    }

    protected override void Start()
    {
        utils = Utils.Instance;
        fireGrid = FireGrid.Instance;
        levelPrefabs = LevelPrefabs.Instance;
    }

    /// <summary>Three fire balls, the thud of their launch and a warning buzz.</summary>
    public void Wave()
    {
        if (!volcano) return;
        if (fireObject != null) Shoot(fireObject, 3);
        SoundManager.PlayAt(SoundManager.Instance?.bucketFallSound, SceneObject.Position);
        Haptics.Play(HapticPattern.Warning);
    }

    /// <summary>A shower of 5 to 24 coins.</summary>
    public void Reward()
    {
        if (!volcano) return;
        SoundManager.PlayAt(SoundManager.Instance?.coinCollect, SceneObject.Position);
        int n = GameRandom.Range(5, 25);
        if (coinObject == null) return;
        int thrown = Shoot(coinObject, n);
        if (FindFirst<BossLevel>() is { } boss) boss.rewardCoins += thrown;
        Haptics.Play(HapticPattern.Success);
    }

    /// <summary>
    /// Spawns <paramref name="amount"/> copies of <paramref name="shootingObject"/> above the launcher, under the current
    /// track, each thrown at its own landing point. A throw whose point cannot be reached is skipped. Returns how many flew.
    /// </summary>
    public int Shoot(Rigidbody shootingObject, int amount)
    {
        var street = Street();
        int thrown = 0;
        for (int i = 0; i < amount; i++)
        {
            if (!PickLandingPoint(out var point)) continue;
            var from = SceneObject.Position + SpawnOffset;
            // Aimed from where it starts, so that it comes down on the point rather than past it.
            if (!Utils.TryBallisticVel(from, point + Vector3.UnitY * LandingLift(shootingObject), LaunchAngle, out var v)) continue;
            var body = Spawn(shootingObject, from, Quaternion.Identity, street);
            body.SceneObject.SetActive(true);
            body.velocity = v;
            thrown++;
        }
        return thrown;
    }

    /// <summary>
    /// Throws a body that hangs on the launcher (a cone) from where it is, with its colliders on, and takes it off the list.
    /// </summary>
    public void Shoot(Rigidbody shootingObject, List<Rigidbody> shootingList)
    {
        if (!PickLandingPoint(out var point)) return;
        var from = shootingObject.position;
        if (!Utils.TryBallisticVel(from, point + Vector3.UnitY * LandingLift(shootingObject), LaunchAngle, out var v)) return;
        shootingObject.isKinematic = false;
        shootingObject.velocity = v;
        // A hanging body may have kept its collider off: thrown, it must touch down.
        var so = shootingObject.SceneObject;
        for (int i = 0; i < so.Behaviours.Count; i++)
            if (so.Behaviours[i] is Collider c) c.Enabled = true;
        shootingList.Remove(shootingObject);
    }

    /// <summary>
    /// A random point of the fire grid (any point, burning or not). One too close to the launcher moves two cells away
    /// in x and in z, the other way along an axis where the drawn way leaves the grid, so the throw stays on the grid
    /// and never comes back onto the launcher. False without a grid.
    /// </summary>
    public bool PickLandingPoint(out Vector3 point)
    {
        point = default;
        var grid = fireGrid.Exists() ? fireGrid : (fireGrid = FireGrid.Instance);
        if (grid == null || !grid.Exists()) return false;
        var points = grid.fireGridPoints;
        if (points.Count == 0) return false;
        point = points[GameRandom.Range(0, points.Count)].pos;
        var at = SceneObject.Position;
        if (Vector3.DistanceSquared(at, point) < TooClose)
        {
            float sx = GameRandom.Value < 0.5f ? 1f : -1f;
            float sz = GameRandom.Value < 0.5f ? 1f : -1f;
            Bounds(points, out float minX, out float maxX, out float minZ, out float maxZ);
            point.X = Away(point.X, sx * 2f * grid.dx, minX, maxX);
            point.Z = Away(point.Z, sz * 2f * grid.dz, minZ, maxZ);
            // A grid too small to step two cells across: the point farthest from the launcher.
            if (Vector3.DistanceSquared(at, point) < TooClose) point = Farthest(points, at);
        }
        return true;
    }

    /// <summary>Squared distance from the launcher under which a landing point is moved: a throw almost straight up.</summary>
    public const float TooClose = 2f;

    // A step along one axis that stays within the grid's extent: the drawn way, else back the other way, else clamped.
    private static float Away(float v, float step, float min, float max)
    {
        const float slack = 1e-3f;
        float moved = v + step;
        if (moved < min - slack || moved > max + slack) moved = v - step;
        return Math.Clamp(moved, min, max);
    }

    private static void Bounds(List<FireGridPoint> points, out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = minZ = float.PositiveInfinity;
        maxX = maxZ = float.NegativeInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            var q = points[i].pos;
            if (q.X < minX) minX = q.X;
            if (q.X > maxX) maxX = q.X;
            if (q.Z < minZ) minZ = q.Z;
            if (q.Z > maxZ) maxZ = q.Z;
        }
    }

    private static Vector3 Farthest(List<FireGridPoint> points, Vector3 from)
    {
        var best = points[0].pos;
        float bestD = Vector3.DistanceSquared(from, best);
        for (int i = 1; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(from, points[i].pos);
            if (d > bestD)
            {
                bestD = d;
                best = points[i].pos;
            }
        }
        return best;
    }

    // The arc is worked out for the body's centre: aim it a radius above the point, so that it touches down there.
    private static float LandingLift(Rigidbody body)
    {
        var sphere = body.SceneObject.Get<SphereCollider>();
        if (sphere == null) return 0f;
        var s = Vector3.Abs(body.SceneObject.LossyScale);
        return sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) - sphere.center.Y * s.Y;
    }

    private SceneObject? Street()
    {
        var levels = levelPrefabs.Exists() ? levelPrefabs : (levelPrefabs = LevelPrefabs.Instance);
        var street = levels != null && levels.Exists() ? levels.currentStreet : null;
        return street.Exists() && !street!.IsDestroyPending ? street : null;
    }
}

/// <summary>
/// Thrown things fly through each other and out of their launcher: projectiles spawned together would otherwise
/// touch at once and land on the spot.
/// </summary>
public static class ProjectileLayers
{
    public static void Apply()
    {
        Physics.IgnoreLayerCollision(GameLayers.Projectile, GameLayers.Projectile);
        Physics.IgnoreLayerCollision(GameLayers.Projectile, GameLayers.Launcher);
    }
}
