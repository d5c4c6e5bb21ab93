/*
 * Checks how LevelPrefabs turns the profile's level into a track, contents and fog, and that the
 * shipped catalogue is complete. Catalogue builds a player and a list of entries with telling
 * names, GameManagerPrepare loads the level, and the tests recognise what was loaded by the names
 * of the spawned objects. Preparation goes through the static LevelPrefabs.Instance, so a
 * catalogue has to be built before it is called.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Levels;

public class LevelCatalogueTests : GameTest
{
    /// <summary>
    /// The fog distances of 11 and 22 are there to be recognised in RenderSettings. Without
    /// contents the entry's levelPrefab is null, which a level may have.
    /// </summary>
    private static ScriptableLevelPrefabs Entry(string name, bool contents = true, bool fog = false, Color? fogColor = null) => new()
    {
        name = name,
        pistaMesh = Templates.Create("Track " + name),
        levelPrefab = contents ? Templates.Create("Contents " + name) : null,
        fog = fog,
        fogColor = fogColor ?? Color.White,
        fogStartDistance = 11,
        fogEndDistance = 22,
    };

    private (LevelPrefabs Levels, Player Player) Catalogue(int regular, int tutorial = 0)
    {
        var player = new SceneObject("Profile").Add<Player>();
        var lp = new LevelPrefabs { player = player };
        for (int i = 0; i < regular; i++) lp.levelPrefabs.Add(Entry("L" + i));
        for (int i = 0; i < tutorial; i++) lp.tutorialPrefabs.Add(Entry("T" + i));
        new SceneObject("Catalogue").Add(lp);
        return (lp, player);
    }

    /// <summary>
    /// The index is (level - 1) modulo the 10 entries: level 11 gives 0 and level 25 gives 24 % 10
    /// = 4. Levels of zero or less use the first entry.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(25, 4)]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    public void The_profile_level_picks_the_entry_and_the_catalogue_wraps(int level, int index)
    {
        var (lp, player) = Catalogue(10);
        player.level = level;
        player.tutorialPlayed = true;
        GameManagerPrepare();
        Assert.Equal(index, lp.x);
        Assert.Equal("Track L" + index, lp.currentStreet!.Name);
        Assert.Equal("Contents L" + index, lp.currentLevel!.Name);
    }

    [Fact]
    public void The_tutorial_list_comes_first_whatever_the_level_and_an_empty_one_falls_back()
    {
        var (lp, player) = Catalogue(3, tutorial: 2);
        // Level 3 would pick L2, but with the tutorial unplayed T0 is loaded.
        player.level = 3;
        GameManagerPrepare();
        Assert.Equal("Track T0", lp.currentStreet!.Name);
        Assert.Same(lp.tutorialPrefabs, lp.useInGamePrefabs);

        player.tutorialPlayed = true;
        GameManagerPrepare();
        Assert.Equal("Track L2", lp.currentStreet!.Name);

        // With no tutorial entries left, an unplayed tutorial must not block loading: level 2
        // gives L1 from the regular list.
        lp.tutorialPrefabs.Clear();
        player.tutorialPlayed = false;
        player.level = 2;
        GameManagerPrepare();
        Assert.Equal("Track L1", lp.currentStreet!.Name);
    }

    [Fact]
    public void An_empty_regular_catalogue_loads_nothing_even_with_a_tutorial()
    {
        // The tutorial is unplayed and has entries, yet the empty regular list stops the loading
        // before any list is chosen.
        var (lp, _) = Catalogue(0, tutorial: 2);
        GameManagerPrepare();
        Assert.Null(lp.currentStreet);
        Assert.Null(lp.useInGamePrefabs);
    }

    [Fact]
    public void A_new_level_replaces_the_old_track_and_contents_even_without_contents_of_its_own()
    {
        var (lp, player) = Catalogue(0);
        player.tutorialPlayed = true;
        // The entries are added after the catalogue is registered, so they are found only if the
        // list is read at preparation.
        lp.levelPrefabs.Add(Entry("A", fog: true, fogColor: Color.Red));
        lp.levelPrefabs.Add(Entry("B", contents: false, fog: false));
        GameManagerPrepare();
        var (street, contents) = (lp.currentStreet!, lp.currentLevel!);
        Assert.True(RenderSettings.fog);
        Assert.Equal((11f, 22f, Color.Red), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogColor));

        player.level = 2;
        GameManagerPrepare();
        // A frame runs before the check, so a removal that waits for the end of the frame counts
        // too.
        Host.Frame();
        Assert.True(street.IsDestroyed && contents.IsDestroyed);
        Assert.Equal("Track B", lp.currentStreet!.Name);
        Assert.False(lp.currentLevel.Exists());
        // Fog off leaves the other fog settings as they were.
        Assert.False(RenderSettings.fog);
        Assert.Equal((11f, 22f, Color.Red), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogColor));
        Assert.Same(lp.levelPrefabs[1].skybox, RenderSettings.skybox);
    }

    [Fact]
    public void A_second_catalogue_leaves_the_first_registered()
    {
        var (first, _) = Catalogue(1);
        var (second, _) = Catalogue(1);
        Assert.Same(first, LevelPrefabs.Instance);
        Assert.NotSame(second, LevelPrefabs.Instance);
    }

    [Fact]
    public void The_fog_band_follows_its_object()
    {
        var cam = new SceneObject("Camera") { Position = new Vector3(0f, 5f, 12f) };
        cam.Add(new FogSettings { maxZ = 100f });
        Host.Frame();
        Host.Frame();
        // With the camera at Z 12 and maxZ at 100, the band starts at 118 and ends 5 units further
        // on.
        Assert.Equal((118f, 123f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    [Fact]
    public void The_shipped_catalogue_loads_with_every_level_valid()
    {
        var c = LevelCatalogue.Load();
        Assert.NotEmpty(c.levels);
        Assert.NotEmpty(c.tutorial);
        // Tutorial and regular entries must meet the same demands, so both lists go through one
        // loop.
        foreach (var e in c.tutorial.Concat(c.levels))
        {
            Assert.NotNull(e.pistaMesh);
            Assert.NotNull(e.skybox);
            // Every level can be finished: it has a finish line.
            Assert.Contains(e.levelPrefab!.Children, o => o.CompareTag("Meta"));
        }
    }

    /// <summary>
    /// Calls the level's preparation directly, without a game manager. With two catalogues it
    /// reaches the first, which stays the registered one.
    /// </summary>
    private static void GameManagerPrepare() => LevelPrefabs.Instance!.OnPrepareLevel();
}
