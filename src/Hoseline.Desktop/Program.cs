/*
 * Turns the command line into a LaunchOptions and runs the game with it, giving the process its
 * exit code. Main declares the options, attaches the checks that need the file system, and parses.
 * A parse error ends the run with code 2 before the action can start. Otherwise Invoke runs the
 * action, which fills the options record, lets GameEntry.Prepare decide whether to go on, and
 * hands over to DesktopApp.Run.
 */
using System.CommandLine;

namespace Hoseline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the save, settings and log in DIR instead of the usual data folder.", HelpName = "DIR" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 switches)." };
        // int.MinValue as the minimum leaves the whole int range open, so negative seeds pass;
        // --frames below starts at 1 and refuses 0.
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers, for a reproducible run.", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var frames = new Option<int?>("--frames") { Description = "Run exactly N frames of 1/60 s of game time as fast as possible, then quit.", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 1) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to FILE.png.", HelpName = "FILE.png" };
        var level = new Option<string?>("--level") { Description = "Play the level data file FILE.", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player play." };

        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) { r.AddError("--screenshot needs a file name"); return; }
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { r.AddError($"--screenshot must name a .png file, not '{path}'"); return; }
            // GetFullPath comes first so that a bare name such as shot.png is checked against the
            // current folder instead of an empty folder name.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null && !Directory.Exists(dir)) r.AddError($"--screenshot: the folder '{dir}' does not exist");
        });
        level.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--level needs a file name");
            else if (!File.Exists(path)) r.AddError($"--level: the file '{path}' does not exist");
        });
        // A folder that does not exist yet is accepted here; only an existing file of that name is
        // refused.
        dataDir.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--data-dir needs a folder name");
            else if (File.Exists(path)) r.AddError($"--data-dir: '{path}' is a file, not a folder");
        });

        var root = new RootCommand("Hoseline: walk the firefighter through short levels and put out spreading fires. Hold and drag to walk, release to spray.")
        {
            dataDir, fullscreen, seed, frames, screenshot, level, autoplay,
        };
        // The action returns nothing, so its result leaves through this captured variable. It
        // stays 0 when the action does not run, as with --help.
        int exit = 0;
        root.SetAction(r =>
        {
            var s = r.GetValue(seed);
            var options = new LaunchOptions
            {
                DataDir = r.GetValue(dataDir),
                Fullscreen = r.GetValue(fullscreen),
                Seed = s ?? Environment.TickCount,
                SeedGiven = s.HasValue,
                Frames = r.GetValue(frames),
                Screenshot = r.GetValue(screenshot) is string shot ? Path.GetFullPath(shot) : null,
                Level = r.GetValue(level) is string lv ? Path.GetFullPath(lv) : null,
                Autoplay = r.GetValue(autoplay),
            };
            // When Prepare returns false, the code it put in exit is the final one and no window
            // run follows.
            if (!GameEntry.Prepare(options, out exit)) return;
            exit = DesktopApp.Run(options);
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first error is shown, its closing full stop trimmed so the hint can follow
            // in the same sentence.
            Console.Error.WriteLine($"Hoseline: {parsed.Errors[0].Message.TrimEnd('.')} (see --help)");
            return 2;
        }
        int code = parsed.Invoke();
        // A nonzero code from the command-line library wins; otherwise the action's own result
        // counts.
        return code != 0 ? code : exit;
    }

    /// <summary>
    /// Parses by hand so that errors carry the option's name and the bad text. Each failure adds an
    /// error and returns null, which Main turns into code 2. A leading sign is allowed, but spaces,
    /// decimals and thousands separators are not: "-5" parses, "1.5" does not.
    /// </summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string option, int min)
    {
        if (r.Tokens.Count == 0) { r.AddError($"{option} needs a number"); return null; }
        var text = r.Tokens[0].Value;
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            r.AddError($"{option} needs a whole number, not '{text}'");
            return null;
        }
        if (n < min) { r.AddError($"{option} needs a whole number of {min} or more, not {n}"); return null; }
        return n;
    }
}
