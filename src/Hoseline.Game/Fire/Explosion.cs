using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>How many fires an explosive throws: eight for a big one, four for a small one.</summary>
public enum Size
{
    big = 0,
    small = 1,
}

/// <summary>
/// An explosive (a barrel and the like). Fire touching it blows it up: the blast plays, the intact model
/// gives way to the wreck and new fires fly out onto the neighbouring grid cells.
/// </summary>
public class Explosion : Behaviour
{
    public Size size = Size.big;
    /// <summary>The blast effect.</summary>
    public ParticleEmitter? ps;
    /// <summary>The wreck, shown at the explosion.</summary>
    public SceneObject? destroyedObject;
    /// <summary>The intact model, hidden at the explosion.</summary>
    public SceneObject? meshObject;
    public ParticlePool? particlePool;
    /// <summary>Where the thrown fires land, fixed before the first frame tick.</summary>
    public List<Vector3> targetPoints = new();
    public bool canExplode = true;
    public SoundManager? soundManager;
    /// <summary>Remove the explosive three seconds after it blew up.</summary>
    public bool destroyAfterExplosion = true;

    protected override void Start()
    {
        canExplode = true;
        soundManager = SoundManager.Instance;
        particlePool = ParticlePool.Instance;
        SetTargetPos();
    }

    /// <summary>One and, for a big explosive, two grid spacings away along the world axes.</summary>
    public virtual void SetTargetPos()
    {
        var p = SceneObject.Position;
        var grid = FireGrid.Instance;
        float dx = grid != null ? grid.dx : 0f;
        float dz = grid != null ? grid.dz : 0f;
        targetPoints = new List<Vector3>
        {
            p + new Vector3(dx, 0f, 0f),
            p - new Vector3(dx, 0f, 0f),
            p + new Vector3(0f, 0f, dz),
            p - new Vector3(0f, 0f, dz),
        };
        if (size == Size.big)
        {
            targetPoints.Add(p + new Vector3(2f * dx, 0f, 0f));
            targetPoints.Add(p - new Vector3(2f * dx, 0f, 0f));
            targetPoints.Add(p + new Vector3(0f, 0f, 2f * dz));
            targetPoints.Add(p - new Vector3(0f, 0f, 2f * dz));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(FireTags.Fire)) Explode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.sceneObject.CompareTag(FireTags.Fire)) Explode();
    }

    /// <summary>Blows the explosive up once: blast, sound, wreck and thrown fires.</summary>
    public void Explode()
    {
        if (!canExplode) return;
        canExplode = false;
        if (soundManager != null) soundManager.Explosion(true, SceneObject.Position);
        if (ps != null) ps.Play();
        if (meshObject != null) meshObject.SetActive(false);
        if (destroyedObject != null) destroyedObject.SetActive(true);

        var grid = FireGrid.Instance;
        var pool = particlePool;
        if (pool != null)
        {
            var from = SceneObject.Position;
            for (int i = 0; i < targetPoints.Count; i++)
            {
                var thrown = pool.TakeFire(SceneObject.Parent);
                if (thrown == null) break;
                Fire.Launch(thrown, from, targetPoints[i]);
                if (grid != null) grid.activeFires.Add(thrown);
            }
        }
        if (destroyAfterExplosion) Destroy(SceneObject, 3f);
    }
}

/// <summary>An oil explosive: blows up like any other but throws no fires.</summary>
public class Oil : Explosion
{
    public override void SetTargetPos()
    {
        targetPoints = new List<Vector3>();
    }
}
