using Hoseline.Desktop.Startup;
using System.Runtime.InteropServices;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop;

/// <summary>
/// How many picture pixels the frame draws per window pixel (see FrameRenderer.Supersample), chosen once as the
/// window opens so that the first frame is already drawn at the scale the run keeps: the command line's, 1 on a
/// software renderer (it cannot hold 60 frames a second at 2), the last run's choice on this machine, else 2.
/// </summary>
internal static class DrawingScale
{
    private const string FileName = "drawing-scale.txt";
    private const uint GlRenderer = 0x1F01;

    // Renderers that draw on the processor: every pixel of the 2x picture is paid for in the frame.
    private static readonly string[] Software = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "swrast"];

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr GlGetString(uint name);

    /// <summary>The scale to draw at and why, once the window (and its graphics context) is open.</summary>
    public static int Choose(LaunchOptions options, out string why) => Choose(options, RendererName(), out why);

    /// <summary>The scale to draw at with this renderer (its GL_RENDERER, null when unknown) and why.</summary>
    internal static int Choose(LaunchOptions options, string? renderer, out string why)
    {
        if (options.Supersample is int asked)
        {
            why = "asked for with --supersample";
            return asked;
        }
        if (renderer != null && IsSoftware(renderer))
        {
            why = $"software renderer: {renderer}";
            return 1;
        }
        if (Remembered() is int last)
        {
            why = "kept from an earlier run that could not hold 60 frames a second at 2x";
            return last;
        }
        why = renderer != null ? $"renderer: {renderer}" : "renderer unknown";
        return 2;
    }

    /// <summary>Whether the graphics driver's name is one of a renderer that draws on the processor.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var s in Software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The driver's GL_RENDERER, or null where it cannot be asked (no GL library of that name).</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var p = GlGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The next run on this data folder starts at this scale (the frames at 2x were too slow).</summary>
    public static void Remember(int scale)
    {
        try
        {
            File.WriteAllText(System.IO.Path.Combine(DataFolder.Path, FileName), scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the drawing scale could not be kept for the next run: {e.Message}");
        }
    }

    private static int? Remembered()
    {
        try
        {
            var path = System.IO.Path.Combine(DataFolder.Path, FileName);
            if (!File.Exists(path)) return null;
            // Anything but a 1 or a 2 (a damaged file) is ignored: the scale is chosen afresh.
            return int.TryParse(File.ReadAllText(path).Trim(), out int n) && n is 1 or 2 ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
