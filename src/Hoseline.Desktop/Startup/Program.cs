using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using System.CommandLine;

namespace Hoseline.Desktop.Startup;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeapTrim.LimitArenas();
        // The log keeps its file's lines back until the command line is read and the folder is ours (GameEntry.Prepare).
        StartJitProfile(args);
        // A played start opens its window while the command line is read and the scene is built.
        if (EarlyWindow.Worth(args)) return Guarded(() => EarlyWindow.Run(args));
        var (exit, options) = Read(args);
        if (options == null) return exit;
        return Guarded(() => options.Headless ? HeadlessRun.Run(options) : DesktopApp.Run(options));
    }

    /// <summary>
    /// Where the code is compiled as it first runs (a development build), the start's methods are compiled on idle
    /// cores ahead of their use, from the list the last start left in the data folder (the runtime's own profile of
    /// the methods compiled while starting). A data folder that does not exist yet gets no list; it is made later.
    /// </summary>
    private static void StartJitProfile(string[] args)
    {
        // The player's build is compiled ahead of time, and its publish profile turns the list off: there it would save
        // little at the start and cost every exit its writing (the runtime writes it a few bytes a call, some 7,000 calls).
        if (AppContext.TryGetSwitch("Hoseline.StartJitProfile", out bool wanted) && !wanted) return;
        string? dir = null;
        bool replay = false, headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) dir = args[i + 1];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) dir = args[i]["--data-dir=".Length..];
            replay |= args[i] == "--replay" || args[i].StartsWith("--replay=", StringComparison.Ordinal);
            headless |= args[i] == "--headless";
        }
        try
        {
            bool given = !string.IsNullOrWhiteSpace(dir);
            dir = given ? Path.GetFullPath(dir!) : DataFolder.Resolve();
            if (!Directory.Exists(dir)) return;
            // The list is written as the run ends: a second game on a folder in use (refused later) leaves it alone.
            if (GameEntry.LocksDataFolder(replay, headless, given) && DataFolderLock.Take(dir) != null) return;
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    // A failure nothing else caught ends the run with its exception on standard error and code 1 (rather than the
    // runtime's abort).
    private static int Guarded(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Hoseline: unexpected failure: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Reads and checks the command line and gets its files ready (a replay loaded, the data folder checked): the
    /// options to run with, or null and the exit code of a run that ends here (the help shown, or one line on standard
    /// error). Any thread may call it.
    /// </summary>
    internal static (int Exit, LaunchOptions? Options) Read(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the save, settings and log in DIR instead of the usual data folder.", HelpName = "DIR" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 switches)." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers, for a reproducible run.", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var frames = new Option<int?>("--frames") { Description = "Run exactly N frames of 1/60 s of game time as fast as possible, then quit.", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 1) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to FILE.png.", HelpName = "FILE.png" };
        var level = new Option<string?>("--level") { Description = "Play the level data file FILE.", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player play (with --level, print its result and time whenever the level ends)." };
        var novice = new Option<bool>("--novice") { Description = "With --autoplay: the built-in player plays as a player new to the game (slower to react, less exact, no planning ahead)." };
        var watch = new Option<bool>("--watch") { Description = "With --level FILE: reload the level whenever the file is saved (a file that does not load shows its error in the window)." };
        var record = new Option<string?>("--record") { Description = "Record every frame's time, window size and input into FILE (a replay).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play the replay FILE back (in the window, or with --headless without one).", HelpName = "FILE" };
        var stats = new Option<bool>("--stats") { Description = "Show frame times in a corner (F2 switches) and print each level's frame report (frames, median, p99, worst, frames over 16.7 ms, collections)." };
        var supersample = new Option<int?>("--supersample") { Description = "Draw at N times the window's size (1 or 2) for the whole run, instead of the scale chosen for this machine.", HelpName = "N", CustomParser = Scale };
        var fps = new Option<int?>("--fps") { Description = "Cap the frame rate at N frames a second for this run (below 60; the settings' frame cap for this run).", HelpName = "N", CustomParser = r => WholeNumber(r, "--fps", 4) };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (--replay FILE, or --frames N of the game on a fresh profile) and print the end-state hash." };

        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) { r.AddError("--screenshot needs a file name"); return; }
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { r.AddError($"--screenshot must name a .png file, not {Excerpt.Of(path, 80)}"); return; }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null && !Directory.Exists(dir)) r.AddError($"--screenshot: the folder {Excerpt.Of(dir, 80)} does not exist");
        });
        level.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--level needs a file name");
            else if (!File.Exists(path)) r.AddError($"--level: the file {Excerpt.Of(path, 80)} does not exist");
        });
        record.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) { r.AddError("--record needs a file name"); return; }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null && !Directory.Exists(dir)) r.AddError($"--record: the folder {Excerpt.Of(dir, 80)} does not exist");
            else if (Directory.Exists(path)) r.AddError($"--record: {Excerpt.Of(path, 80)} is a folder, not a file");
        });
        replay.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--replay needs a file name");
            else if (!File.Exists(path)) r.AddError($"--replay: the file {Excerpt.Of(path, 80)} does not exist");
        });
        dataDir.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--data-dir needs a folder name");
            else if (File.Exists(path)) r.AddError($"--data-dir: {Excerpt.Of(path, 80)} is a file, not a folder");
        });

        var root = new RootCommand("Hoseline: walk the firefighter through short levels and put out spreading fires. Hold and drag to walk, release to spray.")
        {
            dataDir, fullscreen, seed, frames, screenshot, level, watch, autoplay, novice, record, replay, headless, fps,
        };
        root.Options.Add(stats);
        root.Options.Add(supersample);
        root.Validators.Add(r =>
        {
            bool replaying = r.GetValue(replay) != null;
            if (replaying && r.GetValue(record) != null) r.AddError("--record and --replay cannot be used together");
            else if (replaying && (r.GetValue(level) != null || r.GetValue(autoplay) || r.GetValue(seed) != null))
                r.AddError("--replay plays what was recorded: --level, --autoplay and --seed do not go with it");
            else if (r.GetValue(novice) && !r.GetValue(autoplay))
                r.AddError("--novice is how the built-in player plays: it needs --autoplay");
            else if (r.GetValue(headless) && !replaying && r.GetValue(frames) == null)
                r.AddError("--headless needs --replay FILE or --frames N");
            else if (r.GetValue(headless) && r.GetValue(screenshot) != null)
                r.AddError("--headless draws nothing, so --screenshot does not go with it");
            else if (r.GetValue(watch) && r.GetValue(level) == null)
                r.AddError("--watch needs --level FILE (the file to reload when it is saved)");
            else if (r.GetValue(headless) && r.GetResult(fps) != null)
                r.AddError("--headless runs as fast as it can, so --fps does not go with it");
            else if (r.GetValue(watch) && r.GetValue(headless))
                r.AddError("--watch reloads the level in the window, so --headless does not go with it");
        });
        int exit = 0;
        LaunchOptions? chosen = null;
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
                Novice = r.GetValue(novice),
                Watch = r.GetValue(watch),
                Record = r.GetValue(record) is string rec ? Path.GetFullPath(rec) : null,
                Replay = r.GetValue(replay) is string rep ? Path.GetFullPath(rep) : null,
                Headless = r.GetValue(headless),
                Stats = r.GetValue(stats),
                Supersample = r.GetValue(supersample),
                Fps = r.GetValue(fps),
            };
            StartupTrace.Mark("command line read");
            if (GameEntry.Prepare(ref options, out exit)) chosen = options;
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"Hoseline: {parsed.Errors[0].Message.TrimEnd('.')} (see --help)");
            return (2, null);
        }
        int code = parsed.Invoke();
        if (code != 0) return (code, null);
        return chosen != null ? (0, chosen) : (exit, null);
    }

    private static int? Scale(System.CommandLine.Parsing.ArgumentResult r)
    {
        if (WholeNumber(r, "--supersample", 1) is not int n) return null;
        if (n <= 2) return n;
        r.AddError($"--supersample is 1 or 2, not {n}");
        return null;
    }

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
