using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Water;

public delegate void WaterDelegate(bool e);

/// <summary>
/// The firefighter's water tank: whole units shown as a stack on its back. Spraying drains one unit per
/// stackDecreaseTime seconds and grows the jet to its working length; a refill zone adds stackFillTime units
/// a second up to the capacity and holds the spraying meanwhile.
/// </summary>
public sealed class WaterShoot : Behaviour
{
    /// <summary>Raised on every change of the count: true when the tank is empty.</summary>
    public static event WaterDelegate? OnWaterEmpty { add => OnWaterEmptyHandlers.Add(value); remove => OnWaterEmptyHandlers.Remove(value); }
    private static readonly GameEvent<WaterDelegate> OnWaterEmptyHandlers = new(nameof(OnWaterEmpty));

    public WaterJet? water;
    public float attackRange = 5f;
    public float growSpeed = 2f;
    public float shrinkTime = 4f;
    public bool shoot;
    public Animator? animator;
    public float refillArriveTime;
    public int maxStackSize = 10;
    public int currentStackSize;
    public float timer;
    public float stackDecreaseTime;
    public List<SceneObject> stackObjects = new();
    public bool refilling;
    public float stackFillTime;
    public UpgradeSystem? upgradeSystem;
    public GameManager? game;
    public int shootingHash;
    public TwoBoneConstraint? handRigging;
    public SoundManager? soundManager;
    public int lastStack;

    // Declared, read by nothing.
    public ParticleEmitter? waterPs;
    public float range;
    public float maxFillTime = 3f;

    protected override void Awake()
    {
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
        Listen<UpgradeDelegate>(h => UpgradeSystem.OnUpgrade += h, h => UpgradeSystem.OnUpgrade -= h, Prepare);
        Listen<GameDelegate>(h => GameManager.OnNextLevel += h, h => GameManager.OnNextLevel -= h, LevelWin);
        Listen<GameDelegate>(h => GameManager.OnLevelFail += h, h => GameManager.OnLevelFail -= h, LevelFail);
    }

    protected override void Start()
    {
        soundManager = SoundManager.Instance;
        game = GameManager.Instance;
        upgradeSystem = UpgradeSystem.Instance;
        shootingHash = AnimatorHash.Of(RigidbodyCharacter.ShootingParam);
    }

    private void Prepare()
    {
        upgradeSystem ??= UpgradeSystem.Instance;
        if (upgradeSystem != null)
        {
            stackDecreaseTime = upgradeSystem.stackDecreaseTime;
            maxStackSize = Math.Min(stackObjects.Count, upgradeSystem.maxStacksize);
            currentStackSize = Math.Max(upgradeSystem.startStacksize, lastStack);
            stackFillTime = upgradeSystem.stackFillSpeed;
        }
        ShowStack();
    }

    /// <summary>Shows one stack piece per unit and tells the listeners whether the tank is empty.</summary>
    public void ShowStack()
    {
        for (int i = 0; i < stackObjects.Count; i++) stackObjects[i]?.SetActive(i < currentStackSize);
        OnWaterEmptyHandlers.Handlers?.Invoke(currentStackSize == 0);
    }

    protected override void Update()
    {
        if (handRigging != null) handRigging.weight = shoot && !refilling ? 0.5f : 0f;
        game ??= GameManager.Instance;
        float dt = GameTime.DeltaTime;
        if (game == null || game.gameOver)
        {
            if (water != null) water.MaxLength = 0f;
            animator?.SetBool(RigidbodyCharacter.ShootingParam, false);
            return;
        }

        if (shoot && !refilling)
        {
            if (currentStackSize < 1)
            {
                animator?.SetBool(RigidbodyCharacter.ShootingParam, false);
                if (WaterSoundPlaying) soundManager!.StopWater();
                if (water != null) water.MaxLength = 0f;
                return;
            }
            animator?.SetBool(RigidbodyCharacter.ShootingParam, true);
            if (soundManager != null && !WaterSoundPlaying) soundManager.PlayWater();
            if (water != null) water.MaxLength = MathUtil.Lerp(water.MaxLength, attackRange, growSpeed * dt);
            timer += dt;
            if (timer > stackDecreaseTime)
            {
                timer = 0f;
                currentStackSize -= 1;
                Haptics.Play(HapticPattern.Failure);
                ShowStack();
            }
        }
        else
        {
            if (water != null) water.MaxLength = MathUtil.Lerp(water.MaxLength, 0f, shrinkTime * dt);
            // A tank that drives no jet (the forward runner aims it then) leaves the jet's sound to whoever does.
            if (water != null && WaterSoundPlaying) soundManager!.StopWater();
            animator?.SetBool(RigidbodyCharacter.ShootingParam, false);
        }
    }

    private bool WaterSoundPlaying => soundManager != null && soundManager.waterSound != null && soundManager.waterSound.isPlaying;

    private void RefillTriggerEvent()
    {
        refilling = true;
        timer = 0f;
        float now = SimClock.Now;
        if (now - refillArriveTime > 1f / stackFillTime && currentStackSize < maxStackSize)
        {
            soundManager?.waterCollectSound?.Play();
            Haptics.Play(HapticPattern.Success);
            refillArriveTime = now;
            currentStackSize += 1;
            ShowStack();
        }
    }

    private void LevelWin() => lastStack = currentStackSize;

    private void LevelFail() => lastStack = 0;

    // The refill zones are the tank's business alone: it sits on the firefighter's own object and hears its
    // collider's triggers itself (the runner only announces the stay, for whoever else listens).
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Refill")) refillArriveTime = SimClock.Now;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag("Refill")) RefillTriggerEvent();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Refill")) refilling = false;
    }
}
