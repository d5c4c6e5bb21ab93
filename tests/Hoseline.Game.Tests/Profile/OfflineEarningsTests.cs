/*
 * Checks what the game pays for time spent away: the reward worked out at a start or on coming
 * back, the page that offers it, the coin images that fly off when it is collected, and the text
 * saying how long the player was gone. Most tests write a stamp and perhaps a rate to the
 * settings, call Start, then click the button and run frames until the page closes. The settings
 * must be written before Start, because the reward is worked out during it. Time away comes from
 * the test's own clock, moved by hand.
 */
using System.Globalization;
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

public class OfflineEarningsTests : FlowTest
{
    /// <summary>
    /// Stores a last-seen time in the form the game reads back: the number from ToStamp, written as
    /// text with the invariant culture so that the machine's language cannot change it.
    /// </summary>
    private void Stamp(DateTime when) =>
        SettingsStore.SetString("OfflineTime", OfflineClock.ToStamp(when).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The reward is hours away times the rate, cut to a whole number: 3 hours and a minute at rate
    /// 1 is 3.02 and pays 3, and 200 hours at rate 41 is 8200 and stops at 5000. The spare second
    /// in the last row keeps the product just above 5, where a tiny loss in the arithmetic would
    /// otherwise make it 4.
    /// </summary>
    [Theory]
    [InlineData("first start, no stamp", null, 1f, 0)]
    [InlineData("30 minutes at rate 1", 30 * 60.0, 1f, 0)]
    [InlineData("a little over 3 hours at rate 1", 3 * 3600.0 + 60, 1f, 3)]
    [InlineData("200 hours at rate 41 is capped", 200 * 3600.0, 41f, 5000)]
    [InlineData("a clock set back", -2 * 3600.0, 41f, 0)]
    [InlineData("an hour at rate 5", 3600.0 + 1, 5f, 5)]
    public void The_reward_pays_the_hourly_rate_for_the_time_away(string what, double? secondsAway, float rate, int reward)
    {
        SettingsStore.SetFloat("offlineEarnings", rate);
        // A null leaves the settings without a stamp, which is how a first start looks.
        if (secondsAway is double s) Stamp(Clock.Now - TimeSpan.FromSeconds(s));
        Start();
        Assert.True(reward == Scene.OfflineReward.earned, what);
        // A reward of zero must not open the page at all.
        Assert.Equal(reward != 0, Scene.OfflinePage.ActiveSelf);
        if (reward != 0) Assert.Equal("Your offline reward: " + reward, Scene.OfflineReward.earnedText!.text);
    }

    /// <summary>
    /// Text, a number too large for 64 bits and a number that stands for no date all have to end as
    /// a zero reward and a hidden page, not as an exception during Start.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    [InlineData("-1")] // low bits beyond the last representable date
    public void A_stamp_that_does_not_parse_pays_nothing(string stamp)
    {
        SettingsStore.SetString("OfflineTime", stamp);
        Start();
        Assert.Equal(0, Scene.OfflineReward.earned);
        Assert.False(Scene.OfflinePage.ActiveSelf);
    }

    [Fact]
    public void Collect_pays_once_and_the_coins_glide_to_the_meter_then_close_the_page()
    {
        // No rate is set here, so the default of one coin an hour applies and ten hours pay 10.
        Stamp(Clock.Now - TimeSpan.FromHours(10));
        Start();
        Assert.True(Scene.OfflinePage.ActiveSelf);
        int collected = 0, coinEvents = 0;
        Listen<Earnings>(typeof(OfflineEarnings), nameof(OfflineEarnings.OnCollect), () => collected++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => coinEvents++);

        // Two clicks in a row, with no frame between them, must pay and raise each event once. The
        // button therefore has to stop counting within the first click, not when the page closes.
        Scene.CollectButton.Click();
        Scene.CollectButton.Click();
        Assert.Equal((10, 1, 1), (Scene.Player.coins, collected, coinEvents));
        Assert.False(Scene.CollectButton.interactable);
        // The payment is already in the save while the images still fly, so quitting during the
        // animation loses nothing.
        Assert.Equal(10, SaveSystem.LoadPlayer()!.coins);

        Assert.True(Host.RunUntil(() => !Scene.OfflinePage.ActiveSelf, 10f));
        // The images are for show: the total was paid at the click, and their landing adds nothing
        // to it.
        Assert.Equal(10, Scene.Player.coins);
        foreach (var c in Scene.OfflineReward.coins) Assert.False(c.ActiveSelf);

        // Resumed later with more to pay: the page and its coins come back where they started.
        Clock.Advance(TimeSpan.FromHours(2));
        // Pause(false) reports a return to the running game, which works out a reward again
        // without a new start.
        Platform.Hosting.Engine.Pause(false);
        Host.Frame();
        Assert.True(Scene.OfflinePage.ActiveSelf && Scene.CollectButton.interactable);
        // Collecting stamped the time it paid up to.
        Assert.Equal(2, Scene.OfflineReward.earned);
        // Two coins paid, two coin images.
        Assert.Equal(2, Scene.OfflineReward.coins.Count(c => c.ActiveSelf));
        // The whole page, with its card and button, and it pays and closes like the first one.
        Assert.True(Scene.CollectButton.SceneObject.ActiveInHierarchy);
        Assert.All(Scene.OfflineReward.panels, p => Assert.True(p.ActiveSelf));
        Scene.CollectButton.Click();
        Assert.Equal(12, Scene.Player.coins);
        Assert.True(Host.RunUntil(() => !Scene.OfflinePage.ActiveSelf, 10f));

        // And a third time.
        Clock.Advance(TimeSpan.FromHours(3));
        // Three more hours since the second collection pay 3, so 12 becomes 15.
        Platform.Hosting.Engine.Pause(false);
        Host.Frame();
        Assert.True(Scene.CollectButton.SceneObject.ActiveInHierarchy && Scene.CollectButton.interactable);
        Scene.CollectButton.Click();
        Assert.Equal(15, Scene.Player.coins);
    }

    // As many coin images fly as coins are paid, up to the six the page has, and the last to land closes the page
    // whatever their number; the page says how long the game was away.
    [Theory]
    [InlineData(61, 1, 1, "Away 1 h 1 min")]
    [InlineData(192, 3, 3, "Away 3 h 12 min")]
    [InlineData(365, 6, 6, "Away 6 h 5 min")]
    [InlineData(40 * 60, 40, 6, "Away 1 d 16 h")]
    public void The_page_flies_no_more_coin_images_than_it_pays_and_says_how_long_it_was_away(int minutes, int reward, int images, string away)
    {
        // The extra half minute keeps the time clear of a minute's edge, so 61.5 minutes still
        // reads 1 h 1 min and pays 1.
        var gone = TimeSpan.FromMinutes(minutes + 0.5);
        Stamp(Clock.Now - gone);
        Start();
        Assert.Equal(reward, Scene.OfflineReward.earned);
        Assert.Equal(away, Scene.OfflineReward.awayText!.text);
        Assert.Equal(images, Scene.OfflineReward.coins.Count(c => c.ActiveSelf));
        int landed = 0;
        Scene.CollectButton.Click();
        Assert.True(Host.RunUntil(() =>
        {
            // ActiveSelf is an image's own flag, so hiding the page does not count as a landing.
            // The highest count is kept, so images made active again when the page closes cannot
            // lower it.
            landed = Math.Max(landed, images - Scene.OfflineReward.coins.Count(c => c.ActiveSelf));
            return !Scene.OfflinePage.ActiveSelf;
        }, 10f));
        Assert.Equal(images, landed);
        Assert.Equal(reward, Scene.Player.coins);
    }

    /// <summary>
    /// Smaller units are dropped, not rounded: 50 h 59 min gives 2 d 2 h, and 59.9 seconds is still
    /// under a minute. A second unit of zero is left out, so 3600 seconds reads 1 h. Negative and
    /// infinite times get the shortest text.
    /// </summary>
    [Theory]
    [InlineData(-5.0, "Away under a minute")]
    [InlineData(59.9, "Away under a minute")]
    [InlineData(60.0, "Away 1 min")]
    [InlineData(59 * 60 + 59.0, "Away 59 min")]
    [InlineData(3600.0, "Away 1 h")]
    [InlineData(3 * 3600 + 12 * 60 + 40.0, "Away 3 h 12 min")]
    [InlineData(24 * 3600.0, "Away 1 d")]
    [InlineData(50 * 3600 + 59 * 60.0, "Away 2 d 2 h")]
    [InlineData(double.PositiveInfinity, "Away under a minute")]
    public void The_time_away_is_said_in_its_two_largest_units(double seconds, string text) =>
        Assert.Equal(text, OfflineEarnings.Away(seconds));

    [Fact]
    public void A_collected_absence_is_not_paid_again_when_the_game_ends_without_its_quit_notification()
    {
        Stamp(Clock.Now - TimeSpan.FromHours(10));
        Start();
        Scene.CollectButton.Click();
        Assert.Equal(10, Scene.Player.coins);

        // Killed half an hour later: no pause, no quit; the next start pays only for the time since collecting.
        Clock.Advance(TimeSpan.FromHours(2));
        // Reset ends the run. The data folder and the clock are then set again before Start, so
        // that the second run finds the same folder and the time already moved on.
        Platform.Hosting.Engine.Reset();
        Platform.Storage.DataFolder.Override(DataDir);
        GameClock.Current = Clock;
        Start();
        // Collecting moved the stamp, so two hours pay 2; counting from the first stamp would give
        // 12. The coins stay at 10 until this new reward is collected.
        Assert.Equal(2, Scene.OfflineReward.earned);
        Assert.Equal(10, Scene.Player.coins);
    }

    /// <summary>
    /// Just the target and the speed are set on the mover. Arriving must work with the rest left at
    /// its defaults, and must not hide an unrelated object.
    /// </summary>
    [Fact]
    public void An_arriving_coin_image_with_nothing_listed_only_hides_itself()
    {
        Start();
        var target = new Platform.Scene.SceneObject("Target") { Position = new Vector3(10f, 0f, 0f) };
        var other = new Platform.Scene.SceneObject("Other");
        var coin = new Platform.Scene.SceneObject("Coin").Add(new MoveToTarget { target = target, speed = 8f });
        Listen<Earnings>(typeof(OfflineEarnings), nameof(OfflineEarnings.OnCollect), () => { });
        coin.MoveObject();
        Assert.True(Host.RunUntil(() => !coin.SceneObject.ActiveSelf, 5f));
        Assert.True(other.ActiveSelf);
        // The limit is on the squared distance, so the image may stop about 0.03 units from the
        // target.
        Assert.True(Vector3.DistanceSquared(coin.SceneObject.Position, target.Position) < 0.001f);
    }

    /// <summary>
    /// Tests the sum by itself, without a scene. A minute backwards at rate 41 is about -0.68 and
    /// gives 0, not -1, and a NaN rate must not reach the conversion to a whole number.
    /// </summary>
    [Theory]
    [InlineData(1f, 1800f, 0)]
    [InlineData(1f, 3600f * 3.2f, 3)]
    [InlineData(41f, 3600f * 200f, 5000)]
    [InlineData(41f, -60f, 0)]
    [InlineData(float.NaN, 3600f, 0)]
    public void Reward_rounds_toward_zero_and_caps(float rate, float seconds, int reward) =>
        Assert.Equal(reward, OfflineEarnings.Reward(rate, seconds));
    [Fact]
    public void Leaving_in_the_middle_of_a_level_pauses_it_and_the_reward_on_coming_back_lies_over_the_pause_panel()
    {
        SettingsStore.SetFloat("offlineEarnings", 5f);
        Start();
        // Away from the menu: nothing to pause.
        Platform.Hosting.Engine.Pause(true);
        Host.Frame();
        Assert.False(Scene.PausePanel.ActiveSelf);
        Platform.Hosting.Engine.Pause(false);
        Host.Frame();

        Play();
        // Lets the level run for a few frames, so that the pause interrupts a game in progress.
        Host.Frames(10);
        Platform.Hosting.Engine.Pause(true);
        // Game time at the moment of leaving. It must hold through the frames in the background,
        // the return and the collecting, until Resume is called.
        double t = GameTime.Time;
        Host.Frames(60);
        Assert.True(Scene.Pause.paused);
        // The level waits while the player is away (the window keeps running in the background).
        Assert.Equal(t, GameTime.Time);
        Assert.True(Scene.PausePanel.ActiveSelf);

        Clock.Advance(TimeSpan.FromHours(2));
        Platform.Hosting.Engine.Pause(false);
        Host.Frame();
        Assert.True(Scene.OfflinePage.ActiveSelf && Scene.PausePanel.ActiveSelf);
        // The reward's button is the one under the finger, not the pause panel beneath it.
        var collect = CenterOf(Scene.CollectButton.SceneObject);
        // Both panels are active and may cover the same point, so the test asks the UI which
        // object a touch there would hit.
        Assert.Same(Scene.CollectButton.SceneObject, Platform.Ui.UiSystem.RaycastTop(collect));
        Scene.CollectButton.Click();
        Assert.True(Host.RunUntil(() => !Scene.OfflinePage.ActiveSelf, 10f));
        // Closing the reward page must not set the level going again; the pause panel beneath
        // still holds it.
        Assert.Equal(t, GameTime.Time);
        Scene.Pause.Resume();
        Host.Frames(5);
        Assert.True(GameTime.Time > t);
    }
}
