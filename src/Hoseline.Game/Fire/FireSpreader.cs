using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

public delegate void FireDelegate();

/// <summary>
/// Holds a set of hidden fires. When a fire touches it, all of them burst out from the point of contact
/// and glide to the places where they were set.
/// </summary>
public class FireSpreader : Behaviour
{
    public static event FireDelegate? OnIgnited { add => OnIgnitedHandlers.Add(value); remove => OnIgnitedHandlers.Remove(value); }
    private static readonly GameEvent<FireDelegate> OnIgnitedHandlers = new(nameof(OnIgnited));

    /// <summary>Played when the spreader catches fire (optional).</summary>
    public ParticleEmitter? ps;
    /// <summary>The spreader's fires, inactive until it catches fire.</summary>
    public SceneObject[] fire = Array.Empty<SceneObject>();
    public bool ignited;
    public Vector3[] targetPositions = Array.Empty<Vector3>();
    public Vector3 startPos;

    protected override void Awake()
    {
        targetPositions = new Vector3[fire.Length];
        for (int i = 0; i < fire.Length; i++)
            if (fire[i] != null) targetPositions[i] = fire[i].Position;
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.sceneObject);

    private void Touched(SceneObject other)
    {
        if (ignited || !other.CompareTag(FireTags.Fire)) return;
        OnIgnitedHandlers.Handlers?.Invoke();
        startPos = other.Position;
        ignited = true;
        SpreadFire();
    }

    /// <summary>Lets every held fire out from <see cref="startPos"/> towards its own place.</summary>
    public void SpreadFire()
    {
        if (ps != null) ps.Play();
        var own = SceneObject.Get<Collider>();
        if (own != null) own.Enabled = false;
        var body = SceneObject.Get<Rigidbody>();
        if (body != null) Remove(body);
        for (int i = 0; i < fire.Length; i++)
        {
            var f = fire[i];
            if (f == null || f.IsDestroyed) continue;
            f.Position = startPos;
            var c = f.GetInChildren<Collider>(includeInactive: true);
            if (c != null) c.Enabled = false;
            var behaviour = f.GetInChildren<Fire>(includeInactive: true);
            if (behaviour != null)
            {
                behaviour.moving = true;
                behaviour.movingSpeed = 6f;
                behaviour.targetPos = i < targetPositions.Length ? targetPositions[i] : f.Position;
            }
            f.SetActive(true);
        }
    }
}
