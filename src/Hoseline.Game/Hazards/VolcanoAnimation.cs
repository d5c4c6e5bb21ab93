using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Makes the volcano's lava swell and throb for 2.5 s whenever a wave is announced or a reward phase begins, with
/// a blob sound and a light buzz every half second, then settle back to its resting height.
/// </summary>
public sealed class VolcanoAnimation : Behaviour
{
    public SoundManager? sound;
    public float moveSpeed;
    /// <summary>The resting height scale.</summary>
    public float startScale;
    /// <summary>Settle back to <see cref="startScale"/> once the pulse is over.</summary>
    public bool resetScale;
    /// <summary>Seconds since the last pulse began.</summary>
    public float timer;
    /// <summary>Seconds since the last blob sound.</summary>
    public float t;

    /// <summary>How long a pulse lasts, in game seconds.</summary>
    public const float PulseLength = 2.5f;

    protected override void Awake()
    {
        startScale = SceneObject.LocalScale.Y;
        Listen<GameDelegate>(h => BossLevel.OnPrepareWave += h, h => BossLevel.OnPrepareWave -= h, Pulse);
    }

    protected override void Start()
    {
        sound = SoundManager.Instance;
        timer = 99f;
        t = 0f;
    }

    public void Pulse()
    {
        timer = 0f;
        resetScale = true;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        timer += dt;
        var s = SceneObject.LocalScale;
        if (timer < PulseLength)
        {
            SceneObject.LocalScale = s with { Y = 1.5f + MathUtil.PingPong(4f * (float)GameTime.Time, 1.5f) };
            t += dt;
            if (t > 0.5f)
            {
                Haptics.Play(HapticPattern.Light);
                (sound ??= SoundManager.Instance)?.VolcanoBlob(SceneObject.Position);
                t = 0f;
            }
        }
        else if (resetScale)
        {
            float y = MathUtil.MoveTowards(s.Y, startScale, 5f * dt);
            if (MathF.Abs(y - startScale) < 0.2f)
            {
                y = startScale;
                resetScale = false;
            }
            SceneObject.LocalScale = s with { Y = y };
        }
    }
}
