using Hoseline.Platform.Services;

namespace Hoseline.Desktop.Startup;

/// <summary>
/// A played start opens its window on the main thread while one worker reads the command line and starts the scene's
/// build and another opens input and the sound device: the window library takes about a tenth of a second to open a
/// window, and reading the command line took a good part of what the start waited before that. Only a run that surely
/// wants a window starts so: none that asks for help, the version or a headless run, none that reads its options from
/// a file, and none without a display (the ordinary start says why). A run whose command line turns out wrong closes
/// the window again, unseen: it opens hidden and is shown only once the scene is built.
/// </summary>
internal static class EarlyWindow
{
    /// <summary>Whether this command line is worth opening the window for before it is read.</summary>
    public static bool Worth(string[] args)
    {
        foreach (var a in args)
        {
            if (a is "--headless" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version") return false;
            if (a.StartsWith('@')) return false;
        }
        return DisplayCheck.Problem() == null;
    }

    public static int Run(string[] args)
    {
        DesktopApp.PrepareLibrary();
        // The devices' lines wait with the scene's (see DesktopApp.Begin): a start that ends with one line of its own,
        // such as a mistyped option, says nothing else.
        Log.HoldStandardError();
        var opening = new DesktopApp.Opening();
        opening.Devices = Task.Factory.StartNew(() => DesktopApp.OpenInputAndSound(opening), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var reading = Task.Factory.StartNew(() =>
        {
            var read = Program.Read(args);
            if (read.Options is { Headless: false } options) DesktopApp.Begin(options, null, opening);
            return read;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        DesktopApp.OpenWindow(opening, hidden: true);
        (int Exit, LaunchOptions? Options) read;
        try
        {
            read = reading.GetAwaiter().GetResult();
        }
        catch
        {
            DesktopApp.CloseUnused(opening);
            Log.ReleaseStandardError(write: true);
            throw;
        }
        if (read.Options is { Headless: false } played) return DesktopApp.RunOpened(played, opening);
        DesktopApp.CloseUnused(opening);
        Log.ReleaseStandardError(write: read.Options != null);
        return read.Options is { } headless ? HeadlessRun.Run(headless) : read.Exit;
    }
}
