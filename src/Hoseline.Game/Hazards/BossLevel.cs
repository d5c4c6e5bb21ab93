using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A boss level's wave clock. Only its presence and its finish matter to the runner so far: while one is in the
/// scene, running out of fires does not win the level; its <see cref="OnLevelFinish"/> does.
/// </summary>
public class BossLevel : Behaviour
{
    /// <summary>Raised after the last wave of a boss level was put out.</summary>
    public static event GameDelegate? OnLevelFinish;

    /// <summary>Ends the boss level as a win for whoever listens.</summary>
    protected static void RaiseLevelFinish() => OnLevelFinish?.Invoke();
}
