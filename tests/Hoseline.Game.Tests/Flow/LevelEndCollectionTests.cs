using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class LevelEndCollectionTests : FlowTest
{
    // The young generations are collected as a level ends, won or lost: what the level made is out of the nursery
    // before the next build, which then starts with an empty one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_level_moves_its_objects_out_of_the_young_generation(bool win)
    {
        Start();
        Play();
        // No check that it starts in the nursery: a background thread of the game (the save writer) may trigger a
        // collection of its own at any moment.
        var fresh = new object();
        int before = GC.CollectionCount(1);

        if (win) Win();
        else Lose();

        Assert.True(GC.CollectionCount(1) > before);
        Assert.True(GC.GetGeneration(fresh) >= 1);
        Assert.True(GC.GetGeneration(Scene.Levels.currentLevel!) >= 1);
        GC.KeepAlive(fresh);
    }
}
