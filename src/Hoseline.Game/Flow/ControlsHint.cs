using Hoseline.Game.Character;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>
/// Which ways of steering this profile has been told about (kept in the settings store, one key each), and what
/// the card says about each.
/// </summary>
public static class ControlsHints
{
    public readonly record struct Card(string Title, string Walk, string Rule, string Icon);

    public static string Key(LevelController c) => "controlsHint" + c;

    public static bool Seen(LevelController c) => SettingsStore.GetInt(Key(c)) == 1;

    public static void MarkSeen(LevelController c) => SettingsStore.SetInt(Key(c), 1);

    /// <summary>As for a player who has met every way of steering: no card shows by itself.</summary>
    public static void MarkAllSeen()
    {
        foreach (var c in Enum.GetValues<LevelController>()) MarkSeen(c);
    }

    /// <summary>
    /// Whether a level played with <paramref name="c"/> opens with the card. The floating joystick steers nearly
    /// every level: it is told in the tutorial, where a new player starts.
    /// </summary>
    public static bool Needed(LevelController c, bool tutorial) => !Seen(c) && (c != LevelController.FloatingJoystick || tutorial);

    public static Card For(LevelController c) => c switch
    {
        LevelController.FixedJoystick => new("NEW: FIXED STICK", "Drag the stick at the bottom right.", "Let go of it to spray the nearest fire.", "finger"),
        LevelController.TouchMovement => new("NEW: SWIPES", "Swipe the way to go, then hold.", "Lift your finger to stop and spray.", "arrow"),
        LevelController.Character => new("NEW: FORWARD RUN", "You run on your own: drag to steer.", "Leave no fire behind!", "arrow"),
        _ => new("HOW TO PLAY", "Hold and drag anywhere to walk.", "Lift your finger to spray the nearest fire.", "finger"),
    };
}

/// <summary>
/// The card that tells how to walk. It comes up as play begins in a level whose way of steering this profile has
/// not been told yet (once each, the floating joystick's in the tutorial), and again from the pause panel. While
/// it is up at a level's start the game stands still; a tap anywhere puts it away and play goes on.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    /// <summary>The page: a backdrop that takes the tap, with the card on it.</summary>
    public SceneObject? page;
    public UiText? title;
    public UiText? walk;
    public UiText? rule;
    public UiImage? icon;
    public PauseMenu? pause;
    /// <summary>The card is up.</summary>
    public bool showing;
    public LevelController shown;

    [NotCopied] private bool _armed;
    [NotCopied] private bool _fromPause;
    [NotCopied] private float _timeScale = 1f;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Arm);

    // A level was built: the next start of play in it may need the card.
    private void Arm()
    {
        if (showing) Hide();
        _armed = true;
    }

    // After every frame tick, like the pause: whatever set the clock going this frame, the card holds it still.
    protected override void LateUpdate()
    {
        if (showing)
        {
            if (_fromPause)
            {
                // Resumed from under the card (Escape): it goes with the pause.
                if (pause == null || !pause.paused) Hide();
            }
            else if (GameTime.TimeScale != 0f)
            {
                _timeScale = GameTime.TimeScale;
                GameTime.TimeScale = 0f;
            }
            return;
        }
        if (!_armed) return;
        var game = GameManager.Instance;
        if (game == null || game.gameOver) return;
        _armed = false;
        var c = ControllerSwitch.Playing();
        if (ControlsHints.Needed(c, InTutorial())) Show(c, fromPause: false);
    }

    private static bool InTutorial()
    {
        var prefabs = LevelPrefabs.Instance;
        return prefabs != null && prefabs.useInGamePrefabs != null && prefabs.useInGamePrefabs == prefabs.tutorialPrefabs;
    }

    /// <summary>From the pause panel: the card for the level in play, over the panel, until a tap.</summary>
    public void ShowFromPause() => Show(ControllerSwitch.Playing(), fromPause: true);

    private void Show(LevelController c, bool fromPause)
    {
        var card = ControlsHints.For(c);
        if (title != null) title.text = card.Title;
        if (walk != null) walk.text = card.Walk;
        if (rule != null) rule.text = card.Rule;
        if (icon != null) icon.icon = card.Icon;
        shown = c;
        _fromPause = fromPause;
        showing = true;
        if (!fromPause)
        {
            _timeScale = GameTime.TimeScale;
            GameTime.TimeScale = 0f;
        }
        page?.SetActive(true);
    }

    /// <summary>The tap on the card: it goes, and the profile has been told.</summary>
    public void Dismiss()
    {
        if (!showing) return;
        ControlsHints.MarkSeen(shown);
        Hide();
    }

    private void Hide()
    {
        showing = false;
        page?.SetActive(false);
        if (!_fromPause) GameTime.TimeScale = _timeScale;
    }
}
