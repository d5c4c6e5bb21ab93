using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Presentation;

/// <summary>
/// Every game sound in one place. Most are one-shots that others start; the manager itself runs the fire
/// loop, whose volume rises as the runner closes in on the nearest fire, and the level start and win.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance;

    public SoundSource? explosion;
    /// <summary>The lighter blast of a cone thrown by a burning tree.</summary>
    public SoundSource? coneShot;
    /// <summary>The burning loop, louder the nearer the runner is to a fire.</summary>
    public SoundSource? fireSound;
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

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnEnable()
    {
        GameManager.OnPrepareLevel -= Prepare;
        GameManager.OnPrepareLevel += Prepare;
        GameManager.OnLevelWin -= LevelWin;
        GameManager.OnLevelWin += LevelWin;
        GameManager.OnCoinsColl -= CollectCoin;
        GameManager.OnCoinsColl += CollectCoin;
    }

    protected override void OnDisable()
    {
        GameManager.OnPrepareLevel -= Prepare;
        GameManager.OnLevelWin -= LevelWin;
        GameManager.OnCoinsColl -= CollectCoin;
    }

    /// <summary>The big blast of an explosive, or the lighter one of a thrown cone.</summary>
    public void Explosion(bool big)
    {
        var s = big ? explosion : coneShot;
        if (s != null) s.Play();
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
        var nearest = NearestFire();
        float v;
        if (nearest != null)
        {
            startDistance = Vector3.DistanceSquared(player!.Position, nearest.Position);
            v = FireVolume(startDistance);
        }
        else
        {
            startDistance = 1f;
            v = 0f;
        }
        if (fireSound != null)
        {
            fireSound.volume = v;
            fireSound.Play();
        }
        if (waterSound != null) waterSound.Stop();
    }

    // The water sound is left to the tank, which plays it while it sprays and pauses it when it stops.
    protected override void Update()
    {
        if (fireSound == null) return;
        var nearest = NearestFire();
        fireSound.volume = nearest != null
            ? FireVolume(Vector3.DistanceSquared(player!.Position, nearest.Position))
            : 0f;
    }

    private SceneObject? NearestFire() => player != null && player.Exists() ? player.FindClosestTarget() : null;

    // Quiet at the distance of the level's start, full volume on top of the fire. A runner standing on the
    // nearest fire at the start (distance 0) hears it at full volume rather than at a volume of NaN.
    private float FireVolume(float squaredDistance)
    {
        if (!(startDistance > 0f)) return squaredDistance > 0f ? minSound : 1f;
        return MathF.Max(minSound, 1f - squaredDistance / startDistance);
    }
}
