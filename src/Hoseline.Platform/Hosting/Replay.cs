using System.Globalization;
using System.Numerics;
using System.Text;
using Hoseline.Platform.Input;

namespace Hoseline.Platform.Hosting;

/// <summary>What the simulation was given in one frame: its length, the window size, the date clock, the input.</summary>
public sealed class ReplayFrame
{
    /// <summary>Real seconds the frame lasted (as the frame loop was given them, before the long-frame clamp).</summary>
    public float FrameTime;
    public int Width;
    public int Height;
    /// <summary>The date clock during the frame (ticks of local time).</summary>
    public long ClockTicks;
    /// <summary>Application notifications that came before the frame, in order: 'p' paused, 'r' resumed.</summary>
    public string AppEvents = "";
    public readonly InputState Input = new();
}

/// <summary>A replay file that cannot be used; the message names the file, the line and the problem.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded game: how it started (seed, date, the level played, the player's files) and every frame's input.
/// Played back frame by frame it gives the same game. Stored as text, one frame a line:
/// <code>
/// hoseline-replay 1
/// seed 7
/// clock 638712345678900000
/// level level03.json BASE64          (optional: the level file played, else the shipped catalogue)
/// file save.tree BASE64              (any number: the player's files when the game started)
/// player builtin                     (optional: the game's built-in player made the input)
/// frames 2
/// 0.016666668 540 960 638712345678900000 1 270 300 0 0 0 -
/// 0.016666668 540 960 638712345679066667 0 270 300 0 0 0 p
/// end quit
/// </code>
/// A frame line is: frame time, width, height, clock ticks, pointer held (0/1), pointer x, y, held keys (hex bit mask
/// by <see cref="Key"/>), stick x, y, application events ("-" for none), then touches as "t:id,x,y,dx,dy,phase".
/// </summary>
public sealed class Replay
{
    public const string Magic = "hoseline-replay";
    public const int Version = 1;

    public int Seed = 1;
    /// <summary>The date clock when the game was built.</summary>
    public long StartClockTicks = DateTime.Now.Ticks;
    /// <summary>Name and text of the level file played, or null for the shipped catalogue.</summary>
    public string? LevelName;
    public string? LevelText;
    /// <summary>Files of the data folder as they were when the game started, by file name.</summary>
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<ReplayFrame> Frames = new();
    /// <summary>The application was told it is quitting after the last frame.</summary>
    public bool Quit;
    /// <summary>
    /// The game's built-in player made the input. The game treats it apart in places (leaving the window does not
    /// pause it), so its playback must stand in for it there.
    /// </summary>
    public bool BuiltInPlayer;

    /// <summary>A data-folder file name a replay may carry: a plain name, no folders.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".." &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    public void Save(string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Write(w);
    }

    public void Write(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        w.NewLine = "\n";
        w.WriteLine($"{Magic} {Version}");
        w.WriteLine("seed " + Seed.ToString(ci));
        w.WriteLine("clock " + StartClockTicks.ToString(ci));
        if (LevelName != null) w.WriteLine($"level {LevelName} {Convert.ToBase64String(Encoding.UTF8.GetBytes(LevelText ?? ""))}");
        foreach (var (name, bytes) in Files) w.WriteLine($"file {name} {Convert.ToBase64String(bytes)}");
        if (BuiltInPlayer) w.WriteLine("player builtin");
        w.WriteLine("frames " + Frames.Count.ToString(ci));
        var line = new StringBuilder(96);
        foreach (var f in Frames)
        {
            line.Clear();
            var s = f.Input;
            ulong keys = 0;
            for (int k = 0; k < s.Keys.Length && k < 64; k++)
                if (s.Keys[k]) keys |= 1UL << k;
            line.Append(F(f.FrameTime)).Append(' ').Append(f.Width.ToString(ci)).Append(' ').Append(f.Height.ToString(ci))
                .Append(' ').Append(f.ClockTicks.ToString(ci)).Append(' ').Append(s.PointerHeld ? '1' : '0')
                .Append(' ').Append(F(s.PointerPosition.X)).Append(' ').Append(F(s.PointerPosition.Y))
                .Append(' ').Append(keys.ToString("x", ci)).Append(' ').Append(F(s.Stick.X)).Append(' ').Append(F(s.Stick.Y))
                .Append(' ').Append(f.AppEvents.Length == 0 ? "-" : f.AppEvents);
            foreach (var t in s.Touches)
                line.Append(" t:").Append(t.FingerId.ToString(ci)).Append(',').Append(F(t.Position.X)).Append(',').Append(F(t.Position.Y))
                    .Append(',').Append(F(t.DeltaPosition.X)).Append(',').Append(F(t.DeltaPosition.Y)).Append(',').Append(t.Phase);
            w.WriteLine(line);
        }
        w.WriteLine(Quit ? "end quit" : "end");
    }

    // Shortest text that reads back as the same float.
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads a replay file; anything missing, unknown or out of range throws <see cref="ReplayFileException"/>.</summary>
    public static Replay Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{Path.GetFileName(path)}: cannot be read ({e.Message})");
        }
        return Parse(lines, Path.GetFileName(path));
    }

    public static Replay Parse(IReadOnlyList<string> all, string file)
    {
        // Blank lines at the very end are only how the file was saved.
        int count = all.Count;
        while (count > 0 && string.IsNullOrWhiteSpace(all[count - 1])) count--;
        var lines = all.Take(count).ToList();
        var r = new Replay();
        int n = 0;
        ReplayFileException Bad(string what) => new($"{file}: line {n}: {what}");
        string Next()
        {
            if (n >= lines.Count) { n++; throw Bad("the file ends too early (no \"end\" line)"); }
            return lines[n++].TrimEnd('\r');
        }

        if (lines.Count == 0) throw new ReplayFileException($"{file}: line 1: empty, not a replay file");
        var first = Next().Split(' ');
        if (first.Length != 2 || first[0] != Magic) throw Bad($"not a replay file (it should start with \"{Magic} {Version}\")");
        if (first[1] != Version.ToString(CultureInfo.InvariantCulture)) throw Bad($"replay version {first[1]} is not {Version}");
        bool seenSeed = false, seenClock = false;
        int frames = -1;
        while (frames < 0)
        {
            var parts = Next().Split(' ');
            switch (parts[0])
            {
                case "seed" when parts.Length == 2:
                    r.Seed = Int(parts[1], "seed", int.MinValue, int.MaxValue);
                    seenSeed = true;
                    break;
                case "clock" when parts.Length == 2:
                    r.StartClockTicks = Long(parts[1], "clock", DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
                    seenClock = true;
                    break;
                case "level" when parts.Length == 3:
                    if (r.LevelName != null) throw Bad("a second \"level\" line");
                    if (!IsPlainFileName(parts[1])) throw Bad($"level name \"{parts[1]}\" is not a plain file name");
                    r.LevelName = parts[1];
                    r.LevelText = Encoding.UTF8.GetString(Base64(parts[2], "level"));
                    break;
                case "file" when parts.Length == 3:
                    // The names become files in a scratch folder: nothing that could point elsewhere.
                    if (!IsPlainFileName(parts[1])) throw Bad($"file name \"{parts[1]}\" is not a plain file name");
                    if (!r.Files.TryAdd(parts[1], Base64(parts[2], "file " + parts[1]))) throw Bad($"file \"{parts[1]}\" comes twice");
                    break;
                case "player" when parts.Length == 2 && parts[1] == "builtin":
                    r.BuiltInPlayer = true;
                    break;
                case "frames" when parts.Length == 2:
                    frames = Int(parts[1], "frames", 0, 10_000_000);
                    break;
                default:
                    throw Bad($"unexpected \"{Cut(lines[n - 1])}\" (expected seed, clock, level, file, player or frames)");
            }
        }
        if (!seenSeed) throw Bad("no \"seed\" line before \"frames\"");
        if (!seenClock) throw Bad("no \"clock\" line before \"frames\"");
        for (int i = 0; i < frames; i++)
        {
            var line = Next();
            if (line.StartsWith("end", StringComparison.Ordinal)) throw Bad($"only {i} of the {frames} frames are there");
            r.Frames.Add(Frame(line.Split(' ')));
        }
        var end = Next();
        if (end == "end quit") r.Quit = true;
        else if (end != "end") throw Bad(end.StartsWith("end", StringComparison.Ordinal) ? $"unexpected \"{Cut(end)}\"" : $"more frames than the {frames} announced");
        while (n < lines.Count)
        {
            if (!string.IsNullOrWhiteSpace(lines[n++])) throw Bad("text after the \"end\" line");
        }
        return r;

        ReplayFrame Frame(string[] p)
        {
            if (p.Length < 11) throw Bad($"a frame needs 11 fields, this one has {p.Length}");
            var f = new ReplayFrame
            {
                FrameTime = Float(p[0], "frame time", 0f, 3600f),
                Width = Int(p[1], "width", 1, 100_000),
                Height = Int(p[2], "height", 1, 100_000),
                ClockTicks = Long(p[3], "clock", DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks),
            };
            var s = f.Input;
            s.PointerHeld = p[4] switch { "1" => true, "0" => false, _ => throw Bad($"pointer held must be 0 or 1, not \"{Cut(p[4])}\"") };
            s.PointerPosition = new Vector2(Float(p[5], "pointer x", -1e6f, 1e6f), Float(p[6], "pointer y", -1e6f, 1e6f));
            if (!ulong.TryParse(p[7], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var keys) || (keys >> s.Keys.Length) != 0)
                throw Bad($"keys \"{Cut(p[7])}\" is not a mask of known keys");
            for (int k = 0; k < s.Keys.Length; k++) s.Keys[k] = (keys & (1UL << k)) != 0;
            s.Stick = new Vector2(Float(p[8], "stick x", -1f, 1f), Float(p[9], "stick y", -1f, 1f));
            if (p[10] != "-")
            {
                if (p[10].Length > 16 || p[10].Any(c => c is not ('p' or 'r'))) throw Bad($"application events \"{Cut(p[10])}\" must be \"-\" or letters p and r");
                f.AppEvents = p[10];
            }
            for (int i = 11; i < p.Length; i++)
            {
                var t = p[i].StartsWith("t:", StringComparison.Ordinal) ? p[i][2..].Split(',') : Array.Empty<string>();
                if (t.Length != 6 || !Enum.TryParse<TouchPhase>(t[5], out var phase) || !Enum.IsDefined(phase))
                    throw Bad($"touch \"{Cut(p[i])}\" is not t:id,x,y,dx,dy,phase");
                s.Touches.Add(new Touch(Int(t[0], "touch id", 0, 1000),
                    new Vector2(Float(t[1], "touch x", -1e6f, 1e6f), Float(t[2], "touch y", -1e6f, 1e6f)),
                    new Vector2(Float(t[3], "touch dx", -1e6f, 1e6f), Float(t[4], "touch dy", -1e6f, 1e6f)), phase));
            }
            return f;
        }

        int Int(string text, string what, int min, int max) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v : throw Bad($"{what} \"{Cut(text)}\" is not a whole number from {min} to {max}");

        long Long(string text, string what, long min, long max) =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v : throw Bad($"{what} \"{Cut(text)}\" is not a whole number from {min} to {max}");

        float Float(string text, string what, float min, float max) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v : throw Bad($"{what} \"{Cut(text)}\" is not a number from {min} to {max}");

        byte[] Base64(string text, string what)
        {
            try
            {
                return Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw Bad($"{what}: the contents are not base64");
            }
        }
    }

    private static string Cut(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
