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
        var collector = Platform.Scene.Scene.Active.FindFirst<Game.Levels.LevelEndCollection>()!;
        Play();
        Host.Frames(3);
        Assert.Equal(0, collector.Collections);

        if (win) Win();
        else Lose();
        Host.Frames(3);

        // The game's own collection is counted, once for the one end: the runtime's count would also go up for a
        // collection the save writer's thread happened to start, and which generation an object then sits in is the
        // collector's choice.
        Assert.Equal(1, collector.Collections);
    }
}
