using Raylib_cs;

namespace Hoseline.Desktop;

/// <summary>
/// The window opens at the reference 540×960, which is taller than many a laptop screen (768 or 800 pixels): the
/// upgrade cards and the tank gauge at the bottom would be cut off. A window that would not fit on its monitor is
/// made smaller (the portrait shape kept, never under the minimum) and centred there.
/// </summary>
internal static class WindowFit
{
    /// <summary>The share of the monitor's height the window may take, leaving room for a task bar and the title.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The window size for a monitor of <paramref name="monitorWidth"/>×<paramref name="monitorHeight"/>: the
    /// reference size when it fits, otherwise the largest of the same shape that does, but at least the minimum.
    /// An unknown monitor (0 or less) keeps the reference size.
    /// </summary>
    public static (int Width, int Height) Size(int monitorWidth, int monitorHeight, int width, int height, int minWidth, int minHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        float scale = MathF.Min(monitorWidth / (float)width, monitorHeight * MonitorShare / height);
        int w = Math.Max(minWidth, (int)MathF.Floor(width * scale));
        int h = Math.Max(minHeight, (int)MathF.Floor(height * scale));
        return (w, h);
    }

    /// <summary>Shrinks and centres the (open, possibly hidden) window when its monitor is too small for it.</summary>
    public static void Apply(int minWidth, int minHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w0 = Raylib.GetScreenWidth(), h0 = Raylib.GetScreenHeight();
        var (w, h) = Size(mw, mh, w0, h0, minWidth, minHeight);
        if (w == w0 && h == h0) return;
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
    }
}
