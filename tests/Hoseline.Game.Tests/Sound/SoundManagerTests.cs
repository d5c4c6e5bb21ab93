/*
 * Checks how SoundManager sets the fire loop's volume and starts, pauses or stops the other sounds
 * as the game changes state. The constructor builds a runner tagged Player, the sound manager and
 * a game manager, then runs one frame. The volume tests place a fire, call Prepare to take the
 * start distance, and then move the runner and run a frame so that the volume is worked out again.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Sound;

public class SoundManagerTests : GameTest
{
    private readonly GameManager _game;
    private readonly SceneObject _runner;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        _runner = new SceneObject("Runner") { Tag = "Player" };
        _runner.Add<RigidbodyCharacter>();
        _sound = FireScene.BuildSoundManager(null);
        var profile = new SceneObject("Profile").Add<Player>();
        _game = new SceneObject("Game Manager").Add(new GameManager { player = profile });
        // The start-up frame prepares the level on its own; each test prepares again where it needs.
        Host.Frame();
    }

    private static SceneObject Fire(Vector3 at) => new("Fire") { Tag = "Fire", Position = at };

    [Fact]
    public void The_fire_loop_rises_from_quiet_as_the_runner_closes_in_and_falls_silent_without_fire()
    {
        var fire = Fire(new Vector3(0, 0, 10));
        Assert.Same(_sound, SoundManager.Instance);
        Assert.NotNull(_sound.player);
        _game.Prepare();
        // The start distance is kept squared: 10 units away gives 100.
        Assert.Equal(100f, _sound.startDistance);
        Assert.Equal(_sound.minSound, _sound.fireSound!.volume);
        Assert.True(_sound.fireSound.isPlaying);

        _runner.Position = new Vector3(0, 0, 5);
        Host.Frame();
        // One minus the ratio of squares: 5 units away gives 1 - 25/100 = 0.75.
        Assert.Equal(0.75f, _sound.fireSound.volume, 5);

        // Farther than at the start: the floor volume.
        _runner.Position = new Vector3(0, 0, -5);
        Host.Frame();
        // 15 units away is 225 squared, for which the ratio alone would give -1.25; the volume
        // stops at minSound.
        Assert.Equal(_sound.minSound, _sound.fireSound.volume);

        fire.SetActive(false);
        Host.Frame();
        Assert.Equal(0f, _sound.fireSound.volume);
        // The loop is silenced by its volume and keeps running.
        Assert.True(_sound.fireSound.isPlaying);

        // A fire that appears later is measured against the distance of the last preparation.
        Fire(new Vector3(0, 0, -4));
        Host.Frame();
        // The runner is now 1 unit from the new fire, and the start distance is still 100: 1 -
        // 1/100 = 0.99.
        Assert.Equal(0.99f, _sound.fireSound.volume, 5);
    }

    [Fact]
    public void A_level_without_fire_plays_the_loop_silently()
    {
        _game.Prepare();
        // With no fire to measure, the start distance is 1 and the volume is zero, below the
        // minSound floor that a distant fire gets.
        Assert.Equal(1f, _sound.startDistance);
        Assert.Equal(0f, _sound.fireSound!.volume);
        Assert.True(_sound.fireSound.isPlaying);
    }

    [Fact]
    public void Starting_on_top_of_the_nearest_fire_gives_full_volume_not_an_undefined_one()
    {
        // The fire stands where the runner starts, so a plain ratio of squares would be 0/0, which
        // is NaN.
        Fire(Vector3.Zero);
        _game.Prepare();
        Assert.Equal(1f, _sound.fireSound!.volume);
        _runner.Position = new Vector3(0, 0, 1);
        Host.Frame();
        Assert.Equal(_sound.minSound, _sound.fireSound.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Explosions_play_the_big_blast_or_the_cone_shot(bool big)
    {
        _sound.Explosion(big);
        Assert.Equal(big, _sound.explosion!.isPlaying);
        Assert.Equal(!big, _sound.coneShot!.isPlaying);
    }

    [Fact]
    public void A_win_stops_the_water_and_plays_the_win_tune_and_a_preparation_stops_the_pouring()
    {
        _sound.PlayWater();
        _sound.PlayGadgetWaterSound();
        _game.Prepare();
        Assert.False(_sound.gadgetWaterSound!.isPlaying);
        Assert.False(_sound.waterSound!.isPlaying);
        // Prepare has just stopped the water, so it has to run again for the win to have something
        // to stop.
        _sound.PlayWater();
        Assert.Equal(1f, _sound.waterSound.volume);
        _game.gameOver = false;
        _game.LevelFinish(true);
        Assert.False(_sound.waterSound.isPlaying);
        Assert.True(_sound.levelWin!.isPlaying);
    }

    [Fact]
    public void Footsteps_start_once_and_pause_once()
    {
        // The runner pauses its footsteps on every tick while no level is played; keep it out of this one.
        _runner.Get<RigidbodyCharacter>()!.Enabled = false;
        _sound.PlayFootSteps();
        Host.Frames(20);
        float t = _sound.footSteps!.time;
        Assert.True(t > 0f);
        // No frame runs between this call and the check, so a restart would show as a time back at
        // zero.
        _sound.PlayFootSteps();
        Assert.Equal(t, _sound.footSteps.time);
        _sound.StopFootSteps();
        _sound.StopFootSteps();
        Assert.False(_sound.footSteps.isPlaying);
        // The steps resume after two stops in a row: the second stop must not undo the pause.
        _sound.footSteps.UnPause();
        Assert.True(_sound.footSteps.isPlaying);
    }
}
