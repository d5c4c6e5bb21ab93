using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Presentation;

/// <summary>
/// Every game sound in one place. Most are one-shots that others start; the manager itself runs the fire
/// loop, whose volume is the sum of every burning fire, each fainter with distance, and the level start and win.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<SoundManager> TheInstance = new(nameof(Instance));

    public SoundSource? explosion;
    /// <summary>The lighter blast of a cone thrown by a burning tree.</summary>
    public SoundSource? coneShot;
    /// <summary>The burning loop, louder the nearer the runner is to fires and the more of them burn.</summary>
    public SoundSource? fireSound;
    /// <summary>The short hiss of a fire going out.</summary>
    public SoundSource? fireOutSound;
    public SoundSource? waterSound;
    public SoundSource? gadgetWaterSound;
    public SoundSource? waterCollectSound;
    public SoundSource? footSteps;
    public SoundSource? coinCollect;
    public SoundSource? levelWin;
    public RigidbodyCharacter? player;
    public SoundSource? bucketFallSound;
    public SoundSource? buttonSound;
    public SoundSource? volcanoBlobSound;
    public SoundSource? bossLevelTensionSound;
    public SoundSource? upgradeSound;
    /// <summary>Lowest volume of the fire loop while a fire exists.</summary>
    public float minSound = 0.01f;
    /// <summary>Squared distance from the runner to the nearest fire at the last level preparation (1 without fire).</summary>
    public float startDistance;

    /// <summary>A fire this far away (in units) counts half as much as one at the runner's feet.</summary>
    public const float HalfDistance = 5f;
    /// <summary>How long the fire loop takes to cover most (1 − 1/e) of a change in volume.</summary>
    public const float GlideSeconds = 0.3f;
    /// <summary>While the jet sprays, the fire steps back this far so the water is heard over it.</summary>
    public const float SprayDuck = 0.45f;
    /// <summary>How far to the sides a sound at the screen's edge is placed (1 would be one speaker alone).</summary>
    public const float PanWidth = 0.8f;
    // Below this the glide has reached silence.
    private const float Silent = 0.0005f;

    /// <summary>The volume the fire loop glides towards: the fires as they are now.</summary>
    public float FireTarget { get; private set; }
    private float _glided;
    private float _lastSum;
    private int _lastCount;
    private Vector3 _lastPosition;
    private float _stride = 1f;
    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        VolumeSettings.Load();
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, LevelWin);
        Listen<GameDelegate>(h => GameManager.OnCoinsColl += h, h => GameManager.OnCoinsColl -= h, CollectCoin);
    }

    /// <summary>The big blast of an explosive, or the lighter one of a thrown cone.</summary>
    public void Explosion(bool big)
    {
        var s = big ? explosion : coneShot;
        if (s != null) s.Play();
    }

    /// <summary>The blast of an explosive at a place in the world, placed between the speakers where it is on screen.</summary>
    public void Explosion(bool big, Vector3 at)
    {
        var s = big ? explosion : coneShot;
        if (s != null) s.panStereo = PanAt(at);
        Explosion(big);
    }

    /// <summary>Plays a source placed between the speakers where <paramref name="at"/> is on screen.</summary>
    public static void PlayAt(SoundSource? s, Vector3 at)
    {
        if (s == null) return;
        s.panStereo = PanAt(at);
        s.Play();
    }

    /// <summary>
    /// Where a point of the world sits between the speakers: its place across the screen, from −<see cref="PanWidth"/>
    /// at the left edge to <see cref="PanWidth"/> at the right (centred without a camera).
    /// </summary>
    public static float PanAt(Vector3 at)
    {
        var cam = Camera.main;
        if (cam == null || !cam.Exists()) return 0f;
        var o = cam.SceneObject;
        var d = at - o.Position;
        float x = Vector3.Dot(d, o.Right), z = MathF.Max(Vector3.Dot(d, o.Forward), 0.5f);
        float halfWidth = z * MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * Screen.Width / MathF.Max(1f, Screen.Height);
        return float.IsFinite(x / halfWidth) ? Math.Clamp(x / halfWidth, -1f, 1f) * PanWidth : 0f;
    }

    public void PlayWater()
    {
        if (waterSound == null) return;
        waterSound.Play();
        waterSound.volume = 1f;
    }

    public void StopWater()
    {
        if (waterSound != null) waterSound.Pause();
    }

    public void PlayFootSteps()
    {
        if (footSteps != null && !footSteps.isPlaying) footSteps.Play();
    }

    public void StopFootSteps()
    {
        if (footSteps != null && footSteps.isPlaying) footSteps.Pause();
    }

    public void VolcanoBlob()
    {
        if (volcanoBlobSound != null) volcanoBlobSound.Play();
    }

    public void VolcanoBlob(Vector3 at) => PlayAt(volcanoBlobSound, at);

    public void PlayButtonSound()
    {
        if (buttonSound != null) buttonSound.Play();
    }

    public void PlayGadgetWaterSound()
    {
        if (gadgetWaterSound != null) gadgetWaterSound.Play();
    }

    public void StopGadgetWaterSound()
    {
        if (gadgetWaterSound != null) gadgetWaterSound.Stop();
    }

    public void LevelWin()
    {
        if (waterSound != null) waterSound.Pause();
        if (levelWin != null) levelWin.Play();
    }

    /// <summary>Coin sounds are started by whoever pays the coins.</summary>
    public void CollectCoin()
    {
    }

    private void Prepare()
    {
        if (gadgetWaterSound != null) gadgetWaterSound.Stop();
        // Sounds placed on screen in the last level start the next one centred (a coin paid on a menu is not off to a side).
        foreach (var s in (ReadOnlySpan<SoundSource?>)[explosion, coneShot, bucketFallSound, coinCollect, volcanoBlobSound])
            if (s != null) s.panStereo = 0f;
        var nearest = NearestFire();
        startDistance = nearest != null ? Vector3.DistanceSquared(player!.Position, nearest.Position) : 1f;
        (float sum, int count) = Fires();
        _lastSum = sum;
        _lastCount = count;
        FireTarget = FireVolume(sum, count);
        // A new level starts its loop over, at the level it had before: the glide takes it from there.
        if (fireSound != null)
        {
            if (!fireSound.isPlaying) _glided = 0f;
            fireSound.volume = _glided;
            fireSound.Play();
        }
        if (waterSound != null) waterSound.Stop();
    }

    // The water sound is left to the tank, which plays it while it sprays and pauses it when it stops.
    // The loop glides rather than jumps: the nearest fire going out while others burn, or the last one at a level's
    // end, fades the bed over a fraction of a second, and the fire that went out hisses as it dies.
    protected override void Update()
    {
        Stride();
        if (fireSound == null) return;
        (float sum, int count) = Fires();
        if (count < _lastCount) FireOut(_lastSum - sum);
        _lastSum = sum;
        _lastCount = count;
        FireTarget = FireVolume(sum, count);
        float target = waterSound is { isPlaying: true } ? FireTarget * SprayDuck : FireTarget;
        float k = 1f - MathF.Exp(-GameTime.UnscaledDeltaTime / GlideSeconds);
        _glided += (target - _glided) * k;
        if (target == 0f && _glided < Silent) _glided = 0f;
        fireSound.volume = _glided;
    }

    // The steps quicken and slow with the runner: the loop's rate follows the speed walked, against the runner's
    // own full speed, over the range where a step still sounds like one.
    private void Stride()
    {
        if (footSteps == null || player == null || !player.Exists()) return;
        var at = player.Position;
        float dt = GameTime.DeltaTime;
        var moved = at - _lastPosition;
        _lastPosition = at;
        if (!(dt > 0f) || !footSteps.isPlaying) return;
        float speed = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) / dt;
        // A jump (a respawn, a teleport) is not a stride.
        if (speed > player.Speed * 3f) return;
        float want = Math.Clamp(speed / MathF.Max(player.Speed, 0.01f), 0.75f, 1.3f);
        _stride += (want - _stride) * (1f - MathF.Exp(-dt / 0.15f));
        footSteps.pitch = _stride;
    }

    private void FireOut(float share)
    {
        if (fireOutSound == null) return;
        // As loud as the fires that went out were in the bed, and never inaudible.
        fireOutSound.volume = Math.Clamp(1f - MathF.Exp(-MathF.Max(0f, share)), 0.15f, 1f);
        fireOutSound.Play();
    }

    private SceneObject? NearestFire() => player != null && player.Exists() ? player.FindClosestTarget() : null;

    /// <summary>Every burning fire's share of the bed (1 at the runner's feet, ½ at <see cref="HalfDistance"/>), summed, and their count.</summary>
    private (float Sum, int Count) Fires()
    {
        if (player == null || !player.Exists()) return (0f, 0);
        var fires = player.SceneObject.Scene.TaggedUnfiltered("Fire");
        var from = player.Position;
        float sum = 0f, pan = 0f;
        int count = 0;
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (!f.ActiveInHierarchy || f.IsDestroyPending) continue;
            float d2 = Vector3.DistanceSquared(from, f.Position);
            float share = HalfDistance * HalfDistance / (HalfDistance * HalfDistance + d2);
            sum += share;
            pan += share * PanAt(f.Position);
            count++;
        }
        // The bed sits where its fires are on screen, the nearer ones counting more.
        if (fireSound != null && sum > 0f) fireSound.panStereo = pan / sum;
        return (sum, count);
    }

    // Many fires far off can fill the bed as one close by does; the sum saturates instead of running past full volume.
    private float FireVolume(float sum, int count) =>
        count == 0 ? 0f : MathF.Max(minSound, 1f - MathF.Exp(-2f * sum));
}
