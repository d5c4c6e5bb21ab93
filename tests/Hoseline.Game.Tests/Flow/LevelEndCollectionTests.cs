using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class LevelEndCollectionTests : FlowTest
{
    // The young generations are collected as a level ends, won or lost: what the level made is out of the nursery
    // before the next build, which then starts with an empty one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_level_collects_the_young_generations(bool win)
    {
        Start();
        Play();
        int before = GC.CollectionCount(1);

        if (win) Win();
        else Lose();

        // Only the count is asked: which generation a given object then sits in is the collector's choice (it may
        // leave survivors where they are), and a background thread of the game (the save writer) may start a
        // collection of its own at any moment.
        Assert.True(GC.CollectionCount(1) > before);
    }
}
