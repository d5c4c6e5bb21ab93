using Hoseline.Platform.Scene;

namespace Hoseline.Game.Profile;

/// <summary>
/// The player's profile in memory: level, coins, high score, the tutorial flag, the loss counter and the bought
/// upgrade values. Loaded once when the game manager is created, written back after every change that matters.
/// </summary>
public sealed class Player : Behaviour
{
    public int level = 1;
    public int highscore;
    public int coins;
    public float maxEnergy;
    public float energyFillrate;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public bool vibration = true;
    public bool tutorialPlayed;
    public int failCounter;
    public int waterStrengthLevel = 1;
    public int stackHeightLevel = 1;
    public float fireShrinkSpeed = 10f;
    public float waterThikness = 1f;
    public float fireExpansionSpeed = 1f;

    /// <summary>Reads the save file; without a readable record every value takes its default except the tutorial flag.</summary>
    public void LoadPlayer()
    {
        var data = SaveSystem.LoadPlayer();
        if (data != null)
        {
            data.CopyTo(this);
            return;
        }
        var keep = tutorialPlayed;
        new PlayerData(null).CopyTo(this);
        tutorialPlayed = keep;
    }

    public void SavePlayer() => SaveSystem.SavePlayer(this);
}
