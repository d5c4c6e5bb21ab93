/*
 * Tests the shop on the menu and win pages: prices, the pointing finger, the blocked continue
 * button, and what a purchase changes in the player, in UpgradeSystem and on disk. StartWith saves
 * a profile and then starts the game, so the buttons are prepared from that profile. The offline
 * upgrade keeps its level and rate in SettingsStore instead, and those outlast a restart.
 * Purchases are made by clicking the real buttons, and the results are read from Scene and from
 * the saved profile.
 */
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Hosting;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

public class UpgradeTests : FlowTest
{
    /// <summary>Starts with a saved profile.</summary>
    private void StartWith(int level = 1, int coins = 0, bool tutorialPlayed = true, int water = 1, int tank = 1)
    {
        // The profile is saved before Start because Start loads it. The three water values are
        // derived from the water level in the steps a purchase uses: level 2 gives 0.675, 10.8 and
        // 1.075. A level without its matching values would be a profile that buying cannot
        // produce.
        SaveSystem.Save(new PlayerData(null)
        {
            level = level, coins = coins, tutorialPlayed = tutorialPlayed, waterStrengthLevel = water, stackHeightLevel = tank,
            waterThikness = 0.5f + 0.175f * (water - 1), fireShrinkSpeed = 10f + 0.8f * (water - 1), fireExpansionSpeed = 1f + 0.075f * (water - 1),
        });
        Start();
    }

    /// <summary>
    /// The price is the level times a factor that jumps. The water and tank rows fit 30 up to level
    /// 3, 60 at 4 and 5, 200 from 6 to 9 and 220 from 10. The offline rows fit 10 up to level 13
    /// and 30 from 14. Rows on both sides of a jump catch a border moved by one.
    /// </summary>
    [Theory]
    [InlineData(UpgradeOptions.WaterStrength, 1, 30)]
    [InlineData(UpgradeOptions.StackHeight, 3, 90)]
    [InlineData(UpgradeOptions.StackHeight, 4, 240)]
    [InlineData(UpgradeOptions.WaterStrength, 5, 300)]
    [InlineData(UpgradeOptions.WaterStrength, 6, 1200)]
    [InlineData(UpgradeOptions.StackHeight, 9, 1800)]
    [InlineData(UpgradeOptions.WaterStrength, 10, 2200)]
    [InlineData(UpgradeOptions.WaterStrength, 19, 4180)]
    [InlineData(UpgradeOptions.OfflineEarnings, 1, 10)]
    [InlineData(UpgradeOptions.OfflineEarnings, 13, 130)]
    [InlineData(UpgradeOptions.OfflineEarnings, 14, 420)]
    [InlineData(UpgradeOptions.OfflineEarnings, 19, 570)]
    public void Prices_follow_the_table(UpgradeOptions option, int level, int price) =>
        Assert.Equal(price, UpgradeButton.CalculatePrice(option, level));

    /// <summary>
    /// At option level 1 the price is 30, so 60 coins are exactly twice the price and not enough,
    /// while 61 are. The rows begin at profile level 2, because level 1 after the tutorial can hand
    /// out free coins.
    /// </summary>
    [Theory]
    // coins, profile level, option level → finger shown, continue blocked
    [InlineData(61, 9, 1, true)]   // more than twice the price: at any level
    [InlineData(60, 9, 1, false)]
    [InlineData(45, 4, 1, true)]   // affordable while the profile level is 4 or less
    [InlineData(45, 5, 1, false)]
    [InlineData(29, 2, 1, false)]  // cannot pay
    [InlineData(700, 3, 4, true)]  // option level 4 costs 240
    public void The_finger_asks_for_an_affordable_purchase_early_in_the_game(int coins, int level, int optionLevel, bool finger)
    {
        StartWith(level, coins, water: optionLevel);
        var b = Scene.WaterButton;
        Assert.Equal(finger, b.dedo!.ActiveSelf);
        Assert.Equal(!finger, Scene.ContinueButton.interactable);
        // Whether the button can be pressed depends on the coins alone: with 45 coins at level 5
        // there is no finger, but the upgrade can still be bought.
        Assert.Equal(coins >= b.price, b.button!.interactable);
        Assert.Equal(coins, Scene.Player.coins);
    }

    [Fact]
    public void The_first_upgrade_after_the_tutorial_is_free()
    {
        StartWith(level: 1, coins: 0);
        // The first button prepared hands over its price; the second then sees coins and only points.
        Assert.Equal(30, Scene.Player.coins);
        // The gift is on disk before anything is bought with it.
        Assert.Equal(30, SaveSystem.LoadPlayer()!.coins);
        Assert.True(Scene.WaterButton.button!.interactable && Scene.WaterButton.dedo!.ActiveSelf);
        Assert.False(Scene.ContinueButton.interactable);

        Scene.WaterButton.button.Click();
        // The 30 coins given are spent in full on the level 1 price of 30.
        Assert.Equal((0, 2), (Scene.Player.coins, Scene.Player.waterStrengthLevel));
        Assert.True(Scene.ContinueButton.interactable);
        Assert.False(Scene.WaterButton.dedo.ActiveSelf);
    }

    [Fact]
    public void The_free_upgrade_is_not_given_before_the_tutorial_or_after_level_1()
    {
        // Level and coins match the test above, so the tutorial flag is what holds the gift back.
        StartWith(level: 1, coins: 0, tutorialPlayed: false);
        Assert.Equal(0, Scene.Player.coins);
    }

    [Fact]
    public void A_tank_at_its_highest_level_blocks_its_button_and_lets_the_player_go_on()
    {
        // With 100000 coins the price of 1800 at level 9 is no obstacle, so only the level limit
        // can block the button.
        StartWith(level: 12, coins: 100000, tank: 9);
        var b = Scene.TankButton;
        Assert.Equal("Level 9", b.currentLevelText!.text);
        Assert.False(b.button!.interactable);
        Assert.False(b.dedo!.ActiveSelf);
        Assert.Equal("30", b.priceText!.text); // the label keeps what it showed before
        Assert.Equal(9, Scene.Upgrades.maxStacksize);
    }

    [Fact]
    public void Buying_water_strength_announces_twice_and_moves_every_value_by_one_step()
    {
        StartWith(level: 3, coins: 100);
        int announced = 0;
        // Added after the start, so only announcements caused by the click are counted.
        Listen<UpgradeDelegate>(typeof(UpgradeSystem), nameof(UpgradeSystem.OnUpgrade), () => announced++);
        Scene.WaterButton.button!.Click();

        Assert.Equal(2, announced);
        var u = Scene.Upgrades;
        Assert.Equal((70, 2), (Scene.Player.coins, Scene.Player.waterStrengthLevel));
        // One step on from level 1: 0.5 + 0.175, 10 + 0.8 and 1 + 0.075. They are compared to five
        // decimals because float sums may be off in the last bits.
        Assert.Equal(0.675f, u.laserScale, 5);
        Assert.Equal(10.8f, u.fireShrinkSpeed, 5);
        Assert.Equal(1.075f, u.fireExpansionSpeed, 5);
        Assert.Equal("Level 2", Scene.WaterButton.currentLevelText!.text);
        // The label already shows the price of the next purchase, 2 x 30.
        Assert.Equal("60", Scene.WaterButton.priceText!.text);
        var saved = SaveSystem.LoadPlayer()!;
        Assert.Equal((70, 2, 0.675f), (saved.coins, saved.waterStrengthLevel, saved.waterThikness));
    }

    [Fact]
    public void Buying_tank_height_adds_a_water_unit_and_is_read_back_on_the_next_start()
    {
        StartWith(level: 3, coins: 100);
        Scene.TankButton.button!.Click();
        Assert.Equal((2, 2), (Scene.Upgrades.maxStacksize, Scene.Player.stackHeightLevel));

        // Starts again without writing a profile, so the tank level found afterwards was saved by
        // the purchase itself.
        Engine.Reset();
        DataFolder.Override(DataDir);
        Start();
        Assert.Equal((2, "Level 2"), (Scene.Upgrades.maxStacksize, Scene.TankButton.currentLevelText!.text));
    }

    [Fact]
    public void Before_the_tutorial_the_base_values_are_used_and_written_into_the_profile()
    {
        // Levels 7 and 5 are saved on purpose: before the tutorial they must be ignored and
        // replaced by 1 and 1, along with the values that belong to them.
        StartWith(level: 1, coins: 0, tutorialPlayed: false, water: 7, tank: 5);
        Assert.Equal((1, 0.5f), (Scene.Upgrades.maxStacksize, Scene.Upgrades.laserScale));
        Assert.Equal((1, 1, 0.5f, 10f), (Scene.Player.stackHeightLevel, Scene.Player.waterStrengthLevel, Scene.Player.waterThikness, Scene.Player.fireShrinkSpeed));
    }

    [Fact]
    public void The_offline_button_is_introduced_at_level_7_with_its_badge_once()
    {
        StartWith(level: 6);
        Assert.False(Scene.OfflineButton.SceneObject.ActiveSelf);
        Assert.False(SettingsStore.HasKey("offlineButtonShown"));

        Restart(level: 7);
        Assert.True(Scene.OfflineButton.SceneObject.ActiveSelf);
        Assert.True(Scene.Upgrades.offlineButtonNew!.ActiveSelf);
        Assert.Equal(1, SettingsStore.GetInt("offlineButtonShown"));
        // The badge sits on the card's corner without covering the letters of "OFFLINE".
        Hoseline.Platform.Ui.UiSystem.Layout();
        var caption = Scene.OfflineButton.SceneObject.FindChild("Face")!.FindChild("Header")!.FindChild("Caption")!;
        var c = caption.Get<Hoseline.Platform.Ui.UiRect>()!.ScreenRect;
        var b = Scene.Upgrades.offlineButtonNew.Get<Hoseline.Platform.Ui.UiRect>()!.ScreenRect;
        // Two rectangles are apart if one ends before the other begins on at least one axis. Edges
        // that only touch count as apart.
        Assert.True(b.Max.Y <= c.Min.Y || b.Min.Y >= c.Max.Y || b.Max.X <= c.Min.X || b.Min.X >= c.Max.X, $"badge {b} over caption {c}");

        // The "offlineButtonShown" setting outlives the restart and keeps the badge from coming
        // back.
        Restart(level: 8);
        Assert.True(Scene.OfflineButton.SceneObject.ActiveSelf);
        Assert.False(Scene.Upgrades.offlineButtonNew!.ActiveSelf);
    }

    [Fact]
    public void The_offline_button_shows_on_the_win_page_of_the_level_that_reaches_7()
    {
        StartWith(level: 6, coins: 1000);
        Assert.False(Scene.OfflineButton.SceneObject.ActiveSelf);
        Play();
        // The win lifts the level from 6 to 7 while the game is running, so the button has to
        // appear without a new start.
        Win();
        Assert.Equal(7, Scene.Player.level);
        Assert.True(Scene.OfflineButton.SceneObject.ActiveInHierarchy);
        Assert.True(Scene.Upgrades.offlineButtonNew!.ActiveSelf);
        Assert.Equal("10", Scene.OfflineButton.priceText!.text);
    }

    [Fact]
    public void Buying_one_early_upgrade_takes_the_finger_off_the_other_the_player_can_no_longer_afford()
    {
        StartWith(level: 2, coins: 30);
        Assert.True(Scene.WaterButton.dedo!.ActiveSelf && Scene.TankButton.dedo!.ActiveSelf);
        Scene.WaterButton.button!.Click();
        // Water and tank cost 30 each and there were 30 coins, so one purchase empties the purse.
        // The tank button must be prepared again although it was not the one clicked.
        Assert.Equal(0, Scene.Player.coins);
        Assert.False(Scene.WaterButton.dedo.ActiveSelf);
        Assert.False(Scene.TankButton.dedo.ActiveSelf);
        Assert.True(Scene.ContinueButton.interactable);
    }

    [Fact]
    public void Buying_offline_earnings_raises_the_rate_in_the_settings_store()
    {
        StartWith(level: 8, coins: 100);
        Assert.Equal((1, 1f), (SettingsStore.GetInt("offlineEarningsLvl"), SettingsStore.GetFloat("offlineEarnings")));
        // This label shows the hourly rate and not the level: after the purchase the level is 2
        // and the text is "5".
        Assert.Equal("1", Scene.OfflineButton.currentLevelText!.text);
        Scene.OfflineButton.button!.Click();
        Assert.Equal((2, 5f, 90), (SettingsStore.GetInt("offlineEarningsLvl"), SettingsStore.GetFloat("offlineEarnings"), Scene.Player.coins));
        Assert.Equal("5", Scene.OfflineButton.currentLevelText.text);
        // Price at level 2: 2 x 10. The first purchase cost 10, which leaves 90 of the 100 coins.
        Assert.Equal("20", Scene.OfflineButton.priceText!.text);
    }

    [Theory]
    [InlineData(-5, 1f, 1, 1f)]                     // a negative level would price the next one below zero
    [InlineData(1_000_000, 41f, 1, 1f)]
    [InlineData(3, float.PositiveInfinity, 3, 7f)]  // an endless rate: the level's own rate instead
    [InlineData(3, float.NaN, 3, 7f)]
    [InlineData(4, 9f, 4, 9f)]                      // in range: kept as it is
    public void Offline_earnings_settings_out_of_range_take_what_the_level_stands_for(int level, float rate, int wantLevel, float wantRate)
    {
        // Written before the start, because starting is what checks the stored pair and puts it
        // right.
        SettingsStore.SetInt("offlineEarningsLvl", level);
        SettingsStore.SetFloat("offlineEarnings", rate);
        StartWith(level: 8, coins: 100);
        // Read from the store itself, so the corrected values must have been written back. Level 3
        // stands for rate 7, while a level outside the range falls back to level 1 and rate 1.
        Assert.Equal((wantLevel, wantRate), (SettingsStore.GetInt("offlineEarningsLvl"), SettingsStore.GetFloat("offlineEarnings")));
        Assert.True(int.Parse(Scene.OfflineButton.priceText!.text, System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    /// <summary>
    /// Ends the running game and starts a new one on the same data folder and clock. The profile is
    /// written afresh with the given level and the defaults of StartWith, so coins and upgrades are
    /// not carried over; the settings are.
    /// </summary>
    private void Restart(int level)
    {
        Engine.Reset();
        DataFolder.Override(DataDir);
        GameClock.Current = Clock;
        StartWith(level: level);
    }
}
