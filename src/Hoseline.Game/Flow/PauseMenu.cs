using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>
/// Escape: on the play page it pauses the game under a panel with resume, restart, the way back to the menu and
/// the sound and vibration switches (game time stops); again, or resume, goes on. On the other pages it folds the
/// settings away.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    public ConfigButton? config;
    public bool paused;

    [NotCopied] private float _timeScale = 1f;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Resume);

    // After every frame tick: the tutorial sets the clock going on each of its ticks, and whichever ticks last
    // decides the next frame's time. It waits for the resume.
    protected override void LateUpdate()
    {
        if (paused && GameTime.TimeScale != 0f)
        {
            _timeScale = GameTime.TimeScale;
            GameTime.TimeScale = 0f;
        }
    }

    protected override void Update()
    {
        if (!GameInput.GetKeyDown(Key.Escape)) return;
        if (paused)
        {
            Resume();
            return;
        }
        var game = GameManager.Instance;
        if (game != null && !game.gameOver) Pause();
        else config?.CloseConfig();
    }

    /// <summary>
    /// Leaving the window in the middle of a level pauses it: the game keeps running while it is away (a desktop
    /// window in the background is not stopped), and the fires would go on without the player. Coming back finds
    /// the panel, with whatever the offline page has to pay above it. The built-in player plays on in the
    /// background (it would not press resume).
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        var game = GameManager.Instance;
        if (paused && game != null && !game.gameOver && GameInput.Backend is not Autoplay.AutoplayPlayer) Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        _timeScale = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
        config?.CloseConfig();
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        GameTime.TimeScale = _timeScale;
        panel?.SetActive(false);
    }

    /// <summary>The level again from its start, straight into play.</summary>
    public void RestartLevel()
    {
        if (LeaveLevel()) GameManager.Instance!.StartGame();
    }

    /// <summary>Back to the main menu, the level built again for the next try.</summary>
    public void MainMenu() => LeaveLevel();

    // Only from the panel over a level in play: a second click on the way out finds it closed.
    private bool LeaveLevel()
    {
        var game = GameManager.Instance;
        if (!paused || game == null || game.gameOver) return false;
        Resume();
        game.LeaveLevel();
        return true;
    }
}

/// <summary>What a setting switch shows.</summary>
public enum SettingKind
{
    Sound = 0,
    Vibration = 1,
    FrameCap = 2,
}

/// <summary>Shows a switch's on or off face from the setting itself, so every switch of one setting agrees.</summary>
public sealed class SettingLook : Behaviour
{
    public SettingKind kind;
    public SceneObject? onObject;
    public SceneObject? offObject;
    /// <summary>Says in words what the icon shows: a new player cannot be expected to read a struck-out phone.</summary>
    public UiText? caption;
    public string onText = "";
    public string offText = "";

    /// <summary>The frame cap's limiter, for <see cref="SettingKind.FrameCap"/>.</summary>
    public Hazards.FrameRateLimiter? limiter;

    private bool IsOn => kind switch
    {
        SettingKind.Sound => AudioListener.volume > 0.5f,
        SettingKind.FrameCap => FrameCap.IsOn(limiter),
        _ => Haptics.Enabled,
    };

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        bool on = IsOn;
        if (onObject != null && onObject.ActiveSelf != on) onObject.SetActive(on);
        if (offObject != null && offObject.ActiveSelf == on) offObject.SetActive(!on);
        if (caption != null)
        {
            var text = on ? onText : offText;
            if (!ReferenceEquals(caption.text, text)) caption.text = text;
        }
    }
}
