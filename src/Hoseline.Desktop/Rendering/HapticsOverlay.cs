using Hoseline.Platform.Input;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// A debug overlay (F3 shows and hides it) listing the haptic patterns the game asked for in the last seconds:
/// a desktop has nothing to vibrate, so this is where they can be seen. The lines sit on a dark panel of their
/// own, since the corner they use shows sky, fire, snow-white walls or the bright settings button in turn.
/// </summary>
internal sealed unsafe class HapticsOverlay(UiRenderer ui)
{
    private const double ShowFor = 2.5;
    private static readonly string[] Names = Enum.GetNames<HapticPattern>();
    private static readonly Color Backdrop = new(10, 14, 24, 190);
    private bool _visible;
    private bool _wasDown;

    public void Draw(float scale, int height)
    {
        bool down = GameInput.GetKey(Key.F3);
        if (down && !_wasDown) _visible = !_visible;
        _wasDown = down;
        if (!_visible) return;

        double now = GameTime.RealTime;
        float size = 15f * scale, x = 10f * scale, y = 10f * scale, pad = 6f * scale, line = size * 1.25f;
        string state = Haptics.Enabled ? "haptics on" : "haptics off";
        var rec = Haptics.Recorded;
        // The panel fits the lines still showing: measured first, drawn under them.
        float width = ui.MeasureLabel(state, size);
        int shown = 0;
        for (int i = rec.Count - 1; i >= 0 && now - rec[i].Time < ShowFor; i--, shown++)
            width = MathF.Max(width, ui.MeasureLabel(Names[(int)rec[i].Pattern], size));
        var panel = new Rectangle(x - pad, y - pad, width + 2f * pad, size + shown * line + 2f * pad);
        Raylib.DrawRectangleRounded(panel, MathF.Min(1f, 2f * pad / MathF.Min(panel.Width, panel.Height)), 6, Backdrop);

        ui.DrawLabel(state, x, y, size, new Color(255, 255, 255, 240));
        for (int i = rec.Count - 1; i >= 0 && now - rec[i].Time < ShowFor; i--)
        {
            y += line;
            byte a = (byte)(255 * Math.Clamp(1.0 - (now - rec[i].Time) / ShowFor, 0.0, 1.0));
            ui.DrawLabel(Names[(int)rec[i].Pattern], x, y, size, new Color((byte)255, (byte)220, (byte)120, a));
        }
    }
}
