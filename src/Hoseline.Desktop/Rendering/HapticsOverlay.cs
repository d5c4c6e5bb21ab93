using Hoseline.Platform.Input;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// A debug overlay (F3 shows and hides it) listing the haptic patterns the game asked for in the last seconds:
/// a desktop has nothing to vibrate, so this is where they can be seen.
/// </summary>
internal sealed unsafe class HapticsOverlay(UiRenderer ui)
{
    private const double ShowFor = 2.5;
    private static readonly string[] Names = Enum.GetNames<HapticPattern>();
    private bool _visible;
    private bool _wasDown;

    public void Draw(float scale, int height)
    {
        bool down = GameInput.GetKey(Key.F3);
        if (down && !_wasDown) _visible = !_visible;
        _wasDown = down;
        if (!_visible) return;

        double now = GameTime.RealTime;
        float size = 15f * scale, x = 10f * scale, y = 10f * scale;
        ui.DrawLabel(Haptics.Enabled ? "haptics on" : "haptics off", x, y, size, new Color(255, 255, 255, 230));
        var rec = Haptics.Recorded;
        for (int i = rec.Count - 1; i >= 0 && now - rec[i].Time < ShowFor; i--)
        {
            y += size * 1.25f;
            byte a = (byte)(255 * Math.Clamp(1.0 - (now - rec[i].Time) / ShowFor, 0.0, 1.0));
            ui.DrawLabel(Names[(int)rec[i].Pattern], x, y, size, new Color((byte)255, (byte)220, (byte)120, a));
        }
    }
}
