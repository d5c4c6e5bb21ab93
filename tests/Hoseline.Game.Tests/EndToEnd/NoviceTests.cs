using Hoseline.Game.Autoplay;
using Hoseline.Game.Levels;
using Xunit;

namespace Hoseline.Game.Tests.EndToEnd;

/// <summary>
/// The first levels are fair: the novice built-in player (slow to react, a little off in its drags and its
/// judgement of the jet's reach, 70 % of the stick, no planning ahead) wins each of them at the first try on a
/// fresh profile at least 7 times in 10 seeds. The rates are in docs/LEVELS.md; the benchmark program's
/// <c>novice</c> command prints them. About ten seconds for the six levels.
/// </summary>
public class NoviceTests : GameTest
{
    public static TheoryData<string> FirstLevels() => new(FirstTries.FirstLevels);

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void A_novice_wins_each_first_level_at_the_first_try_at_least_7_times_in_10(string file)
    {
        var path = Path.Combine(ContentPaths.FindLevelsDirectory()!, file);
        var tries = FirstTries.Tries(path, 10, PlayerSkill.Novice, Path.Combine(DataDir, "novice"));
        int wins = tries.Count(t => t.Won);
        Assert.True(wins >= 7, $"{file}: the novice won {wins} of 10 first tries (ended after {string.Join(", ", tries.Select(t => $"{t.Seconds:0} s{(t.Won ? "" : " lost")}"))})");
    }

    [Fact]
    public void The_novice_plays_slower_than_the_regular_player_and_its_seed_makes_it_the_same_novice()
    {
        var path = Path.Combine(ContentPaths.FindLevelsDirectory()!, "level02.json");
        var scratch = Path.Combine(DataDir, "pace");
        var novice = FirstTries.Play(path, 3, PlayerSkill.Novice, Path.Combine(scratch, "a"));
        var again = FirstTries.Play(path, 3, PlayerSkill.Novice, Path.Combine(scratch, "b"));
        var regular = FirstTries.Play(path, 3, PlayerSkill.Regular, Path.Combine(scratch, "c"));
        Assert.Equal(novice, again);
        Assert.True(regular.Won && novice.Won, $"regular {regular}, novice {novice}");
        Assert.True(novice.Seconds > regular.Seconds * 1.3, $"the novice took {novice.Seconds:0.0} s, the regular player {regular.Seconds:0.0} s");
    }
}
