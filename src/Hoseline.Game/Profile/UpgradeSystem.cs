using Hoseline.Game.Fire;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Profile;

/// <summary>The three upgrades coins can buy.</summary>
public enum UpgradeOptions
{
    WaterStrength = 0,
    StackHeight = 1,
    OfflineEarnings = 2,
}

/// <summary>The notification type of <see cref="UpgradeSystem.OnUpgrade"/>.</summary>
public delegate void UpgradeDelegate();

/// <summary>
/// Holds the upgrade values the tank, the jet, the water chain and the fires read, applies bought levels to them
/// and to the profile, and announces each change.
/// </summary>
public sealed class UpgradeSystem : Behaviour
{
    /// <summary>Upgrade values changed (or were first applied).</summary>
    public static event UpgradeDelegate? OnUpgrade { add => OnUpgradeHandlers.Add(value); remove => OnUpgradeHandlers.Remove(value); }
    private static readonly GameEvent<UpgradeDelegate> OnUpgradeHandlers = new(nameof(OnUpgrade));
    public static UpgradeSystem? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<UpgradeSystem> TheInstance = new(nameof(Instance));

    public ParticlePool? particlePool;
    public int startStacksize;
    public float stackFillSpeed = 7f;
    public float stackDecreaseTime = 3f;
    public float fireExpansionSpeed = 1f;
    public float fireExpansionDelta;
    public int stackHeightDelta = 1;
    /// <summary>Tank height in water units, equal to the tank-height level.</summary>
    public int maxStacksize = 1;
    public int waterStackMaximumLevel = 9;
    public int waterStrengthMaxLevel = 20;
    public float waterStrengthDelta = 0.2f;
    public float fireShrinkSpeedDelta = 1f;
    public float fireShrinkSpeed = 10f;
    /// <summary>Jet thickness.</summary>
    public float laserScale = 0.5f;
    public int offlineEarningsMaxLevel = 20;
    public int startEarnings = 1;
    public int earningsDelta = 2;
    public float minLaserScale = 0.5f;
    public float maxLaserScale = 4f;
    public float minShrinkSpeed = 10f;
    public float maxShrinkSpeed = 26f;
    public float minFireExpansion = 1f;
    public float maxFireExpansion = 2.5f;
    public Player player = null!;
    public bool video;
    public static string earningsKey = "offlineEarnings";
    public static string offlineLvlKey = "offlineEarningsLvl";
    public string offlineButtonShownKey = "offlineButtonShown";
    public SceneObject? offlineButtonNew;
    public SceneObject? offlineButton;
    public static int offlineButtonIntroductionLvl = 7;

    [NotCopied] private bool _introducedThisRun;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        if (!SettingsStore.HasKey(earningsKey))
        {
            SettingsStore.SetInt(offlineLvlKey, 1);
            SettingsStore.SetFloat(earningsKey, startEarnings);
        }
        OfflineSettingsCheck.Apply(this);
        Instance = this;
        float n = waterStrengthMaxLevel;
        waterStrengthDelta = (maxLaserScale - minLaserScale) / n;
        fireShrinkSpeedDelta = (maxShrinkSpeed - minShrinkSpeed) / n;
        fireExpansionDelta = (maxFireExpansion - minFireExpansion) / n;
    }

    protected override void OnEnable() => CheckButtons();

    protected override void Start()
    {
        particlePool = ParticlePool.Instance;
        if (!player.tutorialPlayed || video)
        {
            player.stackHeightLevel = maxStacksize;
            player.waterThikness = laserScale;
            player.fireShrinkSpeed = fireShrinkSpeed;
            player.waterStrengthLevel = 1;
        }
        else
        {
            maxStacksize = player.stackHeightLevel;
            laserScale = player.waterThikness;
            fireShrinkSpeed = player.fireShrinkSpeed;
            fireExpansionSpeed = player.fireExpansionSpeed;
        }
        CheckButtons();
        OnUpgradeHandlers.Handlers?.Invoke();
    }

    /// <summary>Shows the offline button from its introduction level on, with the new-badge in the run that introduced it.</summary>
    public void CheckButtons()
    {
        if (SettingsStore.HasKey(offlineButtonShownKey))
        {
            // The panel checks at every showing: the badge stays for the run that introduced the button.
            offlineButtonNew?.SetActive(_introducedThisRun);
            offlineButton?.SetActive(true);
        }
        else if (player == null || player.level < offlineButtonIntroductionLvl)
        {
            offlineButtonNew?.SetActive(false);
            offlineButton?.SetActive(false);
        }
        else
        {
            offlineButton?.SetActive(true);
            offlineButtonNew?.SetActive(true);
            SettingsStore.SetInt(offlineButtonShownKey, 1);
            _introducedThisRun = true;
        }
    }

    /// <summary>Announces the values and plays the upgrade effect.</summary>
    public void Upgrade()
    {
        OnUpgradeHandlers.Handlers?.Invoke();
        particlePool?.upgradePs?.Play();
    }

    public int UpgradeThikness()
    {
        player.waterStrengthLevel += 1;
        laserScale += waterStrengthDelta;
        player.waterThikness = laserScale;
        fireShrinkSpeed += fireShrinkSpeedDelta;
        player.fireShrinkSpeed = fireShrinkSpeed;
        fireExpansionSpeed += fireExpansionDelta;
        player.fireExpansionSpeed = fireExpansionSpeed;
        player.SavePlayer();
        return player.waterStrengthLevel;
    }

    public int UpgradeWaterStrength()
    {
        int level = UpgradeThikness();
        Upgrade();
        return level;
    }

    public int UpgradeStackHeight()
    {
        maxStacksize += 1;
        player.stackHeightLevel = maxStacksize;
        player.SavePlayer();
        Upgrade();
        return maxStacksize;
    }

    public int UpgradeOfflineEarnings()
    {
        int level = SettingsStore.HasKey(offlineLvlKey) ? SettingsStore.GetInt(offlineLvlKey) + 1 : 1;
        SettingsStore.SetInt(offlineLvlKey, level);
        SettingsStore.SetFloat(earningsKey, startEarnings + level * earningsDelta);
        return level;
    }
}

/// <summary>On the upgrade panel: has the upgrade system check which buttons show each time the panel is shown.</summary>
public sealed class UpgradePanelCheck : Behaviour
{
    protected override void OnEnable() => UpgradeSystem.Instance?.CheckButtons();
}
