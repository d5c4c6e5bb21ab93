using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Flow;

/// <summary>
/// Escape: on the play page it pauses the game under a panel with resume and the sound and vibration switches
/// (game time stops); again, or resume, goes on. On the other pages it folds the settings away.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    public ConfigButton? config;
    public bool paused;

    [NotCopied] private float _timeScale = 1f;

    protected override void OnEnable()
    {
        GameManager.OnPrepareLevel -= Resume;
        GameManager.OnPrepareLevel += Resume;
    }

    protected override void OnDisable() => GameManager.OnPrepareLevel -= Resume;

    protected override void Update()
    {
        if (paused && GameTime.TimeScale != 0f)
        {
            // Something else (the tutorial's freeze ending) set the clock going: it waits for the resume.
            _timeScale = GameTime.TimeScale;
            GameTime.TimeScale = 0f;
        }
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
}

/// <summary>What a setting switch shows.</summary>
public enum SettingKind
{
    Sound = 0,
    Vibration = 1,
}

/// <summary>Shows a switch's on or off face from the setting itself, so every switch of one setting agrees.</summary>
public sealed class SettingLook : Behaviour
{
    public SettingKind kind;
    public SceneObject? onObject;
    public SceneObject? offObject;

    private bool IsOn => kind == SettingKind.Sound ? AudioListener.volume > 0.5f : Haptics.Enabled;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        bool on = IsOn;
        if (onObject != null && onObject.ActiveSelf != on) onObject.SetActive(on);
        if (offObject != null && offObject.ActiveSelf == on) offObject.SetActive(!on);
    }
}
