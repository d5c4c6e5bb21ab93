using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The pages of the interface. Everything is laid out on the 1080×1920 portrait reference canvas.
public sealed partial class MainScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 1) is the top left corner and
    /// an offset from a top anchor needs a negative y to move down into the page.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    // The top row of the interface: the settings, the best score, the level and the coins.
    private const float TopRowY = 36f;
    /// <summary>
    /// Half of this height is the corner radius of the row's pills, which makes their ends round.
    /// On the 1080 wide canvas the row is filled from left to right: settings 36 to 136, best score
    /// 150 to 370, level 390 to 690, coins 754 to 1044. Widening one piece means checking its
    /// neighbours.
    /// </summary>
    private const float TopRowHeight = 100f;

    // Page objects, handed to the game manager.
    public SceneObject MenuUI { get; private set; } = null!;
    public SceneObject ProgressPage { get; private set; } = null!;
    public SceneObject TitlePage { get; private set; } = null!;
    public SceneObject TapToPlayArea { get; private set; } = null!;
    public SceneObject UpgradePanel { get; private set; } = null!;
    public SceneObject WinPage { get; private set; } = null!;
    public SceneObject GameOverPage { get; private set; } = null!;
    public SceneObject OfflinePage { get; private set; } = null!;
    public SceneObject NewHighScoreBadge { get; private set; } = null!;
    public SceneObject SkipLevelButton { get; private set; } = null!;
    /// <summary>
    /// Also the nextButton of the three upgrade cards, so its interactable state is driven by
    /// UpgradeButton and not by the win page.
    /// </summary>
    public UiButton ContinueButton { get; private set; } = null!;
    public UiButton RetryButton { get; private set; } = null!;
    public UiButton CollectButton { get; private set; } = null!;
    public UiText LevelText { get; private set; } = null!;
    public UiText CoinsText { get; private set; } = null!;
    public UiText HighScoreText { get; private set; } = null!;
    public ConfigButton Settings { get; private set; } = null!;
    public UpdateProgressBar ProgressBar { get; private set; } = null!;
    public LevelProgressionImages ProgressionStrip { get; private set; } = null!;
    /// <summary>
    /// Set by BuildProgress and read by BuildWinPage for the level's summary.
    /// </summary>
    public FireScore Score { get; private set; } = null!;
    /// <summary>
    /// Null until the end of BuildOfflinePage; the collect button's lambda reads it at the click.
    /// </summary>
    public OfflineEarnings OfflineReward { get; private set; } = null!;
    public UpgradeButton WaterButton { get; private set; } = null!;
    public UpgradeButton TankButton { get; private set; } = null!;
    public UpgradeButton OfflineButton { get; private set; } = null!;
    public Fade TitleFade { get; private set; } = null!;

    private void BuildInterface()
    {
        Interface = new SceneObject("Interface");
        Interface.Layer = GameLayers.Ui;
        Interface.Add<Canvas>();
        var rootRect = Interface.Add<UiRect>();
        rootRect.anchorMin = Vector2.Zero;
        rootRect.anchorMax = Vector2.One;
        rootRect.sizeDelta = Vector2.Zero;

        // Order of siblings is drawing order: the tap-to-play area lies under every button.
        BuildTapToPlay();
        BuildLevelFade();
        BuildPlayLayer();
        BuildPlayHud();
        BuildProgress();
        BuildTitle();
        BuildWinPage();
        BuildGameOverPage();
        BuildUpgradePanel();
        BuildMenuBar();
        // The offline page lies over the pause panel: coming back to a paused level, the reward is collected first.
        BuildPausePanel();
        // Over the pause panel, which can call it up.
        BuildControlsHint();
        BuildOfflinePage();
        BuildDamagedFilesNotice();
    }

    private void BuildTapToPlay()
    {
        TapToPlayArea = Fill(Interface, "Tap To Play");
        // The image is invisible but takes the pointer, so a tap anywhere that no button above it
        // catches reaches TapToPlay.
        Image(TapToPlayArea, Color.Clear, ImageShape.Solid, 0f, raycast: true);
        TapToPlayArea.Add<TapToPlay>();

        var hint = Element(TapToPlayArea, "Hint", Center, new Vector2(0f, -60f), new Vector2(560f, 130f));
        Image(hint, Shade, ImageShape.Rounded, 65f);
        Text(hint, "Label", "TAP TO PLAY", 64f, Color.White, Center, new Vector2(40f, 0f), new Vector2(440f, 110f));
        var finger = Element(hint, "Finger", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(90f));
        Image(finger, Color.Clear, ImageShape.Solid, 0f, icon: "finger");
        // The pulse moves the hint between 94 and 108 percent of its size to draw the eye.
        hint.Add(new BtnPulse { growthBound = 1.08f, shrinkBound = 0.94f, approachSpeed = 0.004f });
        // Handed to the game manager as its TapToPlay object, switched off until then.
        TapToPlayArea.SetActive(false);
    }

    private void BuildPlayLayer()
    {
        PlayLayer = Fill(Interface, "Play");
        Joystick = Fill(PlayLayer, "Joystick");
        Image(Joystick, Color.Clear, ImageShape.Solid, 0f, raycast: true);
        JoystickBackground = Element(Joystick, "Background", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(300f));
        Image(JoystickBackground, new Color(1f, 1f, 1f, 0.2f), ImageShape.Circle, 150f);
        JoystickHandle = Element(JoystickBackground, "Handle", Center, Vector2.Zero, new Vector2(140f));
        Image(JoystickHandle, new Color(1f, 1f, 1f, 0.35f), ImageShape.Circle, 70f);
        Joystick.SetActive(false);
    }

    private void BuildProgress()
    {
        ProgressPage = Fill(Interface, "Progress");

        // A light top bar: the level on a pill of its own in the top row (so a crossbar behind it cannot strike it
        // through), and under it a thin progress bar and the five-level strip, keeping the track ahead in view.
        var levelPill = Element(ProgressPage, "Level Pill", Top, new Vector2(0f, -TopRowY), new Vector2(300f, TopRowHeight), new Vector2(0.5f, 1f));
        Image(levelPill, Shade, ImageShape.Rounded, TopRowHeight / 2f);
        LevelText = Text(levelPill, "Level", "Level 1", 56f, Color.White, Center, new Vector2(0f, 2f), new Vector2(290f, 90f));

        // Positions are centres unless a pivot is given: the bar covers 155 to 181 below the top
        // edge, under the level pill that ends at 136 and above the strip that starts at 190.
        var bar = Element(ProgressPage, "Progress Bar", Top, new Vector2(0f, -168f), new Vector2(520f, 26f));
        var fill = bar.Add<UiFillImage>();
        fill.color = Orange;
        fill.shape = ImageShape.Rounded;
        fill.cornerRadius = 13f;
        fill.raycastTarget = false;
        fill.backgroundColor = new Color(0f, 0f, 0f, 0.3f);
        fill.fillAmount = 0f;
        ProgressBar = bar.Add(new UpdateProgressBar { progressFillbar = fill });

        // The five-level strip: a finished marker and a current marker (with its number) per slot.
        var strip = Element(ProgressPage, "Level Strip", Top, new Vector2(0f, -222f), new Vector2(540f, 64f));
        // Created here but added to the page after the loop, when its three lists hold one entry
        // per slot. The lists run in parallel: index i in each belongs to slot i + 1.
        var images = new LevelProgressionImages { player = Player, imagesParent = strip };
        var line = Element(strip, "Line", Center, Vector2.Zero, new Vector2(440f, 8f));
        Image(line, new Color(1f, 1f, 1f, 0.45f), ImageShape.Rounded, 4f);
        for (int i = 0; i < 5; i++)
        {
            // Gives -220, -110, 0, 110 and 220, so the 440 wide line runs from the centre of the
            // first slot to the centre of the last. Changing the number of slots or the step means
            // changing the line too.
            var x = (i - 2) * 110f;
            var slot = Element(strip, "Slot " + (i + 1), Center, new Vector2(x, 0f), new Vector2(42f));
            Image(slot, new Color(1f, 1f, 1f, 0.55f), ImageShape.Circle, 21f);
            var done = Element(slot, "Finished", Center, Vector2.Zero, new Vector2(42f));
            images.finishedLvl.Add(Image(done, Green, ImageShape.Circle, 21f, icon: "check"));
            // Larger than the slot and its finished marker, 64 against 42, and drawn after them,
            // so the current level covers both.
            var cur = Element(slot, "Current", Center, Vector2.Zero, new Vector2(64f));
            images.currentLvl.Add(Image(cur, Orange, ImageShape.Circle, 32f));
            images.lvlText.Add(Text(cur, "Number", "", 38f, Color.White, Center, Vector2.Zero, new Vector2(64f, 50f)));
        }
        // On the page, not on the strip: the strip is hidden during the tutorial, and hiding the object that
        // listens for the next level would leave it hidden for good.
        ProgressionStrip = ProgressPage.Add(images);

        // The level's score, on the right under the coins; a chain bonus pops up beside it.
        var caption = Text(ProgressPage, "Score Caption", "SCORE", 36f, Gold, TopRight, new Vector2(-48f, -150f), new Vector2(220f, 40f), TextAlign.Right);
        // Measured from the upper right corner, the offset of -48 is the margin to the screen's
        // edge. With the pivot in the middle, half of the 220 wide box would reach 110 - 48 = 62
        // units past the edge. The score below gets the same pivot so that both line up on the
        // right.
        caption.SceneObject.Get<UiRect>()!.pivot = new Vector2(1f, 1f);
        var scoreLabel = Text(ProgressPage, "Score", "", 56f, Color.White, TopRight, new Vector2(-48f, -188f), new Vector2(220f, 64f), TextAlign.Right);
        scoreLabel.SceneObject.Get<UiRect>()!.pivot = new Vector2(1f, 1f);
        var pop = Element(ProgressPage, "Bonus", TopRight, new Vector2(-130f, -280f), new Vector2(140f, 64f));
        Text(pop, "Label", "", 48f, Gold, Center, Vector2.Zero, new Vector2(140f, 64f));
        // Works on activation, which is why the bonus is built once, kept switched off and shown
        // again for each use instead of being created anew.
        pop.Add(new GrowOnActivation { startScale = 0.6f, maxScale = 1f, growSpeed = 3f });
        pop.Add<NextStage>();
        pop.SetActive(false);
        // The braces add the bonus to the list ScoreCounter already holds; they do not replace the
        // list.
        var counter = scoreLabel.SceneObject.Add(new ScoreCounter { scoreText = scoreLabel, extraScore = { pop } });
        // Sits on the same object as the counter and gets the caption's object as well, since the
        // caption is a sibling and not a child of the score.
        Score = scoreLabel.SceneObject.Add(new FireScore { counter = counter, caption = caption.SceneObject });
    }

    private void BuildTitle()
    {
        // The title's own image is a white flash over the screen, clear on the menu; play start flashes it.
        TitlePage = Fill(Interface, "Title");
        Image(TitlePage, new Color(1f, 1f, 1f, 0f), ImageShape.Solid, 0f);
        var logo = Element(TitlePage, "Logo", Center, new Vector2(0f, 330f), new Vector2(1000f, 420f));
        // The same word 16 units lower and in a darker colour, made before the white one so that
        // it lies behind it as a shadow.
        Text(logo, "Shadow", "HOSELINE", 180f, Darker(Flame, 0.75f), Center, new Vector2(0f, 40f - 16f), new Vector2(1000f, 220f), outline: false);
        Text(logo, "Name", "HOSELINE", 180f, Color.White, Center, new Vector2(0f, 40f), new Vector2(1000f, 220f));
        var tagline = Element(logo, "Tagline", Center, new Vector2(0f, -110f), new Vector2(760f, 96f));
        Image(tagline, Flame, ImageShape.Rounded, 48f);
        Text(tagline, "Label", "PUT OUT EVERY FIRE", 52f, Color.White, Center, Vector2.Zero, new Vector2(740f, 90f));
        TitleFade = TitlePage.Add<Fade>();
        // Gets the logo separately because the flash is the page's own image, while the logo is a
        // child that can be handled apart from it.
        TitlePage.Add(new TitleFlash { logo = logo });
    }

    private void BuildUpgradePanel()
    {
        UpgradePanel = Fill(Interface, "Upgrades");
        // Which cards show can change while playing (the offline card from level 7 on): look at every showing.
        UpgradePanel.Add<UpgradePanelCheck>();
        UpgradePanel.Add(new RowLayout { spacing = 285f });
        WaterButton = UpgradeCard(UpgradePanel, "Water Strength", "POWER", "drop", Blue, -340f, UpgradeOptions.WaterStrength);
        TankButton = UpgradeCard(UpgradePanel, "Tank Height", "TANK", "tank", Green, 0f, UpgradeOptions.StackHeight);
        OfflineButton = UpgradeCard(UpgradePanel, "Offline Earnings", "OFFLINE", "clock", Gold, 340f, UpgradeOptions.OfflineEarnings);
        // The offline card shows its rate: "5 / HOUR". The number and "/ HOUR" meet a little left of the middle,
        // so that a one- or two-digit rate and its unit sit centred on the card like the other cards' levels.
        var rate = OfflineButton.currentLevelText!;
        rate.alignment = TextAlign.Right;
        rate.SceneObject.Get<UiRect>()!.anchoredPosition = new Vector2(-115f, -50f);
        rate.SceneObject.Get<UiRect>()!.sizeDelta = new Vector2(130f, 56f);
        Text(rate.SceneObject.Parent!, "Per Hour", "/ HOUR", 36f, Ink, Center, new Vector2(25f, -50f), new Vector2(130f, 56f), TextAlign.Left, outline: false);
        // The badge that marks the offline button as new sits on the card's corner, above the caption it would hide.
        var badge = Element(OfflineButton.SceneObject, "New", TopRight, new Vector2(-5f, 24f), new Vector2(116f, 54f));
        Image(badge, Flame, ImageShape.Rounded, 27f);
        Text(badge, "Label", "NEW", 36f, Color.White, Center, Vector2.Zero, new Vector2(116f, 50f));
        badge.SetActive(false);
        Upgrades.offlineButton = OfflineButton.SceneObject;
        Upgrades.offlineButtonNew = badge;
        UpgradePanel.SetActive(false);
    }

    private UpgradeButton UpgradeCard(SceneObject parent, string name, string caption, string icon, Color color, float x, UpgradeOptions option)
    {
        var size = new Vector2(300f, 380f);
        // Shrunk and low, so the firefighter standing at the start shows over the row on the menu.
        const float scale = 0.85f;
        var card = Element(parent, name, Bottom, new Vector2(x, 64f + scale * size.Y / 2f), size);
        card.LocalScale = new Vector3(scale);
        Image(card, Darker(Card, 0.82f), ImageShape.Rounded, 44f, raycast: true);
        var face = Element(card, "Face", Center, new Vector2(0f, 10f), size);
        Image(face, Card, ImageShape.Rounded, 44f);
        var header = Element(face, "Header", Top, new Vector2(0f, -50f), new Vector2(260f, 76f));
        Image(header, color, ImageShape.Rounded, 38f);
        Text(header, "Caption", caption, 46f, Color.White, Center, Vector2.Zero, new Vector2(250f, 70f));
        var iconObj = Element(face, "Icon", Center, new Vector2(0f, 40f), new Vector2(120f));
        Image(iconObj, color, ImageShape.Circle, 60f, icon: icon);
        var levelText = Text(face, "Level", "Level 1", 40f, Ink, Center, new Vector2(0f, -50f), new Vector2(280f, 56f), outline: false);
        var pricePill = Element(face, "Price", Bottom, new Vector2(0f, 56f), new Vector2(240f, 76f));
        var priceImage = Image(pricePill, Green, ImageShape.Rounded, 38f);
        var coin = Element(pricePill, "Coin", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(54f));
        Image(coin, Gold, ImageShape.Circle, 27f, icon: "coin");
        var priceText = Text(pricePill, "Amount", "30", 48f, Color.White, Center, new Vector2(24f, 0f), new Vector2(170f, 70f));

        // The finger points up at the price from below the card's corner.
        var finger = Element(card, "Finger", new Vector2(0.78f, 0f), new Vector2(0f, 0f), new Vector2(170f));
        Image(finger, Color.Clear, ImageShape.Solid, 0f, icon: "finger");
        finger.Add(new BtnPulse { growthBound = 1.15f, shrinkBound = 0.9f, approachSpeed = 0.012f });
        finger.SetActive(false);

        card.Add<UiButton>();
        var b = card.Add(new UpgradeButton
        {
            upgradeOptions = option,
            priceText = priceText,
            currentLevelText = levelText,
            player = Player,
            dedo = finger,
        });
        var ui = card.Get<UiButton>()!;
        ui.onClick.Add(b.Upgrade);
        card.Add(new ButtonLook { button = ui, images = { priceImage } });
        return b;
    }

    private void BuildMenuBar()
    {
        MenuUI = Fill(Interface, "Menu Bar");

        // Coin meter, top right.
        var coins = Element(MenuUI, "Coins", TopRight, new Vector2(-36f, -TopRowY), new Vector2(290f, TopRowHeight), new Vector2(1f, 1f));
        Image(coins, Shade, ImageShape.Rounded, TopRowHeight / 2f);
        CoinMeter = Element(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(84f));
        Image(CoinMeter, Gold, ImageShape.Circle, 42f, icon: "coin");
        CoinsText = Text(coins, "Amount", "0", 60f, Color.White, new Vector2(1f, 0.5f), new Vector2(-106f, 2f), new Vector2(180f, 90f), TextAlign.Right);

        // Settings, top left, with its fold-out of sound and vibration buttons.
        var gear = RoundButton(MenuUI, "Settings", "gear", TopLeft, new Vector2(36f, -TopRowY), TopRowHeight, Shade, null, new Vector2(0f, 1f));
        Settings = gear.SceneObject.Add<ConfigButton>();
        gear.onClick.Add(Settings.ToggleConfig);
        var sound = RoundButton(MenuUI, "Sound", "sound", TopLeft, new Vector2(86f, -200f), 100f, Blue, null);
        var soundOn = Element(sound.SceneObject, "On", Center, Vector2.Zero, new Vector2(100f));
        Image(soundOn, Blue, ImageShape.Circle, 50f, icon: "sound");
        var soundOff = Element(sound.SceneObject, "Off", Center, Vector2.Zero, new Vector2(100f));
        Image(soundOff, Darker(Blue, 0.6f), ImageShape.Circle, 50f, icon: "mute");
        var soundButton = sound.SceneObject.Add(new SoundButton { activeObject = soundOn, disableObject = soundOff });
        sound.onClick.Add(() => Game.SoundToggle());
        sound.onClick.Add(soundButton.ToggleButton);
        var vibrate = RoundButton(MenuUI, "Vibration", "vibrate", TopLeft, new Vector2(86f, -320f), 100f, Blue, () => Game.OnNoVibration());
        // On and off look like the sound switch's: bright with the buzzing phone, dark with it struck out.
        var vibrateOn = Element(vibrate.SceneObject, "On", Center, Vector2.Zero, new Vector2(100f));
        Image(vibrateOn, Blue, ImageShape.Circle, 50f, icon: "vibrate");
        var vibrateOff = Element(vibrate.SceneObject, "Off", Center, Vector2.Zero, new Vector2(100f));
        Image(vibrateOff, Darker(Blue, 0.6f), ImageShape.Circle, 50f, icon: "novibrate");
        vibrate.SceneObject.Add(new SettingLook { kind = SettingKind.Vibration, onObject = vibrateOn, offObject = vibrateOff });
        SideCaption(sound, SettingKind.Sound, "Sound on", "Sound off");
        SideCaption(vibrate, SettingKind.Vibration, "Vibration on", "Vibration off");
        foreach (var b in new[] { sound.SceneObject, vibrate.SceneObject })
        {
            b.Add<Configbtn>();
            b.SetActive(false);
            Settings.buttons.Add(b);
        }
        BuildVolumeSliders(-510f); // under the frame cap switch

        // Best score, beside the settings.
        var best = Element(MenuUI, "Best", TopLeft, new Vector2(150f, -TopRowY), new Vector2(220f, TopRowHeight), new Vector2(0f, 1f));
        Image(best, Shade, ImageShape.Rounded, TopRowHeight / 2f);
        Text(best, "Caption", "BEST", 36f, Gold, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(200f, 40f));
        HighScoreText = Text(best, "Amount", "0", 50f, Color.White, new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(200f, 60f));

        SkipLevelButton = RoundButton(MenuUI, "Skip Level", "skip", TopRight, new Vector2(-86f, -300f), 100f, Shade, () => Game.DEBUGlevel()).SceneObject;
        SkipLevelButton.SetActive(false);
    }

    private void BuildWinPage()
    {
        WinPage = Fill(Interface, "Level Win");
        // High on the page, with CONTINUE above the firefighter, who stands in the lower third over the upgrade cards.
        var banner = Element(WinPage, "Banner", Center, new Vector2(0f, 520f), new Vector2(980f, 300f));
        Image(banner, Shade, ImageShape.Rounded, 60f); // the finish line's black and white squares show behind it
        Text(banner, "Title", "LEVEL COMPLETE!", 120f, Gold, Center, new Vector2(0f, 40f), new Vector2(980f, 160f));
        Text(banner, "Subtitle", "Every fire is out", 56f, Color.White, Center, new Vector2(0f, -70f), new Vector2(900f, 80f));
        NewHighScoreBadge = Element(WinPage, "New High Score", Center, new Vector2(0f, 310f), new Vector2(440f, 90f));
        Image(NewHighScoreBadge, Flame, ImageShape.Rounded, 45f);
        Text(NewHighScoreBadge, "Label", "NEW BEST!", 54f, Color.White, Center, Vector2.Zero, new Vector2(420f, 84f));
        NewHighScoreBadge.SetActive(false);
        // What the level earned and why.
        var summary = Element(WinPage, "Summary", Center, new Vector2(0f, 160f), new Vector2(940f, 150f));
        Image(summary, Shade, ImageShape.Rounded, 40f);
        var scoreLine = Text(summary, "Score", "", 50f, Color.White, Center, new Vector2(0f, 32f), new Vector2(900f, 64f));
        var coinLine = Text(summary, "Coins", "", 46f, Gold, Center, new Vector2(0f, -34f), new Vector2(900f, 60f));
        WinPage.Add(new WinSummary { score = Score, scoreText = scoreLine, coinsText = coinLine });
        // Greyed while a finger asks for a purchase first.
        ContinueButton = Button(WinPage, "Continue", "CONTINUE", Bottom, new Vector2(0f, 920f), new Vector2(640f, 170f), Green, () => Game.Continue(), 80f, shine: true);
        WinPage.SetActive(false);
    }

    private void BuildGameOverPage()
    {
        GameOverPage = Fill(Interface, "Game Over");
        Image(GameOverPage, Dim, ImageShape.Solid, 0f);
        var card = Element(GameOverPage, "Card", Center, new Vector2(0f, 40f), new Vector2(880f, 780f));
        Image(card, Card, ImageShape.Rounded, 60f);
        var header = Element(card, "Header", Top, new Vector2(0f, -90f), new Vector2(760f, 130f));
        Image(header, Flame, ImageShape.Rounded, 65f);
        Text(header, "Title", "LEVEL FAILED", 84f, Color.White, Center, Vector2.Zero, new Vector2(740f, 120f));
        var icon = Element(card, "Icon", Center, new Vector2(0f, 90f), new Vector2(180f));
        var iconImage = Image(icon, Orange, ImageShape.Circle, 90f, icon: "fire");
        // What ended the level and what to do about it, filled in each time the page shows.
        var what = Text(card, "Cause", "", 46f, Ink, Center, new Vector2(0f, -50f), new Vector2(800f, 64f), outline: false);
        var advice = Text(card, "Hint", "", 40f, Darker(Flame, 0.9f), Center, new Vector2(0f, -115f), new Vector2(800f, 56f), outline: false);
        GameOverPage.Add(new LossReason { what = what, advice = advice, icon = iconImage });
        RetryButton = Button(card, "Retry", "RETRY", Bottom, new Vector2(0f, 120f), new Vector2(560f, 160f), Orange, () => Game.PlayAgain(), 80f);
        GameOverPage.SetActive(false);
    }

    private void BuildOfflinePage()
    {
        OfflinePage = Fill(Interface, "Offline Earnings");
        var backdrop = Fill(OfflinePage, "Backdrop");
        Image(backdrop, Dim, ImageShape.Solid, 0f, raycast: true);
        var card = Element(OfflinePage, "Card", Center, new Vector2(0f, 0f), new Vector2(880f, 960f));
        Image(card, Card, ImageShape.Rounded, 60f);
        var header = Element(card, "Header", Top, new Vector2(0f, -90f), new Vector2(760f, 130f));
        Image(header, Blue, ImageShape.Rounded, 65f);
        Text(header, "Title", "WELCOME BACK!", 80f, Color.White, Center, Vector2.Zero, new Vector2(740f, 120f));
        var away = Text(card, "Away", "", 46f, Darker(Blue, 0.8f), Center, new Vector2(0f, 270f), new Vector2(820f, 60f), outline: false);
        var pile = Element(card, "Pile", Center, new Vector2(0f, 70f), new Vector2(220f));
        Image(pile, Gold, ImageShape.Circle, 110f, icon: "coin");
        var earned = Text(card, "Reward", "Your offline reward: 0", 52f, Ink, Center, new Vector2(0f, -120f), new Vector2(820f, 80f), outline: false);
        CollectButton = Button(card, "Collect", "COLLECT", Bottom, new Vector2(0f, 120f), new Vector2(560f, 160f), Green, () => OfflineReward.Collect(), 80f, shine: true);

        var reward = new OfflineEarnings { player = Player, earnedText = earned, earningsCanvas = OfflinePage, button = CollectButton, panels = { card, backdrop }, awayText = away };
        // Coins that glide from the pile to the coin meter; the first to arrive closes the card, the last the page.
        var offsets = new Vector2[6];
        for (int i = 0; i < offsets.Length; i++)
        {
            float a = MathF.PI * 2f * i / offsets.Length + 0.4f;
            offsets[i] = new Vector2(MathF.Cos(a) * 190f, MathF.Sin(a) * 120f);
        }
        for (int i = 0; i < offsets.Length; i++)
        {
            var c = Element(OfflinePage, "Coin " + (i + 1), Center, new Vector2(0f, 70f) + offsets[i], new Vector2(80f));
            Image(c, Gold, ImageShape.Circle, 40f, icon: "coin");
            var move = c.Add(new MoveToTarget { target = CoinMeter, speed = 7f - i * 0.5f });
            if (i == 0) { move.disableOnReach.Add(card); move.disableOnReach.Add(backdrop); }
            if (i == offsets.Length - 1) move.disableOnReach.Add(OfflinePage);
            reward.coins.Add(c);
        }
        OfflineReward = OfflinePage.Add(reward);
        OfflinePage.SetActive(false);
    }

    private void BuildGameManager()
    {
        // The progress bar follows the runner the setup steps made; without one it measures its own object.
        var runner = Platform.Scene.Scene.Active.FindWithTag(Fire.FireTags.Player);
        if (runner != null) ProgressBar.playerCharacter = runner;
        foreach (var b in new[] { WaterButton, TankButton, OfflineButton }) b.nextButton = ContinueButton;
        // Just under CONTINUE: why it waits, while it does.
        // Narrow: on a 16:9 screen the firefighter at the curb stands just beside it.
        var nudge = Element(WinPage, "Buy First", Bottom, new Vector2(0f, 772f), new Vector2(600f, 76f));
        Image(nudge, Shade, ImageShape.Rounded, 38f);
        Text(nudge, "Label", "Buy an upgrade to go on", 44f, Gold, Center, new Vector2(0f, 2f), new Vector2(580f, 70f));
        nudge.SetActive(false);
        WinPage.Add(new UpgradeNudge { next = ContinueButton, label = nudge, buttons = { WaterButton, TankButton, OfflineButton } });
        // Buying one of the two early upgrades takes the finger off the other once nothing points at the bought one.
        WaterButton.otherDedo = TankButton.dedo;
        TankButton.otherDedo = WaterButton.dedo;

        var gm = new SceneObject("Game Manager");
        Game = gm.Add(new GameManager
        {
            TapToPlay = TapToPlayArea,
            mainCamera = Camera.SceneObject,
            cameraStart = Camera.SceneObject,
            skipLevelButton = SkipLevelButton,
            LevelwinCanvas = WinPage,
            progressCanvas = ProgressPage,
            levelText = LevelText,
            GameOverCanvas = GameOverPage,
            NewHighScore = NewHighScoreBadge,
            MenuUI = MenuUI,
            configBtn = Settings,
            IncrementalUI = UpgradePanel,
            floatingJoystick = Joystick,
            title = TitlePage,
            OfflineEarningsCanvas = OfflinePage,
            highscore = HighScoreText,
            player = Player,
            coinsText = CoinsText,
        });
    }
}
