using System.Runtime.InteropServices;

namespace Hoseline.Desktop.Startup;

/// <summary>
/// On Linux the sound library probes ALSA's devices at start-up, and ALSA prints a line on standard error for
/// every probe that finds nothing: some thirty-five lines on a machine without a sound card. The game's own
/// notice ("no sound device") says all that matters, so ALSA's printing is turned off before the probe.
/// </summary>
internal static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(IntPtr handler);

    // Kept for the life of the process: ALSA holds the pointer.
    private static readonly ErrorHandler Silent = (_, _, _, _, _) => { };
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(Marshal.GetFunctionPointerForDelegate(Silent));
    }
}
