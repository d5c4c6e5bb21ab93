using Hoseline.Desktop.Startup;
using Hoseline.Platform.Services;
using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// One frame on screen: the world and the interface drawn at twice the window's size into an off-screen
/// picture, then filtered down into the window (smooth edges without multisampling).
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly WorldRenderer _world = new();
    private readonly UiRenderer _ui = new();
    private readonly HapticsOverlay _haptics;
    private FrameStatsOverlay? _stats;
    private RenderTexture2D _target;
    private int _targetW, _targetH;

    /// <summary>Picture size over window size (2: supersampled, 1: drawn straight into the window).</summary>
    public int Supersample { get; set; } = 2;

    /// <summary>The scale was fixed for the run (given on the command line): slow frames do not change it.</summary>
    public bool ScaleFixed { get; set; }

    /// <summary>Called once when slow frames made the drawing drop to plain drawing.</summary>
    public Action<int>? ScaleDropped { get; set; }

    /// <summary>Shows the frame-time overlay over the interface (F2 shows and hides it; <paramref name="visible"/> at first).</summary>
    public void ShowStats(FrameReport report, bool visible) => _stats = new FrameStatsOverlay(_ui, report, visible);

    // Paced frames that take longer than this on average mean the machine cannot afford the supersampling.
    private const float SlowFrame = 1f / 50f;
    private float _slowSum;
    private int _slowFrames;

    /// <summary>Called once per paced frame with its length: drops to plain drawing when 60 frames a second cannot be held.</summary>
    public void WatchFrameTime(float seconds)
    {
        if (Supersample == 1 || ScaleFixed) return;
        _slowSum += Math.Min(seconds, 0.25f);
        if (++_slowFrames < 90) return;
        float mean = _slowSum / _slowFrames;
        _slowSum = 0f;
        _slowFrames = 0;
        if (mean > SlowFrame)
        {
            Supersample = 1;
            Log.Info($"frames took {mean * 1000f:0.0} ms: drawing without supersampling from now on");
            ScaleDropped?.Invoke(Supersample);
        }
    }

    /// <summary>When set, the frame being drawn is saved to this PNG file.</summary>
    public string? CapturePath { get; set; }
    public bool Captured { get; private set; }
    /// <summary>A capture was asked for and its file could not be written.</summary>
    public bool CaptureFailed { get; private set; }

    public WorldRenderer World => _world;

    /// <summary>The interface is left out (for the benchmark that times what each part of the frame costs).</summary>
    internal bool LeaveOutInterface { get; set; }

    public FrameRenderer() => _haptics = new HapticsOverlay(_ui);

    private bool _drawnOnce;

    public void Draw()
    {
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            StartupTrace.Mark("first tick done");
        }
        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        if (Supersample > 1)
        {
            int tw = w * Supersample, th = h * Supersample;
            EnsureTarget(tw, th);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _world.Render(tw, th);
            if (!LeaveOutInterface) _ui.Draw(Supersample, th);
            _haptics.Draw(Supersample, th);
            if (_stats != null) { _stats.Scale = Supersample; _stats.Draw(Supersample, th); }
            Raylib.EndTextureMode();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), default, 0f, Raylib_cs.Color.White);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _world.Render(w, h);
            if (!LeaveOutInterface) _ui.Draw(1f, h);
            _haptics.Draw(1f, h);
            if (_stats != null) { _stats.Scale = 1; _stats.Draw(1f, h); }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        if (CapturePath != null) Capture(CapturePath);
        Raylib.EndDrawing();
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The saved picture is opaque whatever the window's alpha channel holds.
        if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            var px = (byte*)image.Data;
            for (int i = 3, n = image.Width * image.Height * 4; i < n; i += 4) px[i] = 255;
        }
        // Encoded here and written by us: the library's own file writing does not notice a full disk.
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.UnloadImage(image);
        string? failure;
        try
        {
            failure = ScreenshotFile.Write(path, png == null ? default : new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
        }
        CapturePath = null;
        if (failure == null)
        {
            Captured = true;
            Log.Info($"screenshot saved to {path}");
        }
        else
        {
            CaptureFailed = true;
            Log.Error($"the screenshot could not be written to {path}: {failure}");
        }
    }

    /// <summary>
    /// Makes the off-screen picture for a window of this size before the first frame needs it (at the start, while
    /// the scene is still being built): the first clear of a new picture costs the driver several milliseconds.
    /// </summary>
    public void PrepareFor(int width, int height)
    {
        if (Supersample <= 1) return;
        EnsureTarget(Math.Max(1, width) * Supersample, Math.Max(1, height) * Supersample);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndTextureMode();
    }

    private int _warmed;

    /// <summary>
    /// One step of drawing every program of the frame once, off the picture, before the first frame (at the start,
    /// while the scene is still being built; see <see cref="WorldRenderer.Warm"/>); false once all are done. Call
    /// after <see cref="PrepareFor"/>.
    /// </summary>
    public bool WarmStep()
    {
        // Drawn straight into the window, the programs warm there (in its corner, which the first frame clears).
        bool straight = Supersample <= 1;
        int last = straight ? WorldRenderer.WarmSteps : WorldRenderer.WarmSteps + 1;
        if ((!straight && _target.Id == 0) || _warmed > last) return false;
        if (_warmed <= WorldRenderer.WarmSteps)
        {
            if (!straight) Raylib.BeginTextureMode(_target);
            // A corner of the picture is enough: only the drawing state matters, and the first frame clears it.
            Rlgl.Viewport(0, 0, 16, 16);
            if (_warmed < WorldRenderer.WarmSteps) _world.Warm(_warmed);
            else _ui.Warm();
            if (!straight) Raylib.EndTextureMode();
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
        }
        else
        {
            // The copy into the window, as the frame ends (the window's picture is not shown until then).
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _targetW, -_targetH), new Rectangle(0, 0, 2, 2), default, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        _warmed++;
        return _warmed <= last;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_targetW == w && _targetH == h && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetW = w;
        _targetH = h;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _ui.Dispose();
        _world.Dispose();
    }
}
