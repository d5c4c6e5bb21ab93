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

    // What the start made is taken to the old generation on the menu, a collection a frame, and the helper leaves.
    [Fact]
    public void The_start_ups_objects_are_settled_on_the_menu_and_the_settler_leaves()
    {
        Start();
        var settler = Hoseline.Platform.Scene.Scene.Active.FindFirst<Hoseline.Game.Levels.StartUpSettle>();
        Assert.NotNull(settler);
        int full = GC.CollectionCount(2);
        Host.Frames(settler.afterFrames + 2);
        Assert.True(GC.CollectionCount(2) >= full + 2);
        Assert.True(GC.GetGeneration(Scene.Levels.currentLevel!) == 2);
        Assert.Null(Hoseline.Platform.Scene.Scene.Active.FindFirst<Hoseline.Game.Levels.StartUpSettle>());
    }
}
