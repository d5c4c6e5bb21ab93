/*
 * Drives a real SoundManager in a bare scene and checks how it answers to fires, water, blasts,
 * level flow, footsteps and screen position. The constructor builds the runner, the sound manager,
 * a profile and the game manager, then runs a frame so that start-up is over before a test acts.
 * The fire tests place tagged objects, call Prepare so that the layout is measured, and step
 * frames. The fire loop's volume glides towards FireTarget, so the two are compared only after
 * enough frames have passed.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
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
        // The runner keeps its default position, so a fire's coordinates are also its offset from
        // the listener's side of the distance sum.
        _runner = new SceneObject("Runner") { Tag = "Player" };
        _runner.Add<RigidbodyCharacter>();
        _sound = FireScene.BuildSoundManager(null);
        var profile = new SceneObject("Profile").Add<Player>();
        _game = new SceneObject("Game Manager").Add(new GameManager { player = profile });
        // The start-up frame prepares the level on its own; each test prepares again where it needs.
        Host.Frame();
    }

    /// <summary>
    /// A bare object with the tag is enough to be heard as a fire; no fire behaviour runs in these
    /// tests.
    /// </summary>
    private static SceneObject Fire(Vector3 at) => new("Fire") { Tag = "Fire", Position = at };

    [Fact]
    public void The_fire_bed_sums_every_fire_by_distance_and_glides_down_when_the_nearest_goes_out()
    {
        var near = Fire(new Vector3(0, 0, 4));
        _game.Prepare();
        // The nearest fire is 4 units away and the value is 16, the distance squared.
        Assert.Equal(16f, _sound.startDistance);
        float one = _sound.FireTarget;
        // Added after Prepare, so the bed has to pick it up from a plain frame.
        var far = Fire(new Vector3(0, 0, -12));
        Host.Frame();
        float two = _sound.FireTarget;
        Assert.InRange(one, _sound.minSound, 1f);
        Assert.True(two > one, $"a second fire adds to the bed: {one} then {two}");
        // The loop glides: not there after a frame, there within a couple of seconds.
        Assert.True(_sound.fireSound!.volume < 0.5f * two);
        Host.Frames(150);
        Assert.Equal(two, _sound.fireSound.volume, 2);

        // The nearest fire goes out while the far one burns: no cut, a hiss instead.
        near.SetActive(false);
        float before = _sound.fireSound.volume;
        Host.Frame();
        Assert.True(_sound.fireSound.volume > before * 0.5f, $"{before} fell to {_sound.fireSound.volume} in one frame");
        Assert.True(_sound.fireOutSound!.isPlaying);
        // The target drops at once to what the far fire gives, while the volume is still gliding
        // down.
        Assert.True(_sound.FireTarget < two);

        // Every fire out: the bed fades to silence and the loop keeps running.
        _runner.Scene.Destroy(far);
        // The check for zero is exact: the glide has to arrive there, not just come close.
        Host.Frames(300);
        Assert.Equal(0f, _sound.fireSound.volume);
        Assert.True(_sound.fireSound.isPlaying);
    }

    [Fact]
    public void A_level_without_fire_plays_the_loop_silently()
    {
        _game.Prepare();
        // With no fire to measure, the start distance is 1, not 0.
        Assert.Equal(1f, _sound.startDistance);
        Assert.Equal(0f, _sound.fireSound!.volume);
        Assert.True(_sound.fireSound.isPlaying);
    }

    [Fact]
    public void A_fire_at_the_feet_fills_the_bed_and_a_thousand_fires_never_take_it_past_full_volume()
    {
        // Distance zero is the extreme of the falloff; the target must still be a finite number
        // near full.
        Fire(Vector3.Zero);
        _game.Prepare();
        Assert.InRange(_sound.FireTarget, 0.8f, 1f);
        // Lays out 25 rows of 40: x runs from 0 to 39 and z from 10 to 34.
        for (int i = 0; i < 1000; i++) Fire(new Vector3(i % 40, 0, 10 + i / 40));
        Host.Frames(200);
        Assert.InRange(_sound.fireSound!.volume, 0.99f, 1f);
    }

    [Fact]
    public void The_jet_spraying_steps_the_fire_back_so_the_water_is_heard()
    {
        Fire(new Vector3(0, 0, 2));
        _game.Prepare();
        // Both readings are taken after the glide has settled, so their ratio is the duck itself
        // and not a moment on the way.
        Host.Frames(150);
        float alone = _sound.fireSound!.volume;
        _sound.PlayWater();
        Host.Frames(150);
        Assert.Equal(alone * SoundManager.SprayDuck, _sound.fireSound.volume, 2);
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
        _sound.PlayWater();
        Assert.Equal(1f, _sound.waterSound.volume);
        // Puts the game in play by hand, so that the finish is that of a running level.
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
        _sound.PlayFootSteps();
        // No frame passes between the two calls, so an equal time means the second one did not
        // restart the clip.
        Assert.Equal(t, _sound.footSteps.time);
        _sound.StopFootSteps();
        _sound.StopFootSteps();
        Assert.False(_sound.footSteps.isPlaying);
        // UnPause brings the steps back only if they were paused, which shows that the double stop
        // did not end the clip.
        _sound.footSteps.UnPause();
        Assert.True(_sound.footSteps.isPlaying);
    }

    [Fact]
    public void The_steps_quicken_with_the_runners_speed()
    {
        var runner = _runner.Get<RigidbodyCharacter>()!;
        // With the runner switched off, the test alone moves it, and the pitch has to come from
        // the change in position.
        runner.Enabled = false;
        _sound.PlayFootSteps();
        // Walks for 60 frames at the given share of full speed and returns the pitch reached,
        // leaving time for it to settle after the change.
        float Walk(float fraction)
        {
            for (int i = 0; i < 60; i++)
            {
                _runner.Position += new Vector3(0, 0, runner.Speed * fraction / 60f);
                Host.Frame();
            }
            return _sound.footSteps!.pitch;
        }
        float slow = Walk(0.5f), full = Walk(1f);
        // Half speed gives a pitch of about 0.75, not 0.5: the steps slow down less than the
        // runner does.
        Assert.InRange(slow, 0.74f, 0.8f);
        Assert.InRange(full, 0.97f, 1.03f);
    }

    [Fact]
    public void Sounds_sit_between_the_speakers_where_they_are_on_screen_and_the_fire_bed_where_its_fires_are()
    {
        // No camera is the main one yet, so even a point well to the side is centred.
        Assert.Equal(0f, SoundManager.PanAt(new Vector3(5, 0, 10)));
        var cam = new SceneObject("Camera").Add<Camera>();
        Camera.main = cam;
        Assert.Equal(0f, SoundManager.PanAt(new Vector3(0, 0, 10)));
        Assert.True(SoundManager.PanAt(new Vector3(2, 0, 10)) > 0.3f);
        Assert.True(SoundManager.PanAt(new Vector3(-2, 0, 10)) < -0.3f);
        // A point far off screen is held at PanWidth.
        Assert.Equal(SoundManager.PanWidth, SoundManager.PanAt(new Vector3(50, 0, 10)));

        Fire(new Vector3(3, 0, 8));
        Fire(new Vector3(4, 0, 12));
        _game.Prepare();
        Host.Frame();
        Assert.True(_sound.fireSound!.panStereo > 0.3f);
    }
}
