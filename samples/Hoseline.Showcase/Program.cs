using System.Globalization;
using Hoseline.Desktop;
using Hoseline.Desktop.Startup;
using Hoseline.Platform.Storage;

namespace Hoseline.Samples;

/// <summary>
/// A scene with every drawing feature in the game's window: lit primitives and composed trees, a fire with smoke and
/// a scorch mark, a firefighter spraying, the interface.
/// dotnet run --project samples/Hoseline.Showcase -c Release [-- --frames N --screenshot FILE.png --props N]
/// </summary>
public static class Program
{
    private const string Usage = "usage: Hoseline.Showcase [--frames N] [--screenshot FILE.png] [--props N]";

    public static int Main(string[] args)
    {
        int? frames = null;
        string? screenshot = null;
        int props = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--frames" when Number(value, 1) is int n:
                    frames = n;
                    i++;
                    break;
                case "--props" when Number(value, 0) is int p:
                    props = p;
                    i++;
                    break;
                case "--screenshot" when value != null && value.EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    screenshot = Path.GetFullPath(value);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Hoseline.Showcase: cannot use '{a}{(value != null && !value.StartsWith("--", StringComparison.Ordinal) ? " " + value : "")}' ({Usage})");
                    return 2;
            }
        }
        if (screenshot != null && Path.GetDirectoryName(screenshot) is string dir && !Directory.Exists(dir))
        {
            Console.Error.WriteLine($"Hoseline.Showcase: --screenshot: the folder '{dir}' does not exist");
            return 2;
        }
        var options = new LaunchOptions { Frames = frames, Screenshot = screenshot };
        // The drawing's own files (the scale chosen for this machine, the font cache) go where the game keeps them.
        DataFolder.Override(DataFolder.Resolve());
        return DesktopApp.Run(options, _ =>
        {
            Showcase.Build(props);
            return true;
        });
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "+5" and " 5" give null, as do overflow,
    /// null text and values below min.
    /// </summary>
    private static int? Number(string? text, int min) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min ? n : null;
}
