using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Character;

/// <summary>
/// Poses the firefighter's limbs from its animation parameters: a walk cycle that follows "Speed", the hose arm
/// raised by the arm constraint's weight while "Shooting", a fall on "Die" and a dance on "Dance" (set here
/// when a level is won). Each limb is a pivot object whose local rotation this behaviour writes.
/// </summary>
public sealed class RunnerPose : Behaviour
{
    public Animator? animator;
    public TwoBoneConstraint? handRigging;
    /// <summary>Pivot at the feet holding the whole body (it tips over on death).</summary>
    public SceneObject? body;
    public SceneObject? hips;
    public SceneObject? torso;
    public SceneObject? head;
    public SceneObject? armLeft;
    /// <summary>The arm that holds the hose nozzle.</summary>
    public SceneObject? armRight;
    public SceneObject? legLeft;
    public SceneObject? legRight;

    /// <summary>Walk cycles per second at full speed.</summary>
    public float strideRate = 1.7f;
    /// <summary>How far the hose arm lifts at full constraint, in degrees from hanging (90 is level).</summary>
    public float aimPitch = 34f;

    [NotCopied] private float _phase;
    [NotCopied] private float _raise;
    [NotCopied] private float _fall;
    [NotCopied] private float _danceTime;
    [NotCopied] private float _stride;
    [NotCopied] private Vector3 _hipsRest;
    [NotCopied] private bool _restTaken;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, Celebrate);

    private void Celebrate() => animator?.SetBool(RigidbodyCharacter.DanceParam, true);

    protected override void Start()
    {
        if (hips != null) _hipsRest = hips.LocalPosition;
        _restTaken = true;
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        if (!_restTaken && hips != null)
        {
            _hipsRest = hips.LocalPosition;
            _restTaken = true;
        }
        float dt = GameTime.DeltaTime;
        float speed = MathUtil.Clamp01(animator.GetFloat(RigidbodyCharacter.SpeedParam));
        bool shooting = animator.GetBool(RigidbodyCharacter.ShootingParam);
        bool dead = animator.GetBool(RigidbodyCharacter.DieParam);
        bool dance = animator.GetBool(RigidbodyCharacter.DanceParam) && speed < 0.05f && !dead;

        // Stride eases in and out so that stopping does not snap the legs.
        _stride = MathUtil.Lerp(_stride, speed, 10f * dt);
        _phase += dt * strideRate * MathF.Tau * (0.35f + 0.65f * speed) * (_stride > 0.01f ? 1f : 0f);
        if (_phase > MathF.Tau * 64f) _phase -= MathF.Tau * 64f;

        float weight = handRigging != null ? MathUtil.Clamp01(handRigging.weight / 0.5f) : (shooting ? 1f : 0f);
        _raise = MathUtil.Lerp(_raise, weight, 14f * dt);
        _fall = MathUtil.MoveTowards(_fall, dead ? 1f : 0f, dt / 0.45f);
        _danceTime = dance ? _danceTime + dt : 0f;

        float swing = MathF.Sin(_phase) * _stride;
        float legSwing = 38f * swing;
        float armSwing = 32f * swing;

        SetPitch(legLeft, legSwing);
        SetPitch(legRight, -legSwing);

        float leftArm = -armSwing;
        float rightArm = armSwing;
        float rightRoll = 0f;
        float leftRoll = 0f;
        float bob = MathF.Abs(MathF.Cos(_phase)) * 0.06f * _stride;
        float bodyYaw = 0f;
        float headPitch = 0f;

        // The hose arm lifts towards level with the constraint; the free hand steadies the hose.
        rightArm = MathUtil.Lerp(rightArm, -aimPitch, _raise);
        leftArm = MathUtil.Lerp(leftArm, -aimPitch * 0.8f, _raise);
        leftRoll = MathUtil.Lerp(0f, -28f, _raise);

        if (dance)
        {
            float t = _danceTime;
            bob = MathF.Abs(MathF.Sin(t * 7f)) * 0.18f;
            bodyYaw = MathF.Sin(t * 3.5f) * 30f;
            leftArm = -150f + MathF.Sin(t * 9f) * 25f;
            rightArm = -150f - MathF.Sin(t * 9f) * 25f;
            leftRoll = 20f;
            rightRoll = -20f;
            SetPitch(legLeft, MathF.Max(0f, MathF.Sin(t * 7f)) * -35f);
            SetPitch(legRight, MathF.Max(0f, -MathF.Sin(t * 7f)) * -35f);
            headPitch = MathF.Sin(t * 7f) * 10f;
        }

        if (_fall > 0f)
        {
            float f = MathUtil.SmoothStep(0f, 1f, _fall);
            leftArm = MathUtil.Lerp(leftArm, -170f, f);
            rightArm = MathUtil.Lerp(rightArm, -170f, f);
            leftRoll = MathUtil.Lerp(leftRoll, 35f, f);
            rightRoll = MathUtil.Lerp(rightRoll, -35f, f);
            SetPitch(legLeft, MathUtil.Lerp(legSwing, -20f, f));
            SetPitch(legRight, MathUtil.Lerp(-legSwing, 10f, f));
            bob = 0f;
        }

        SetPitchRoll(armLeft, leftArm, leftRoll);
        SetPitchRoll(armRight, rightArm, rightRoll);
        SetPitch(head, headPitch);
        if (hips != null) hips.LocalPosition = _hipsRest + new Vector3(0f, bob, 0f);
        if (torso != null) torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Deg2Rad * (6f * _stride - 4f * _raise));
        if (body != null)
        {
            // Tipping backwards about the heels: the head ends up behind the feet.
            var fall = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathUtil.Deg2Rad * 84f * MathUtil.SmoothStep(0f, 1f, _fall));
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Deg2Rad * bodyYaw);
            body.LocalRotation = Quaternion.Concatenate(fall, yaw);
        }
    }

    /// <summary>Swings a limb about its pivot's x axis; negative lifts it forwards.</summary>
    private static void SetPitch(SceneObject? limb, float degrees)
    {
        if (limb == null) return;
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Deg2Rad * degrees);
    }

    private static void SetPitchRoll(SceneObject? limb, float pitch, float roll)
    {
        if (limb == null) return;
        var p = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Deg2Rad * pitch);
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Deg2Rad * roll);
        limb.LocalRotation = Quaternion.Concatenate(p, r);
    }
}
