using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

// The firefighter as a forward runner: while the level's forward runner (`Character`) is switched on, it moves
// the body and aims the jet; this class keeps what every level shares (fire contact, refills, the win when no
// fire is left, the finish line) and leaves the steering and the spraying to it.
public sealed partial class RigidbodyCharacter
{
    /// <summary>The forward runner on this firefighter; steers instead of the joystick while it is enabled.</summary>
    public Character? forwardRunner;

    private bool ForwardRunning => forwardRunner != null && forwardRunner.Enabled && !forwardRunner.IsRemoved;

    // One frame tick of the forward runner; false when the joystick steers.
    private bool ForwardRunnerTick(float dt)
    {
        if (!ForwardRunning) return false;
        if (waterShoot != null) waterShoot.shoot = false;
        SceneObject.Rotation = Quaternion.Identity;
        if (characterChild != null)
        {
            // Leaning a little into the sideways drag, otherwise facing up the street.
            var v = forwardRunner!.velocity;
            var face = v.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(v.X * 0.5f, 0f, MathF.Max(v.Z, 0.1f))) : Vector3.UnitZ;
            var forward = MathUtil.Lerp(characterChild.Forward, face, 12f * dt);
            if (forward.LengthSquared() > 1e-10f) characterChild.Rotation = MathUtil.LookRotation(forward);
        }
        float run = forwardRunner!.speed > 0f ? MathF.Min(1f, forwardRunner.velocity.Length() / Speed) : 0f;
        animator?.SetFloat(SpeedParam, run);
        if (run > 0f) soundManager?.PlayFootSteps();
        else soundManager?.StopFootSteps();
        if (stageCompleted) return true;
        if (FindClosestTarget() == null)
        {
            if (FindFirst<BossLevel>() == null) LevelEnd();
        }
        else if (FireLeftBehind())
        {
            // Nobody runs back down the street: a fire passed still burning is a run lost.
            LoseRun(LossCause.FireLeftBehind);
        }
        return true;
    }

    /// <summary>How far behind the runner a burning fire counts as left behind.</summary>
    public const float LeftBehind = 1.5f;

    private bool FireLeftBehind()
    {
        var fires = SceneObject.Scene.TaggedUnfiltered("Fire");
        float z = SceneObject.Position.Z - LeftBehind;
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (f.ActiveInHierarchy && !f.IsDestroyPending && f.Position.Z < z) return true;
        }
        return false;
    }

    private void LoseRun(LossCause cause)
    {
        var g = game ?? GameManager.Instance;
        if (g == null || g.gameOver) return;
        if (waterShoot != null) waterShoot.shoot = false;
        animator?.SetBool(DieParam, true);
        g.LevelLost(cause);
    }

    // The finish line of a forward run: with fires still burning, the run is lost; after the win it leads on as
    // always. True when it was handled here.
    private bool ForwardRunnerAtFinish()
    {
        if (!ForwardRunning || stageCompleted) return false;
        var g = game ?? GameManager.Instance;
        if (g == null || g.gameOver) return false;
        if (FindClosestTarget() == null) return false;
        LoseRun(LossCause.FireAtFinish);
        return true;
    }
}
