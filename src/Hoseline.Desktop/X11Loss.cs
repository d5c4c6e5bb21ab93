using System.Runtime.InteropServices;
using Hoseline.Platform.Services;

namespace Hoseline.Desktop;

/// <summary>
/// The window taken away from outside: destroyed by another program (`xdotool windowclose`, a session tearing its
/// windows down) or its connection to the X server cut (`xdotool windowkill`, xkill, the server going). Xlib's own
/// answer to both is to print the error and end the process with code 1, so the game would never hear its quit
/// and the offline time stamp and the last save would be lost.
/// The error comes in the middle of a frame, from inside the graphics driver, which goes on with the size of a
/// window that no longer exists and crashes in its next drawing; so the game cannot wait for the frame loop's
/// next turn. While the loop runs (<see cref="Arm"/>), the error ends the game there and then, as the loop ends it
/// for the close button (quit notification, save written, exit code 0), touching neither the window nor the
/// graphics again. Before the loop and after it, Xlib's own handling stays, except that errors from the window
/// going while it is being closed anyway are not printed.
/// </summary>
internal static unsafe class X11Loss
{
    private const string X11 = "libX11.so.6";
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    // Offsets in XErrorEvent on a 64-bit system: type, display, resource id, serial, then the error code.
    private const int ErrorCodeOffset = 32;

    private static delegate* unmanaged<nint, nint, int> _previousError;
    private static delegate* unmanaged<nint, int> _previousIoError;
    private static bool _installed;
    private static int _mainThread;
    private static Func<int>? _end;
    private static bool _closing;

    /// <summary>Takes Xlib's error handlers over, before the window opens (main thread; X11 only).</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        if (!NativeLibrary.TryLoad(X11, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var setError) ||
            !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var setIoError)) return;
        _installed = true;
        _mainThread = Environment.CurrentManagedThreadId;
        // The window library sets handlers of its own around the calls whose errors it expects, and puts back the
        // one it found: this one.
        _previousError = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)setError)(&OnError);
        _previousIoError = ((delegate* unmanaged<delegate* unmanaged<nint, int>, delegate* unmanaged<nint, int>>)setIoError)(&OnIoError);
    }

    /// <summary>
    /// From here on a window taken away runs <paramref name="end"/> (on the main thread, in the middle of a frame),
    /// and the process exits with the code it returns.
    /// </summary>
    public static void Arm(Func<int> end)
    {
        _end = end;
        _closing = false;
    }

    /// <summary>The frame loop is over: the window is closed anyway, and what it says meanwhile is of no use.</summary>
    public static void Disarm()
    {
        _end = null;
        _closing = true;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        byte code = *((byte*)error + ErrorCodeOffset);
        // A window or drawable that no longer exists is the game's window taken away: the window library asks
        // nothing of other programs' windows outside its own guarded calls.
        if (code is BadWindow or BadDrawable)
        {
            if (_closing) return 0;
            if (TryEnd("the window was closed from outside")) return 0;
        }
        return _previousError != null ? _previousError(display, error) : 0;
    }

    [UnmanagedCallersOnly]
    private static int OnIoError(nint display)
    {
        // Xlib ends the process once this returns: end the game first.
        if (_closing) Environment.Exit(Environment.ExitCode);
        if (TryEnd("the connection to the display was closed")) return 0;
        return _previousIoError != null ? _previousIoError(display) : 0;
    }

    private static bool TryEnd(string why)
    {
        var end = _end;
        if (end == null || Environment.CurrentManagedThreadId != _mainThread) return false;
        _end = null;
        _closing = true;
        Log.Info(why);
        int code;
        try
        {
            code = end();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Hoseline: unexpected failure: {e}");
            code = 1;
        }
        // No way back into the frame: the driver below would draw into a window that is not there.
        Environment.Exit(code);
        return true;
    }
}
