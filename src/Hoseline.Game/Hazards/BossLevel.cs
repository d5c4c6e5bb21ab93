using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Marks a boss level: while one is in the scene, running out of fires does not win the level; the end of its
/// waves does, through <see cref="OnLevelFinish"/>. The waves themselves come with the boss levels.
/// </summary>
public class BossLevel : Behaviour
{
    /// <summary>Raised once the last wave has been put out and rewarded.</summary>
    public static event GameDelegate? OnLevelFinish;

    /// <summary>Announces the end of the boss level's last wave.</summary>
    internal static void FinishLevel() => OnLevelFinish?.Invoke();
}
