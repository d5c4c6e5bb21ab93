/*
 * Drives one upgrade card from profile and settings to purchase and back. Start reads the level
 * and cap for the chosen option, and Prepare turns them into price, label, clickability and finger
 * hint. Upgrade charges the price through GameManager, has UpgradeSystem raise and store the
 * level, then runs Prepare again. Between those runs, coin events reach SetPrice, which reuses the
 * cached price and level, so both must be current after every level change.
 */
using System.Globalization;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Profile;

/// <summary>
/// One button of the upgrade panel: shows the price and level of its upgrade, is clickable only when the player can
/// pay and the upgrade is not at its maximum, and points a finger at itself while a purchase is affordable early on.
/// </summary>
public sealed class UpgradeButton : Behaviour
{
    public UiButton? button;
    public int price;
    public int deltaPrice;
    public int maxLevel;
    public int currentLevel;
    public UiText? priceText;
    public UiText? currentLevelText;
    public Player? player;
    public GameManager? game;
    public SceneObject? dedo;
    public SceneObject? otherDedo;
    public UpgradeSystem? upgradeSystem;
    public UpgradeOptions upgradeOptions;
    public UiButton? nextButton;
    /// <summary>
    /// Set only when Prepare runs to its end; until then OnEnable leaves the card alone, because
    /// Start has yet to fill in level and cap.
    /// </summary>
    public bool instantiated;

    protected override void Awake()
    {
        instantiated = false;
        Listen<GameDelegate>(h => GameManager.OnCoinsColl += h, h => GameManager.OnCoinsColl -= h, SetPrice);
    }

    protected override void OnEnable()
    {
        if (instantiated) Prepare();
    }

    protected override void Start()
    {
        game = GameManager.Instance;
        button = Get<UiButton>();
        upgradeSystem = UpgradeSystem.Instance;
        var p = Profile;
        var u = upgradeSystem;
        switch (upgradeOptions)
        {
            case UpgradeOptions.WaterStrength:
                maxLevel = u?.waterStrengthMaxLevel ?? 20;
                currentLevel = p?.waterStrengthLevel ?? 1;
                break;
            case UpgradeOptions.StackHeight:
                currentLevel = p?.stackHeightLevel ?? 1;
                maxLevel = u?.waterStackMaximumLevel ?? 9;
                break;
            case UpgradeOptions.OfflineEarnings:
                currentLevel = StoredOfflineLevel();
                maxLevel = u?.offlineEarningsMaxLevel ?? 20;
                if (p != null && p.level < UpgradeSystem.offlineButtonIntroductionLvl) SceneObject.SetActive(false);
                break;
        }
        Prepare();
    }

    /// <summary>
    /// Falls back from the assigned player to the upgrade system's, looked up afresh on each read;
    /// Prepare is what caches the result in the field.
    /// </summary>
    private Player? Profile => player ?? upgradeSystem?.player ?? UpgradeSystem.Instance?.player;

    /// <summary>Price of the next level of an upgrade at <paramref name="level"/>.</summary>
    public static int CalculatePrice(UpgradeOptions option, int level)
    {
        // The factor depends on the level band and multiplies the whole level, so the price jumps
        // at band edges: water strength costs 90 at level 3 but 240 at level 4, and offline
        // earnings 130 at level 13 but 420 at level 14.
        int f;
        if (option == UpgradeOptions.OfflineEarnings) f = level <= 13 ? 10 : 30;
        else if (level <= 3) f = 30;
        else if (level <= 5) f = 60;
        else if (level <= 9) f = 200;
        else f = 220;
        return level * f;
    }

    public int CalculatePrice() => CalculatePrice(upgradeOptions, currentLevel);

    public void Prepare()
    {
        button ??= Get<UiButton>();
        upgradeSystem ??= UpgradeSystem.Instance;
        player ??= upgradeSystem?.player;
        game ??= GameManager.Instance;
        if (player == null || button == null) return;

        price = CalculatePrice();
        if (upgradeOptions != UpgradeOptions.OfflineEarnings)
        {
            // These two levels live in the player profile, whereas the offline level lives in
            // settings and is handled further down.
            int optionLevel = upgradeOptions == UpgradeOptions.WaterStrength ? player.waterStrengthLevel : player.stackHeightLevel;
            if (currentLevelText != null) currentLevelText.text = "Level " + optionLevel.ToString(CultureInfo.InvariantCulture);
            if (optionLevel >= maxLevel)
            {
                dedo?.SetActive(false);
                button.interactable = false;
                if (nextButton != null) nextButton.interactable = true;
                return;
            }
        }
        button.interactable = player.coins >= price && currentLevel < maxLevel;

        if (upgradeOptions == UpgradeOptions.OfflineEarnings)
        {
            // The label shows the stored earnings, cut to a whole number, rather than the level:
            // with the default start of 1 and step of 2, buying level 3 stores 7.
            currentLevel = StoredOfflineLevel();
            if (currentLevelText != null)
                currentLevelText.text = ((int)SettingsStore.GetFloat(UpgradeSystem.earningsKey)).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            int c = player.coins, p = price, level = player.level;
            // Past player level 4 the hint needs more than twice the price, so at a price of 30 it
            // takes 61 coins; up to level 4, 30 are enough. While the hint shows, the next button
            // is blocked.
            if (c > 2 * p || (level <= 4 && c >= p))
            {
                dedo?.SetActive(true);
                if (nextButton != null) nextButton.interactable = false;
            }
            else if (level <= 1 && c == 0 && currentLevel <= 1 && player.tutorialPlayed)
            {
                // A player with no coins at the very start is granted exactly one purchase.
                // Clickability was computed above with zero coins, so the finger survives the last
                // line only if the button has been enabled meanwhile, as SetPrice does on a coin
                // event.
                game?.OnCoinCollect(p);
                dedo?.SetActive(true);
                if (nextButton != null) nextButton.interactable = false;
            }
            else
            {
                dedo?.SetActive(false);
                if (nextButton != null) nextButton.interactable = true;
            }
        }

        if (priceText != null) priceText.text = price.ToString(CultureInfo.InvariantCulture);
        instantiated = true;
        if (!button.interactable) dedo?.SetActive(false);
    }

    /// <summary>The click: pays, applies the upgrade and prepares the button again.</summary>
    public void Upgrade()
    {
        SoundManager.Instance?.upgradeSound?.Play();
        Haptics.Play(HapticPattern.Success);
        // Prepare below may block it again if another purchase still earns the hint; for offline
        // earnings Prepare never touches it.
        if (nextButton != null) nextButton.interactable = true;
        (game ?? GameManager.Instance)?.OnCoinCollect(-price);
        var u = upgradeSystem ?? UpgradeSystem.Instance;
        if (u == null) return;
        // Announces before the level changes; the strength and stack methods announce again once
        // their new values are stored.
        u.Upgrade();
        switch (upgradeOptions)
        {
            case UpgradeOptions.WaterStrength:
                currentLevel = u.UpgradeWaterStrength();
                break;
            case UpgradeOptions.StackHeight:
                currentLevel = u.UpgradeStackHeight();
                break;
            case UpgradeOptions.OfflineEarnings:
                currentLevel = u.UpgradeOfflineEarnings();
                break;
        }
        Prepare();
        if (otherDedo != null && (dedo == null || !dedo.ActiveSelf)) otherDedo.SetActive(false);
    }

    public void SetPrice()
    {
        if (button == null || player == null) return;
        button.interactable = player.coins >= price && currentLevel < maxLevel;
    }

    private static int StoredOfflineLevel() =>
        SettingsStore.HasKey(UpgradeSystem.offlineLvlKey) ? SettingsStore.GetInt(UpgradeSystem.offlineLvlKey) : 1;
}
