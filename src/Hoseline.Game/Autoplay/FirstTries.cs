using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// How often a built-in player of some skill wins a level at its first try on a fresh profile (a one-unit tank, no
/// upgrades), over a run of seeds: each try is a game of its own, headless, seeded, in a data folder of its own.
/// </summary>
public static class FirstTries
{
    /// <summary>The first levels a new player meets, in order: the tutorial and the catalogue's first five.</summary>
    public static readonly string[] FirstLevels = ["tutorial.json", "level01.json", "level02.json", "puddles.json", "plaza.json", "level03.json"];

    /// <summary>Game seconds a try may last before it counts as lost (a player who never ends a level has not won it).</summary>
    public const float Bound = 150f;

    /// <summary>One try: won or not, and after how many game seconds it ended (the bound when it never did).</summary>
    public readonly record struct Try(bool Won, double Seconds);

    /// <summary>Plays the level file once from a fresh profile with the game and the player seeded alike.</summary>
    public static Try Play(string levelFile, int seed, PlayerSkill skill, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var host = new HeadlessHost(seed: seed, dataFolder: dataFolder);
        bool? outcome = null;
        GameDelegate won = () => outcome ??= true, lost = () => outcome ??= false;
        GameManager.OnLevelWin += won;
        GameManager.OnLevelFail += lost;
        try
        {
            MainScene.Build(new GameLaunchOptions { LevelFile = levelFile });
            GameInput.Backend = new AutoplayPlayer(skill: skill, seed: seed);
            host.RunUntil(() => outcome != null, Bound);
            return new Try(outcome == true, GameTime.Time);
        }
        finally
        {
            GameManager.OnLevelWin -= won;
            GameManager.OnLevelFail -= lost;
            Engine.Reset();
        }
    }

    /// <summary>The tries (seeds 1 to N) of one level.</summary>
    public static Try[] Tries(string levelFile, int seeds, PlayerSkill skill, string scratch)
    {
        var tries = new Try[seeds];
        for (int seed = 1; seed <= seeds; seed++)
            tries[seed - 1] = Play(levelFile, seed, skill, Path.Combine(scratch, $"{Path.GetFileNameWithoutExtension(levelFile)}-{seed}"));
        return tries;
    }
}
