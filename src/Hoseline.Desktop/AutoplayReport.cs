using Hoseline.Desktop.Startup;
using Hoseline.Game.Autoplay;

namespace Hoseline.Desktop;

/// <summary>
/// With --level FILE --autoplay, prints the built-in player's result and time whenever the level ends (one line
/// on standard output), so a designer can check a level's pacing from the command line.
/// </summary>
internal static class AutoplayReport
{
    public static LevelTimer? Start(LaunchOptions options)
    {
        if (!options.Autoplay || options.Level == null) return null;
        var timer = new LevelTimer(Path.GetFileName(options.Level));
        timer.OnReport += line => Console.WriteLine(line);
        return timer;
    }
}
