using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>A level's second-cycle layout, as a level file lays it out and the catalogue numbers it.</summary>
public class RepeatLayoutTests : GameTest
{
    private const string TwoLayouts = """
        { "track": { "template": "Street" }, "contents": [
          { "template": "Fire", "name": "first", "position": [-2, 0, 20] },
          { "template": "Fire", "name": "second", "position": [2, 0, 24], "active": false },
          { "template": "Fire", "position": [0, 0, 30] },
          { "template": "RepeatLevel", "fields": { "RepeatLevel": { "disableOnRepeat": ["first"], "newObjects": ["second"] } } },
          { "template": "Meta", "position": [0, 0, 50] } ] }
        """;

    [Theory]
    [InlineData(1, false)]   // the first time round
    [InlineData(12, false)]  // the last level of the first cycle of twelve plays the first of its own
    [InlineData(13, true)]   // the first level met again
    [InlineData(25, true)]   // and every time after
    public void The_catalogue_numbers_each_level_and_a_level_met_again_shows_its_second_layout(int profileLevel, bool second)
    {
        var catalogue = new LevelCatalogue();
        for (int i = 0; i < 12; i++) catalogue.levels.Add(LevelFile.Parse(TwoLayouts, $"level{i}.json"));
        LevelCatalogue.NumberRepeats(catalogue.levels);
        Assert.Equal([1, 2, 12], new[] { 0, 1, 11 }.Select(i => catalogue.levels[i].levelPrefab!.GetAllInChildren<RepeatLevel>(includeInactive: true).Single().originalLevel));

        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Host.Frame();
        main.Player.level = profileLevel;
        main.Game.PlayAgain();
        Host.Frame();
        var fires = Host.Scene.FindAllWithTag("Fire").Select(f => f.Name).ToList();
        Assert.Equal(second ? ["second", "Fire"] : ["first", "Fire"], fires);
    }

    [Fact]
    public void A_layout_that_switches_its_own_placement_switches_once_instead_of_without_end()
    {
        // Built by hand: the level file refuses this, so only a game object made some other way can hold it.
        var main = MainScene.Build(new GameLaunchOptions());
        Host.Frame();
        main.Player.level = 30;
        var template = Templates.Create("Loop");
        template.Add<EnableCount>();
        var repeat = template.Add<RepeatLevel>();
        repeat.originalLevel = -20;
        repeat.disableOnRepeat.Add(template);
        repeat.newObjects.Add(template);
        var o = Templates.Spawn(template);
        Host.Frame();

        Assert.InRange(o.Get<EnableCount>()!.enables, 1, 3);
        Assert.True(o.ActiveSelf, "shown again by its own list, as the layout asks");
        Assert.NotNull(o.Get<RepeatLevel>());
    }
}

/// <summary>Counts its enables, and stops a run that would never end.</summary>
public sealed class EnableCount : Behaviour
{
    public int enables;

    protected override void OnEnable()
    {
        if (++enables > 50) throw new InvalidOperationException("enabled over and over");
    }
}
