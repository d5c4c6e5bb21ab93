using System.Collections;
using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Profile;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Hazards;

/// <summary>What a thrown object carries.</summary>
public enum SpawnObject
{
    coin = 0,
    fire = 1,
}

/// <summary>
/// Something thrown on an arc (a fire ball, a coin, a pine cone). It flies as a physics body until it first touches
/// something, then stays there with no body or collider and lets its payload out: a fire that starts to burn, or a
/// coin that flies to the runner. Its flying look can be hidden a moment after it lands.
/// </summary>
public sealed class ShootingObject : Behaviour
{
    /// <summary>The payload, a child that stays inactive while the object flies.</summary>
    public SceneObject? objectToActivate;
    /// <summary>A part hidden <see cref="waitSec"/> after landing (the flying look).</summary>
    public SceneObject? objectToDisable;
    public Coin? _coin;
    public FireBehaviour? _fire;
    public ParticlePool? particlePool;
    public SpawnObject spawnObject = SpawnObject.coin;
    public Rigidbody? rb;
    public Collider? collider;
    public WaitForSeconds waitSec = new(1f);

    private static readonly Vector3 CoinLift = new(0f, 0.35f, 0f);

    /// <summary>True once it has landed.</summary>
    [NotCopied] private bool _landed;

    public bool Landed => _landed;

    /// <summary>Thrown and not yet down: a dynamic body that has not touched anything.</summary>
    public bool InFlight => !_landed && rb != null && rb.Exists() && !rb.isKinematic && rb.IsActiveAndEnabled;

    protected override void Start()
    {
        particlePool = ParticlePool.Instance;
        rb ??= Get<Rigidbody>();
        collider ??= Get<Collider>();
        TakePayload();
    }

    private void TakePayload()
    {
        if (objectToActivate == null) return;
        if (spawnObject == SpawnObject.fire) _fire ??= objectToActivate.Get<FireBehaviour>();
        else _coin ??= objectToActivate.Get<Coin>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_landed) return;
        _landed = true;
        rb ??= Get<Rigidbody>();
        collider ??= Get<Collider>();
        // It stays where it hit and touches nothing more.
        Remove(rb);
        Remove(collider);
        TakePayload();
        if (objectToActivate != null)
        {
            // The payload stands upright where the object touched down.
            var at = collision.contactCount > 0 ? collision.GetContact(0).point : SceneObject.Position;
            // A fire stands on the spot; a coin sits on it, clear of the ground.
            objectToActivate.Position = spawnObject == SpawnObject.coin ? at + CoinLift : at;
            objectToActivate.Rotation = Quaternion.Identity;
        }
        if (spawnObject == SpawnObject.fire)
        {
            if (_fire != null)
            {
                _fire.Enabled = true;
                ClaimGridPoint(objectToActivate?.Position ?? SceneObject.Position);
            }
        }
        else if (_coin != null)
        {
            _coin.timer = 1f;
            _coin.Enabled = true;
        }
        objectToActivate?.SetActive(true);
        if (objectToDisable != null) StartSequence(HideLook());
    }

    // A fire burning on a grid point would otherwise send a second fire onto its own spot.
    private static void ClaimGridPoint(Vector3 at)
    {
        var grid = FireGrid.Instance;
        if (grid == null || !grid.Exists() || grid.fireGridPoints.Count == 0) return;
        var near = grid.NearestPoints(at, 1, 0.25f);
        if (near.Count > 0) grid.fireGridPoints[near[0]].ignited = true;
    }

    private IEnumerator HideLook()
    {
        yield return waitSec;
        objectToDisable?.SetActive(false);
    }
}
