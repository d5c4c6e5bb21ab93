/*
 * Checks both directions of the volume settings: a drag on a slider changes the live level in
 * AudioLevels and reaches the store on release, and Load turns stored values back into levels. The
 * first test needs the whole game for its slider; the second writes to the store directly and
 * calls Load itself.
 */
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Game.Setup;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Sound;

/// <summary>The volume sliders of the settings fold-out and the levels they keep in the settings store.</summary>
public class VolumeSettingsTests : GameplayTest
{
    [Fact]
    public void Dragging_a_slider_sets_its_level_at_once_and_saves_it_when_let_go()
    {
        BuildGame();
        Main.Settings.ToggleConfig();
        // Lets the fold-out open before the track's rectangle is read, as the pointer positions
        // are worked out from it.
        Frames(60);
        var slider = Main.Settings.buttons.Select(b => b.Get<VolumeSlider>()).Single(s => s is { kind: VolumeKind.Effects })!;
        var track = slider.track!.ScreenRect;
        var y = track.Center.Y;
        Host.Frame(i => i.Press(new Vector2(track.Min.X + track.Width * 0.2f, y)));
        // Pressed at 20% and moved to 50%, so the level must follow the move and not only the
        // press.
        Host.Frame(i => i.MoveTo(new Vector2(track.Min.X + track.Width * 0.5f, y)));
        Assert.Equal(0.5f, AudioLevels.effects, 2);
        Assert.False(SettingsStore.HasKey(VolumeSettings.Key(VolumeKind.Effects)));
        Host.Frame(i => i.Release());
        Assert.Equal(0.5f, SettingsStore.GetFloat(VolumeSettings.Key(VolumeKind.Effects)), 2);
        // The other levels and the sound switch are left alone.
        Assert.Equal((1f, 1f, 1f), (AudioLevels.master, AudioLevels.ambience, AudioListener.volume));
    }

    [Fact]
    public void Stored_levels_come_back_and_a_damaged_one_counts_as_full_and_stays_as_it_was()
    {
        SettingsStore.SetFloat(VolumeSettings.Key(VolumeKind.Ambience), 0.25f);
        SettingsStore.SetString(VolumeSettings.Key(VolumeKind.Effects), "loud");
        // Two kinds of damage: text where a number belongs, and a number out of range. Both load
        // as 1, while the valid 0.25 is kept.
        SettingsStore.SetFloat(VolumeSettings.Key(VolumeKind.Master), 7f);
        VolumeSettings.Load();
        Assert.Equal((1f, 1f, 0.25f), (AudioLevels.master, AudioLevels.effects, AudioLevels.ambience));
        Assert.Equal("loud", SettingsStore.GetString(VolumeSettings.Key(VolumeKind.Effects)));
    }
}
