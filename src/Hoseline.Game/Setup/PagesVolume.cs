using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The volume sliders of the menu's settings fold-out, under the sound and vibration switches.
public sealed partial class MainScene
{
    private static readonly (VolumeKind Kind, string Label)[] VolumeRows =
        [(VolumeKind.Master, "Volume"), (VolumeKind.Effects, "Effects"), (VolumeKind.Ambience, "Ambience")];

    /// <summary>Three sliders folding out with the settings, from <paramref name="top"/> down.</summary>
    private void BuildVolumeSliders(float top)
    {
        for (int i = 0; i < VolumeRows.Length; i++)
        {
            var (kind, label) = VolumeRows[i];
            var row = Element(MenuUI, label + " Slider", TopLeft, new Vector2(36f, top - i * 96f), new Vector2(470f, 80f), new Vector2(0f, 1f));
            // Nearly opaque: the rows lie over the title while the settings are out.
            Image(row, new Color(0.05f, 0.08f, 0.15f, 0.92f), ImageShape.Rounded, 40f, raycast: true);
            Text(row, "Label", label, 36f, Color.White, new Vector2(0f, 0.5f), new Vector2(95f, 2f), new Vector2(170f, 50f));
            var track = Element(row, "Track", new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(240f, 14f), new Vector2(0f, 0.5f));
            Image(track, Darker(Blue, 0.5f), ImageShape.Rounded, 7f);
            var fill = Element(track, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(240f, 14f), new Vector2(0f, 0.5f));
            Image(fill, Blue, ImageShape.Rounded, 7f);
            var knob = Element(track, "Knob", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(46f, 46f));
            Image(knob, Color.White, ImageShape.Circle, 23f);
            row.Add(new VolumeSlider { kind = kind, track = track.Get<UiRect>(), fill = fill.Get<UiRect>(), knob = knob.Get<UiRect>() });
            row.Add<Configbtn>();
            row.SetActive(false);
            Settings!.buttons.Add(row);
        }
    }
}

/// <summary>A volume level as a slider: press or drag along the row to set it; it is saved when let go.</summary>
public sealed class VolumeSlider : Behaviour, IPointerHandler
{
    public VolumeKind kind;
    public UiRect? track, fill, knob;

    protected override void OnEnable() => Show(VolumeSettings.Get(kind));

    public void OnPointerDown(Vector2 screenPosition) => Follow(screenPosition, save: false);
    public void OnDrag(Vector2 screenPosition) => Follow(screenPosition, save: false);
    public void OnPointerUp(Vector2 screenPosition) => Follow(screenPosition, save: true);

    private void Follow(Vector2 at, bool save)
    {
        if (track == null) return;
        var r = track.ScreenRect;
        if (!(r.Width > 0f)) return;
        // Levels near the ends snap to them, so silence and full volume are easy to reach with a finger.
        float level = Math.Clamp((at.X - r.Min.X) / r.Width, 0f, 1f);
        if (level < 0.03f) level = 0f;
        if (level > 0.97f) level = 1f;
        VolumeSettings.Set(kind, level, save);
        Show(level);
    }

    private void Show(float level)
    {
        if (track == null) return;
        float w = track.sizeDelta.X;
        if (fill != null) fill.sizeDelta = new Vector2(MathF.Max(track.sizeDelta.Y, w * level), fill.sizeDelta.Y);
        if (knob != null) knob.anchoredPosition = new Vector2(w * level, 0f);
    }
}
