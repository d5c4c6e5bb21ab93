using Hoseline.Game.Autoplay;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Timing;
using Xunit;
using Xunit.Abstractions;

namespace Hoseline.Game.Tests.Fires;

/// <summary>
/// How long each regular level lasts for the built-in player on a fresh profile (a one-unit tank, no upgrades).
/// A person walks and aims slower than it does, so a level it clears in 18 to 70 seconds takes a player
/// about half a minute to a minute and a half. Set HOSELINE_PACING_LOG to see what it did and when, and
/// HOSELINE_PACING_TANK to a number of units to measure with a bigger tank.
/// </summary>
public class LevelPacingTests(ITestOutputHelper output) : GameTest
{
    private const float Shortest = 18f;
    private const float Longest = 70f;

    [Theory]
    [MemberData(nameof(LevelContentTests.RegularLevels), MemberType = typeof(LevelContentTests))]
    public void A_fresh_firefighter_clears_each_level_in_a_reasonable_time(string file) => Clear(file, again: false);

    [Theory]
    [MemberData(nameof(LevelContentTests.RegularLevels), MemberType = typeof(LevelContentTests))]
    public void A_returning_firefighter_clears_each_level_laid_out_anew_in_a_reasonable_time(string file) => Clear(file, again: true);

    [Theory]
    [MemberData(nameof(LevelContentTests.BossLevels), MemberType = typeof(LevelContentTests))]
    public void A_returning_firefighter_clears_each_boss_level_laid_out_anew_in_a_reasonable_time(string file) => Clear(file, again: true);

    // Played alone, a level counts as met again once the profile's level number is more than ten past its own.
    private const int LaterCycle = 50;

    private void Clear(string file, bool again)
    {
        var path = Path.Combine(ContentPaths.FindLevelsDirectory()!, file);
        var main = MainScene.Build(new GameLaunchOptions { LevelFile = path });
        if (again)
        {
            Host.Frame();
            main.Player.level = LaterCycle;
            main.Game.PlayAgain();
        }
        if (int.TryParse(Environment.GetEnvironmentVariable("HOSELINE_PACING_TANK"), out int tank) && UpgradeSystem.Instance is { } up)
        {
            Host.Frame();
            while (up.maxStacksize < tank) up.UpgradeStackHeight();
        }
        var player = new AutoplayPlayer();
        GameInput.Backend = player;
        bool? outcome = null;
        double started = -1, won = -1, finished = -1;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelStart), () => { if (started < 0) started = GameTime.Time; });
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => { outcome ??= true; won = GameTime.Time; });
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => outcome ??= false);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnNextLevel), () => { if (finished < 0) finished = GameTime.Time; });

        var phases = new List<string>();
        Host.RunUntil(() =>
        {
            var phase = $"{player.Phase}@{GameTime.Time - Math.Max(0, started):0}";
            if (player.Phase == AutoplayPhase.ToRefill) phase += $"({Platform.Scene.Scene.Active.FindAllWithTag("Fire").Count} burning)";
            if (phases.Count == 0 || !phases[^1].StartsWith(player.Phase + "@")) phases.Add(phase);
            return finished >= 0 || outcome == false;
        }, Longest + 60f);
        if (Environment.GetEnvironmentVariable("HOSELINE_PACING_LOG") != null) output.WriteLine(file + ": " + string.Join(" > ", phases));

        if (again) file += " laid out anew";
        Assert.True(outcome == true, $"{file}: {(outcome == false ? "lost" : "not won")}: {string.Join(" > ", phases.TakeLast(12))}");
        Assert.True(finished >= 0, $"{file}: never reached the finish line ({player.Phase})");
        double fight = won - started, total = finished - started;
        output.WriteLine($"{file}: fires out after {fight:0.0} s, finish line after {total:0.0} s");
        Assert.InRange(total, Shortest, Longest);
    }
}
