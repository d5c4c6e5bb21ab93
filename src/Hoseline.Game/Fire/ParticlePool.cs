using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// The shared templates: the fire every spread or explosion clones, the coin the fire grid pools and the effect
/// played at every upgrade. Lives for the whole run; a later pool removes its own object.
/// </summary>
public sealed class ParticlePool : Behaviour
{
    public static ParticlePool? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<ParticlePool> TheInstance = new(nameof(Instance));

    /// <summary>The coin template the fire grid pools and shows on a win.</summary>
    public SceneObject? coin;
    /// <summary>The template of every fire spawned in play.</summary>
    public Fire? fireGameObject;
    [NotCopied] public Queue<Fire> firePool = new();
    public int poolSize = 10;
    /// <summary>The effect played at every upgrade.</summary>
    public ParticleEmitter? upgradePs;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        if (Instance.Exists()) Destroy(SceneObject);
        else
        {
            Instance = this;
            SceneObject.SurviveSceneLoad();
        }
        firePool = new Queue<Fire>(poolSize);
        if (fireGameObject == null) return;
        // The copies only serve as templates to clone: they are kept outside the playing scene so that they
        // never burn where the pool stands.
        var holder = Templates.Create(SceneObject.Name + " fires");
        for (int i = 0; i < poolSize; i++) firePool.Enqueue(Templates.Spawn(fireGameObject, holder));
    }

    // Fires copied ahead of time for the level in play, switched off until they are lit (see Reserve).
    [NotCopied] private readonly Queue<Fire> _reserved = new();
    [NotCopied] private SceneObject? _reservedUnder;

    /// <summary>
    /// Copies fires ahead of time under <paramref name="parent"/> (the level's street), switched off, until
    /// <paramref name="count"/> wait there, so that hundreds of fires lit in one frame copy nothing then. Fires kept
    /// for another parent are forgotten (they went with their level).
    /// </summary>
    public void Reserve(int count, SceneObject? parent)
    {
        if (!ReferenceEquals(parent, _reservedUnder))
        {
            _reserved.Clear();
            _reservedUnder = parent;
        }
        if (parent != null && (parent.IsDestroyed || parent.IsDestroyPending)) return;
        while (_reserved.Count < count)
        {
            var template = FireObject();
            if (template == null) return;
            var copy = Templates.SpawnInactive(template.SceneObject, parent).Get<Fire>();
            if (copy == null) return;
            _reserved.Enqueue(copy);
        }
    }

    /// <summary>
    /// A fresh fire under <paramref name="parent"/>: one copied ahead of time (still switched off) when one waits
    /// there, else a new copy of the template. Either way <see cref="Fire.Launch"/> lights it.
    /// </summary>
    public Fire? TakeFire(SceneObject? parent)
    {
        if (ReferenceEquals(parent, _reservedUnder))
        {
            while (_reserved.Count > 0)
            {
                var f = _reserved.Dequeue();
                if (!f.Exists()) continue;
                var o = f.SceneObject;
                if (!o.IsDestroyPending && !o.ActiveSelf && o.Parent == parent) return f;
            }
        }
        var template = FireObject();
        return template != null ? Templates.Spawn(template, parent) : null;
    }

    /// <summary>A fire template to clone: the copies are handed out in turn.</summary>
    public Fire? FireObject()
    {
        if (firePool.Count == 0) return fireGameObject;
        var f = firePool.Dequeue();
        firePool.Enqueue(f);
        return f;
    }
}
