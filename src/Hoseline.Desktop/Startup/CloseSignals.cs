using System.Runtime.InteropServices;

namespace Hoseline.Desktop.Startup;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C in a terminal) close the game like its window's close button:
/// the frame loop ends, the game hears its quit (and writes what it keeps, such as the offline time stamp) and
/// the process exits normally.
/// </summary>
internal static class CloseSignals
{
    private static volatile bool _requested;
    private static PosixSignalRegistration? _term;
    private static PosixSignalRegistration? _interrupt;

    /// <summary>A close was asked for by a signal.</summary>
    public static bool Requested => _requested;

    public static void Listen()
    {
        _term ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        _interrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
    }

    private static void Close(PosixSignalContext context)
    {
        // The loop closes at its next frame instead of the runtime ending the process here.
        context.Cancel = true;
        _requested = true;
    }
}
