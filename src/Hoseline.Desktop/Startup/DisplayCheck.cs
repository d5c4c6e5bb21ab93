using System.Runtime.InteropServices;
using Hoseline.Platform.Services;

namespace Hoseline.Desktop.Startup;

/// <summary>
/// Finds out, before any window is made, whether one can be: the window library speaks to an X server only, and
/// handed a display it cannot open it crashes the process instead of failing.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static nint _held;
    private static delegate* unmanaged<nint, int> _close;

    /// <summary>Lets go of the check's own connection to the display (once the window has one).</summary>
    public static void Release()
    {
        if (_held == 0) return;
        _close(_held);
        _held = 0;
    }

    /// <summary>Why no window can open here, or null when the X display answers.</summary>
    public static string? Problem() => OperatingSystem.IsLinux()
        ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryOpen)
        : null;

    /// <summary>The decision for given variables; <paramref name="open"/> tries the X display and says why it failed.</summary>
    internal static string? Problem(string? display, string? wayland, Func<string, string?> open)
    {
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland))
                return "only a Wayland display is set (WAYLAND_DISPLAY) and the window needs an X display: set DISPLAY (XWayland) or run it under xvfb-run";
            return "no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set); start it from a desktop session or under xvfb-run";
        }
        return open(display) is string why ? $"cannot open the display DISPLAY={Excerpt.Of(display)} ({why}); check that its X server runs, or use xvfb-run" : null;
    }

    private static string? TryOpen(string display)
    {
        // The library stays loaded: the window library loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "the X11 library libX11.so.6 is not installed";
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var openPtr) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var closePtr))
                return "libX11.so.6 has no XOpenDisplay";
            // Xlib made safe for several threads before its first connection: the input's own connection is
            // opened on the scene's worker while the window library opens its one on the main thread. (Xlib 1.8 and
            // later do this by themselves; the window library asks too, but only once its own start is under way.)
            if (NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads)) ((delegate* unmanaged<int>)initThreads)();
            var open = (delegate* unmanaged<byte*, nint>)openPtr;
            var close = (delegate* unmanaged<nint, int>)closePtr;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint handle;
            fixed (byte* p = name) handle = open(p);
            if (handle == 0) return "no X server answers there";
            // Held open until the window has its own connection: an X server left without clients starts over, and
            // the window library connecting during that gets refused (and crashes).
            _held = handle;
            _close = close;
            return null;
        }
    }
}
