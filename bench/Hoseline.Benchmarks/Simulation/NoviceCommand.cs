using System.Globalization;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Levels;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// The first levels' fairness: how often the novice built-in player (and the regular one) wins each of them at the
/// first try on a fresh profile, over N seeds:
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- novice [SEEDS] [LEVEL.json...]</c>.
/// </summary>
public static class NoviceCommand
{
    private static int Wins(FirstTries.Try[] tries) => tries.Count(t => t.Won);

    // Over the won tries: how long a win takes.
    private static double Mean(FirstTries.Try[] tries) => tries.Any(t => t.Won) ? tries.Where(t => t.Won).Average(t => t.Seconds) : double.NaN;

    public static void Run(string[] args)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        int seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10;
        var levels = args.Length > 1 ? args[1..] : FirstTries.FirstLevels;
        var dir = ContentPaths.FindLevelsDirectory() ?? throw new InvalidOperationException("no content/levels folder found");
        var scratch = Path.Combine(Path.GetTempPath(), "hoseline-novice-" + Environment.ProcessId);
        try
        {
            Console.WriteLine($"first-try wins out of {seeds} seeds, fresh profile");
            Console.WriteLine("level            novice  (mean s)  regular  (mean s)");
            foreach (var level in levels)
            {
                var file = Path.IsPathRooted(level) ? level : Path.Combine(dir, level);
                var novice = FirstTries.Tries(file, seeds, PlayerSkill.Novice, scratch);
                var regular = FirstTries.Tries(file, seeds, PlayerSkill.Regular, scratch);
                Console.WriteLine($"{Path.GetFileName(file),-16} {Wins(novice),3}/{seeds,-3} {Mean(novice),7:0.0}   {Wins(regular),4}/{seeds,-3} {Mean(regular),7:0.0}");
            }
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
