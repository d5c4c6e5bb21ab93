using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>
/// The firefighter's fall when the level is lost: the moment its animator's "Die" turns on, the model is swapped for
/// the ragdoll, which takes the model's place and is knocked back from where it faced. The swap is undone when the next
/// level is prepared (by the <see cref="RagdollActivator"/>).
/// </summary>
public sealed class FallAsRagdoll : Behaviour
{
    public Animator? animator;
    public RagdollActivator? activator;
    /// <summary>How hard the fall starts, backwards from the model's facing, in units a second.</summary>
    public float knockBack = 2.2f;

    [NotCopied] private bool _wasDead;

    protected override void LateUpdate()
    {
        bool dead = animator != null && animator.GetBool(RigidbodyCharacter.DieParam);
        if (dead && !_wasDead) Fall();
        _wasDead = dead;
    }

    private void Fall()
    {
        if (activator?.sittingCharacter == null || !activator.sittingCharacter.ActiveInHierarchy) return;
        var model = activator.sittingCharacter;
        // The capsule would shove the limbs out of itself; the next level's preparation switches it back on.
        var capsule = SceneObject.Get<CharacterController>();
        if (capsule != null) capsule.Enabled = false;
        activator.ActivateRagdoll();
        var ragdoll = activator.tmpRagdoll;
        if (ragdoll == null) return;
        var back = -model.Forward;
        back.Y = 0f;
        back = MathUtil.Normalized(back);
        // The chest takes the blow; the joints pull the rest after it.
        var chest = ragdoll.FindChild("Chest")?.Get<Rigidbody>();
        if (chest != null) chest.velocity = back * knockBack + new Vector3(0f, 0.6f, 0f);
        var head = ragdoll.FindChild("Head")?.Get<Rigidbody>();
        if (head != null) head.velocity = back * (knockBack * 1.3f);
    }

    /// <summary>Gives the firefighter its ragdoll fall.</summary>
    [MainSceneSetup(SetupOrder.RunnerRagdoll)]
    internal static void AddToRunner(MainScene scene)
    {
        var rig = RunnerSceneSetup.Current;
        if (rig == null || !TemplateRegistry.TryGet(RagdollTemplates.Name, out var template)) return;
        var root = rig.Root;
        var activator = root.Get<RagdollActivator>() ?? root.Add(new RagdollActivator { Ragdoll = template, sittingCharacter = rig.Model });
        root.Add(new FallAsRagdoll { animator = rig.Animator, activator = activator });
    }
}
