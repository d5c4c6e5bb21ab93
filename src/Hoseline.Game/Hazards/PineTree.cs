using System.Collections;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A pine tree that catches fire once when a fire reaches it and then throws one to four of its burning cones
/// across the fire grid. While it throws it counts as a fire (tagged "Fire"): the runner aims at it, touching it
/// hurts, and a boss wave is not over until it has finished.
/// </summary>
public sealed class PineTree : Behaviour
{
    public ShootingStuff? shooting;
    public GameManager? game;
    /// <summary>The cones hanging on the tree, kinematic until thrown.</summary>
    public List<Rigidbody> cones = new();
    public bool ignited;
    // Game time: a paused game holds the throws (and the tree's burning) where they are.
    public WaitForSeconds waitShort = new(0.3f);

    private static readonly WaitForSeconds BurnOut = new(2f);

    protected override void Start() => shooting ??= Get<ShootingStuff>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (ignited || !other.SceneObject.CompareTag(FireTags.Fire)) return;
        ignited = true;
        Shoot();
    }

    /// <summary>Starts throwing (for a control or an animation event; it does not ask whether the tree has burned).</summary>
    public void Shoot() => StartSequence(ThrowCones());

    private IEnumerator ThrowCones()
    {
        SceneObject.Tag = FireTags.Fire;
        int n = GameRandom.Range(1, 5);
        for (int i = 0; i < n; i++)
        {
            SoundManager.Instance?.coneShot?.Play();
            if (cones.Count > 0 && shooting != null)
            {
                var cone = cones[GameRandom.Range(0, cones.Count)];
                if (cone.Exists()) shooting.Shoot(cone, cones);
                else cones.Remove(cone);
            }
            yield return waitShort;
        }
        yield return BurnOut;
        SceneObject.Tag = "Untagged";
    }
}
