using System.Globalization;
using Hoseline.Platform.Input;
using Hoseline.Platform.Timing;
using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// The frame-time overlay (--stats shows it from the start, F2 shows and hides it): the latest frames as bars against
/// the 16.7 ms line, and their median, 99th percentile and worst. Its text is made a few times a second, not per frame.
/// </summary>
internal sealed class FrameStatsOverlay(UiRenderer ui, FrameReport report, bool visible)
{
    private const double Refresh = 0.25;
    private static readonly Color Backdrop = new(10, 14, 24, 190);
    private static readonly Color Fast = new(120, 220, 140, 230);
    private static readonly Color Slow = new(255, 120, 90, 240);
    private static readonly Color BudgetLine = new(255, 255, 255, 120);
    private readonly float[] _times = new float[FrameReport.RecentCount];
    private readonly float[] _sorted = new float[FrameReport.RecentCount];
    private bool _visible = visible;
    private bool _wasDown;
    private double _madeAt = double.NegativeInfinity;
    private string _text = "";

    /// <summary>Picture scale the frame is drawn at (shown after the times).</summary>
    public int Scale { get; set; }

    public void Draw(float scale, int height)
    {
        bool down = GameInput.GetKey(Key.F2);
        if (down && !_wasDown) _visible = !_visible;
        _wasDown = down;
        if (!_visible) return;

        int n = report.Recent(_times);
        double now = GameTime.RealTime;
        if (now - _madeAt >= Refresh)
        {
            _madeAt = now;
            _text = Describe(n);
        }
        float size = 13f * scale, pad = 6f * scale, barW = 1f * scale, graphH = 34f * scale;
        float width = Math.Max(FrameReport.RecentCount * barW, ui.MeasureLabel(_text, size));
        // Below the interface's top bar, clear of the tank gauge and the buttons along the bottom.
        float x = 10f * scale, bottom = height * 0.13f + graphH + size + 3f * pad;
        var panel = new Rectangle(x - pad, bottom - graphH - size - 3f * pad, width + 2f * pad, graphH + size + 3f * pad);
        Raylib.DrawRectangleRec(panel, Backdrop);
        // 33.3 ms reaches the top of the graph; the budget's line sits halfway up.
        float perMs = graphH / 33.3f, baseY = bottom - pad;
        for (int i = 0; i < n; i++)
        {
            float h = Math.Min(_times[i], 33.3f) * perMs;
            Raylib.DrawRectangleRec(new Rectangle(x + i * barW, baseY - h, barW, h), _times[i] > FrameReport.Budget ? Slow : Fast);
        }
        Raylib.DrawRectangleRec(new Rectangle(x, baseY - (float)FrameReport.Budget * perMs, width, Math.Max(1f, scale * 0.5f)), BudgetLine);
        ui.DrawLabel(_text, x, panel.Y + pad, size, new Color(255, 255, 255, 240));
    }

    private string Describe(int n)
    {
        if (n == 0) return "frame times";
        var sorted = _sorted.AsSpan(0, n);
        _times.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"median {sorted[n / 2]:0.0}  p99 {sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.0}  worst {sorted[^1]:0.0} ms  {Scale}x");
    }
}
