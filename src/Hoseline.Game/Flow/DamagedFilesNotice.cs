using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>
/// Tells the player, on the menu at start-up, that the save or the settings could not be read and where the damaged
/// file was kept: otherwise a lost profile would look like the game forgetting it (the log says it too, but nobody
/// playing in the window reads the log). The notice leaves when play starts or after <see cref="showFor"/> seconds.
/// </summary>
public sealed class DamagedFilesNotice : Behaviour
{
    public SceneObject? panel;
    public UiText? text;
    /// <summary>Seconds of real time the notice stays up.</summary>
    public float showFor = 8f;

    private double _shownAt = -1;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (_shownAt < 0)
        {
            var message = Message(SaveSystem.DamagedFile, SettingsStore.DamagedFile);
            if (message == null)
            {
                Enabled = false;
                return;
            }
            if (text != null) text.text = message;
            panel?.SetActive(true);
            _shownAt = GameTime.RealTime;
            return;
        }
        if (GameTime.RealTime - _shownAt > showFor || (game != null && !game.gameOver))
        {
            panel?.SetActive(false);
            Enabled = false;
        }
    }

    /// <summary>What to say for a damaged save and/or damaged settings (the names they were kept under), or null.</summary>
    public static string? Message(string? save, string? settings)
    {
        if (save != null && settings != null) return $"The save and the settings could not be read.\nKept as {save} and {settings}.";
        if (save != null) return $"Your saved game could not be read.\nIt is kept as {save}; a new game begins.";
        if (settings != null) return $"The settings could not be read.\nKept as {settings}; defaults fill the gaps.";
        return null;
    }
}
