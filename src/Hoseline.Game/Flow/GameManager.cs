using System.Globalization;
using Hoseline.Game.Analytics;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>The four pages of the interface.</summary>
public enum PageState
{
    MainMenu = 0,
    Play = 1,
    LevelWin = 2,
    GameOver = 3,
}

/// <summary>The notification type of the game manager's static events.</summary>
public delegate void GameDelegate();

/// <summary>
/// Owns the flow of play: switches the pages, starts a level, ends it as a win or a loss, moves on to the next
/// level, pays and charges coins, saves the profile after each of these, stamps the time when the application is
/// paused or quits, and announces each moment through its static events.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<GameManager> TheInstance = new(nameof(Instance));

    /// <summary>The next level is about to be prepared.</summary>
    public static event GameDelegate? OnNextLevel { add => OnNextLevelHandlers.Add(value); remove => OnNextLevelHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnNextLevelHandlers = new(nameof(OnNextLevel));
    /// <summary>Build or reset the level for the current profile level.</summary>
    public static event GameDelegate? OnPrepareLevel
    {
        // Every fire joins and leaves: a list that does not copy itself on each of them.
        add => PrepareLevelHandlers.Add(value);
        remove => PrepareLevelHandlers.Remove(value);
    }

    private static readonly PerGame<HandlerList<GameDelegate>> PrepareLevelList = new(nameof(OnPrepareLevel));
    private static HandlerList<GameDelegate> PrepareLevelHandlers => PrepareLevelList.Get(static () => new());

    private static void RaisePrepareLevel()
    {
        using var handlers = PrepareLevelHandlers.TakeSnapshot();
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
    public static event GameDelegate? OnLevelWin { add => OnLevelWinHandlers.Add(value); remove => OnLevelWinHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnLevelWinHandlers = new(nameof(OnLevelWin));
    /// <summary>The level ended, won or lost.</summary>
    public static event GameDelegate? OnLevelEnd { add => OnLevelEndHandlers.Add(value); remove => OnLevelEndHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnLevelEndHandlers = new(nameof(OnLevelEnd));
    public static event GameDelegate? OnLevelFail { add => OnLevelFailHandlers.Add(value); remove => OnLevelFailHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnLevelFailHandlers = new(nameof(OnLevelFail));
    /// <summary>The coin count changed.</summary>
    public static event GameDelegate? OnCoinsColl { add => OnCoinsCollHandlers.Add(value); remove => OnCoinsCollHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnCoinsCollHandlers = new(nameof(OnCoinsColl));
    /// <summary>Play starts from the tap-to-play page.</summary>
    public static event GameDelegate? OnLevelStart { add => OnLevelStartHandlers.Add(value); remove => OnLevelStartHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> OnLevelStartHandlers = new(nameof(OnLevelStart));
    /// <summary>Raised once before the first frame tick, ahead of everything else.</summary>
    public static event GameDelegate? SetLevelStats { add => SetLevelStatsHandlers.Add(value); remove => SetLevelStatsHandlers.Remove(value); }
    private static readonly GameEvent<GameDelegate> SetLevelStatsHandlers = new(nameof(SetLevelStats));

    public SceneObject? TapToPlay;
    public SceneObject? mainCamera;
    public SceneObject? cameraStart;
    public SceneObject? skipLevelButton;
    public ParticleEmitter? coinCollect;
    public SceneObject? LevelwinCanvas;
    public SceneObject? progressCanvas;
    public UiText? levelText;
    public SceneObject? GameOverCanvas;
    public SceneObject? NewHighScore;
    public SceneObject? MenuUI;
    public ConfigButton? configBtn;
    public SceneObject? IncrementalUI;
    public SceneObject? floatingJoystick;
    public SceneObject? title;
    public SceneObject? OfflineEarningsCanvas;
    public Fade? titleFade;
    public UiText? highscore;
    public Player player = null!;
    public int levelFailCounter;
    public UiText? coinsText;
    public bool gameOver;
    public bool vibration;
    public bool debugStart;
    public int score;
    public UiButton? vibrationButton;
    public float energyFillrate;
    public string offlineTime = "OfflineTime";
    /// <summary>Why the last level was lost (set with the loss, read by the game-over page).</summary>
    public LossCause lossCause;

    [NotCopied] private LossCause _nextLoss;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // The game ends here: no save is left half-way when its folder goes.
        SaveSystem.Flush();
    }

    protected override void Awake()
    {
        SetShown(OfflineEarningsCanvas, true);
        GameTime.TargetFrameRate = 60;
        if (Instance.Exists())
        {
            Destroy(SceneObject);
        }
        else
        {
            Instance = this;
            gameOver = true;
            SceneObject.SurviveSceneLoad();
        }
        player.LoadPlayer();
        SetText(highscore, player.highscore);
        SetText(coinsText, player.coins);
    }

    protected override void Start()
    {
        SetLevelStatsHandlers.Handlers?.Invoke();
        RaisePrepareLevel();
        titleFade = title?.Get<Fade>();
        SetPageState(PageState.MainMenu);
    }

    /// <summary>Switches the interface to a page; the main menu also prepares the level again.</summary>
    public void SetPageState(PageState state)
    {
        SetLevelText();
        SetShown(floatingJoystick, false);
        SetShown(MenuUI, true);
        SetShown(progressCanvas, true);
        SetShown(LevelwinCanvas, false);
        SetShown(GameOverCanvas, false);
        SetShown(TapToPlay, false);
        SetShown(NewHighScore, false);
        configBtn?.CloseConfig();
        SetShown(skipLevelButton, false);
        SetShown(IncrementalUI, false);
        switch (state)
        {
            case PageState.MainMenu:
                SetLevelText();
                SetShown(title, true);
                gameOver = true;
                SetShown(IncrementalUI, true);
                RaisePrepareLevel();
                SetShown(TapToPlay, true);
                break;
            case PageState.Play:
                SetShown(floatingJoystick, true);
                SetShown(progressCanvas, true);
                titleFade?.DisableCoro();
                gameOver = false;
                break;
            case PageState.LevelWin:
                SetShown(IncrementalUI, true);
                SetShown(title, false);
                SetShown(LevelwinCanvas, true);
                break;
            case PageState.GameOver:
                SetShown(progressCanvas, true);
                SetShown(title, false);
                SetShown(GameOverCanvas, true);
                break;
        }
    }

    /// <summary>The tap-to-play area was touched.</summary>
    public void StartGame()
    {
        OnLevelStartHandlers.Handlers?.Invoke();
        SetPageState(PageState.Play);
    }

    /// <summary>Back to play without preparing the level again.</summary>
    public void Continue()
    {
        SaveSystem.SavePlayer(player);
        SetPageState(PageState.Play);
    }

    /// <summary>The runner reached the finish line: build the level of the current profile level and play it.</summary>
    public void NextLevel()
    {
        SaveSystem.SavePlayer(player);
        OnNextLevelHandlers.Handlers?.Invoke();
        RaisePrepareLevel();
        SetPageState(PageState.Play);
        Pipwick.OnGameStarted(player.level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the level as a loss for <paramref name="cause"/>; ignored while no level is played.</summary>
    public void LevelLost(LossCause cause)
    {
        if (gameOver) return;
        _nextLoss = cause;
        LevelFinish(false);
    }

    /// <summary>Ends the level as a win or a loss; ignored while no level is played.</summary>
    public void LevelFinish(bool win)
    {
        if (gameOver) return;
        gameOver = true;
        // A loss that came through LevelLost says why; any other says nothing in particular.
        lossCause = win ? LossCause.Unknown : _nextLoss;
        _nextLoss = LossCause.Unknown;
        OnLevelEndHandlers.Handlers?.Invoke();
        if (player.tutorialPlayed)
            Pipwick.OnGameFinished(win, player.level, player.level.ToString(CultureInfo.InvariantCulture));
        else
            Pipwick.OnGameFinished(win, 0f, "0");

        if (win)
        {
            Haptics.Play(HapticPattern.Success);
            player.failCounter = 0;
            levelFailCounter = 0;
            if (player.tutorialPlayed) player.level += 1;
            player.tutorialPlayed = true;
            OnLevelWinHandlers.Handlers?.Invoke();
            SetPageState(PageState.LevelWin);
        }
        else
        {
            OnLevelFailHandlers.Handlers?.Invoke();
            Haptics.Play(HapticPattern.Failure);
            player.failCounter += 1;
            SetPageState(PageState.GameOver);
            levelFailCounter += 1;
        }

        if (score > player.highscore)
        {
            SetShown(NewHighScore, true);
            player.highscore = score;
            SetText(highscore, score);
        }
        SaveSystem.SavePlayer(player);
    }

    /// <summary>Retry: the main menu rebuilds the same level.</summary>
    public void PlayAgain() => SetPageState(PageState.MainMenu);

    /// <summary>
    /// The player gives the level up (from the pause panel): it ends with no result, so nothing is won, lost,
    /// counted or reported, and what was earned in it stays earned; the main menu builds it again, as after a
    /// loss. The end is announced, so that what runs for the level's length (a boss's waves) stops with it.
    /// </summary>
    public void LeaveLevel()
    {
        if (gameOver) return;
        gameOver = true;
        OnLevelEndHandlers.Handlers?.Invoke();
        SaveSystem.SavePlayer(player);
        PlayAgain();
    }

    /// <summary>Every coin movement goes through here: pays (or, negative, charges) and saves.</summary>
    public void OnCoinCollect(int c)
    {
        Haptics.Play(HapticPattern.Selection);
        player.coins += c;
        SetText(coinsText, player.coins);
        OnCoinsCollHandlers.Handlers?.Invoke();
        // Coins come many a second: the frame hands the profile to the background writer instead of waiting for the disk.
        SaveSystem.SavePlayerInBackground(player);
    }

    public void SoundToggle() => AudioListener.volume = AudioListener.volume < 0.5f ? 1f : 0f;

    public void OnNoVibration()
    {
        Haptics.Enabled = !Haptics.Enabled;
        Haptics.Play(HapticPattern.Success);
    }

    public void Prepare() => RaisePrepareLevel();

    public void DEBUGlevel()
    {
        player.failCounter = 0;
        player.level += 1;
    }

    public void LevelFailed() => player.failCounter += 1;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            WriteTimeStamp();
            // A paused game may be closed without another word: the profile must be on disk first.
            SaveSystem.Flush();
        }
        else SetShown(OfflineEarningsCanvas, true);
    }

    protected override void OnApplicationQuit()
    {
        WriteTimeStamp();
        SaveSystem.Flush();
    }

    private void WriteTimeStamp() =>
        SettingsStore.SetString(offlineTime, OfflineClock.ToStamp(GameClock.Now).ToString(CultureInfo.InvariantCulture));

    private void SetLevelText()
    {
        if (levelText != null) levelText.text = "Level " + player.level.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(UiText? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.Exists()) o!.SetActive(shown);
    }
}
