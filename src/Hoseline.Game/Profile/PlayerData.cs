/*
 * Carries the profile between the live Player and SaveSystem's encoder and decoder. A save copies
 * the player in through the constructor; a load fills a default record member by member and CopyTo
 * pushes it back. A new field has to be added to the constructor, CopyTo, and SaveSystem's
 * Members, Encode and Decode, with Encode writing in Members order.
 */
namespace Hoseline.Game.Profile;

/// <summary>The flat record that travels through the save file, members in file order.</summary>
[Serializable]
public sealed class PlayerData
{
    /// <summary>
    /// Initial values double as the fallback for unusable saved values, so they must lie inside
    /// ProfileRanges: a stored level of -3 becomes 1.
    /// </summary>
    public int waterStrengthLevel = 1;
    public int stackHeightLevel = 1;
    public float fireShrinkSpeed = 10f;
    public float fireExpansionSpeed = 1f;
    public float waterThikness = 1f;
    public int level = 1;
    public int highscore;
    public int coins;
    /// <summary>
    /// From here to deceleration no range is checked on load; a stored float comes back as it is.
    /// </summary>
    public float maxEnergy;
    public float energyFillrate;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public bool vibration = true;
    public bool tutorialPlayed;
    public int failCounter;

    /// <summary>Copies a profile, or takes the defaults when there is none.</summary>
    public PlayerData(Player? player)
    {
        // Field initializers have already run, so returning here leaves level 1 and coins 0.
        if (player == null) return;
        waterStrengthLevel = player.waterStrengthLevel;
        stackHeightLevel = player.stackHeightLevel;
        fireShrinkSpeed = player.fireShrinkSpeed;
        fireExpansionSpeed = player.fireExpansionSpeed;
        waterThikness = player.waterThikness;
        level = player.level;
        highscore = player.highscore;
        coins = player.coins;
        maxEnergy = player.maxEnergy;
        energyFillrate = player.energyFillrate;
        maxSpeed = player.maxSpeed;
        acceleration = player.acceleration;
        deceleration = player.deceleration;
        vibration = player.vibration;
        tutorialPlayed = player.tutorialPlayed;
        failCounter = player.failCounter;
    }

    internal void CopyTo(Player p)
    {
        p.waterStrengthLevel = waterStrengthLevel;
        p.stackHeightLevel = stackHeightLevel;
        p.fireShrinkSpeed = fireShrinkSpeed;
        p.fireExpansionSpeed = fireExpansionSpeed;
        p.waterThikness = waterThikness;
        p.level = level;
        p.highscore = highscore;
        p.coins = coins;
        p.maxEnergy = maxEnergy;
        p.energyFillrate = energyFillrate;
        p.maxSpeed = maxSpeed;
        p.acceleration = acceleration;
        p.deceleration = deceleration;
        p.vibration = vibration;
        // Overwrites the live flag; Player.LoadPlayer restores it afterwards when it falls back to
        // defaults.
        p.tutorialPlayed = tutorialPlayed;
        p.failCounter = failCounter;
    }
}
