using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Numerics;
using System.Text;
using Hoseline.Platform.Input;
using Hoseline.Platform.Storage;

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
/// hoseline-replay 2
/// seed 7
/// clock 638712345678900000
/// level level03.json BASE64          (optional: the level file played, else the shipped catalogue)
/// file save.tree BASE64              (any number: the player's files when the game started)
/// player builtin                     (optional: the game's built-in player made the input)
/// frames 2
/// 0.016666668 540 960 638712345678900000 1 270 300 0 0 0 -
/// 0.016666668 540 960 638712345679066667 0 270 300 0 0 0 p
/// end quit
/// sha256 HEX                         (the SHA-256 of the lines before it, each ended by a line feed; not in version 1)
/// </code>
/// A frame line is: frame time, width, height, clock ticks, pointer held (0/1), pointer x, y, held keys (hex bit mask
/// by <see cref="Key"/>), stick x, y, application events ("-" for none), then touches as "t:id,x,y,dx,dy,phase".
/// </summary>
public sealed class Replay
{
    public const string Magic = "hoseline-replay";
    /// <summary>The version written; version 1 (without the checksum line) is still read.</summary>
    public const int Version = 2;
    /// <summary>The last line's first word: the SHA-256 of every line before it, each ended by a line feed.</summary>
    public const string ChecksumWord = "sha256";
    /// <summary>
    /// The largest replay read, unpacked (a frame line takes about 65 bytes: an hour at 60 frames a second is 14 MB).
    /// </summary>
    public const int MaxBytes = 128 * 1024 * 1024;
    /// <summary>The most frames a replay may hold: over four and a half hours at 60 a second, what fits in <see cref="MaxBytes"/>.</summary>
    public const int MaxFrames = 1_000_000;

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

    /// <summary>
    /// Writes the replay to <paramref name="path"/> whole or not at all: into a file beside it, flushed to the disk,
    /// then renamed over it. A failed write (a full disk) leaves what was there before and throws.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + ".tmp";
        bool created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                using (var w = new StreamWriter(fs, new UTF8Encoding(false), 1 << 16, leaveOpen: true)) Write(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch when (created)
        {
            // A full disk or a rename refused: the half-written copy must not linger beside the file.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public void Write(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        using var sum = new LineSum();
        void Line(string text)
        {
            sum.Add(text);
            w.Write(text);
            w.Write('\n');
        }
        Line($"{Magic} {Version}");
        Line("seed " + Seed.ToString(ci));
        Line("clock " + StartClockTicks.ToString(ci));
        if (LevelName != null) Line($"level {LevelName} {Convert.ToBase64String(Encoding.UTF8.GetBytes(LevelText ?? ""))}");
        foreach (var (name, bytes) in Files) Line($"file {name} {Convert.ToBase64String(bytes)}");
        if (BuiltInPlayer) Line("player builtin");
        Line("frames " + Frames.Count.ToString(ci));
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
            Line(line.ToString());
        }
        Line(Quit ? "end quit" : "end");
        w.Write(ChecksumWord + " " + sum.Hex() + "\n");
    }

    // Shortest text that reads back as the same float.
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a replay file as level files are read: a regular file only (a pipe is refused without waiting), at most
    /// <see cref="MaxBytes"/> of text (gzip-compressed or not), line by line. Anything missing, unknown, out of range
    /// or damaged throws <see cref="ReplayFileException"/>.
    /// </summary>
    public static Replay Load(string path)
    {
        var name = Path.GetFileName(path);
        if (Directory.Exists(path)) throw new ReplayFileException($"{name}: is a folder, not a replay file");
        FileStream file;
        try
        {
            file = GivenFile.OpenForReading(path);
        }
        catch (GivenFileException e)
        {
            throw new ReplayFileException($"{name}: {e.Message}");
        }
        using (file)
        {
            try
            {
                Stream text = new LimitedText(file, name, textOnly: false);
                var head = new byte[2];
                int got = file.Read(head, 0, 2);
                file.Seek(0, SeekOrigin.Begin);
                // A replay kept compressed (as they are passed around) plays as it is; the limit holds for what it unpacks to.
                if (got == 2 && head[0] == 0x1f && head[1] == 0x8b) text = new GZipStream(text, CompressionMode.Decompress);
                using var reader = new StreamReader(new LimitedText(text, name, textOnly: true), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, 1 << 16);
                return Read(reader, name);
            }
            catch (InvalidDataException e)
            {
                throw new ReplayFileException($"{name}: the compressed file is damaged ({e.Message})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new ReplayFileException($"{name}: cannot be read ({e.Message})");
            }
        }
    }

    /// <summary>Reads a replay from its lines (as split at line feeds).</summary>
    public static Replay Parse(IReadOnlyList<string> all, string file) => Read(new StringReader(string.Join('\n', all)), file);

    /// <summary>Reads a replay line by line from <paramref name="text"/>; <paramref name="file"/> names it in errors.</summary>
    public static Replay Read(TextReader text, string file)
    {
        var r = new Replay();
        int n = 0;
        using var sum = new LineSum();
        // Blank lines read ahead while looking for the next one that is not: blank lines at the very end are only how
        // the file was saved. (Blank lines are summed as empty: their spaces change nothing.)
        int blanks = 0;
        string? ahead = null;
        ReplayFileException Bad(string what) => new($"{file}: line {n}: {what}");
        string? Take()
        {
            if (blanks > 0) { blanks--; n++; sum.Add(""); return ""; }
            if (ahead != null) { var a = ahead; ahead = null; n++; sum.Add(a.TrimEnd('\r')); return a; }
            var line = text.ReadLine();
            if (line == null) return null;
            if (string.IsNullOrWhiteSpace(line))
            {
                // Look past the blank lines: nothing after them is the same as the file ending here.
                int count = 1;
                string? next;
                while ((next = text.ReadLine()) != null && string.IsNullOrWhiteSpace(next)) count++;
                if (next == null) return null;
                blanks = count - 1;
                ahead = next;
                n++;
                sum.Add("");
                return line;
            }
            n++;
            // Lines are summed as read, whatever their ending: a file that went through a CRLF conversion is not damaged.
            sum.Add(line.TrimEnd('\r'));
            return line;
        }
        string Next()
        {
            var line = Take();
            if (line == null) { n++; throw Bad("the file ends too early (no \"end\" line)"); }
            return line.TrimEnd('\r');
        }

        var magic = Take();
        if (magic == null) throw new ReplayFileException($"{file}: line 1: empty, not a replay file");
        var first = magic.TrimEnd('\r').Split(' ');
        if (first.Length != 2 || first[0] != Magic) throw Bad($"not a replay file (it should start with \"{Magic} {Version}\")");
        int version = first[1] == "1" ? 1 : first[1] == Version.ToString(CultureInfo.InvariantCulture) ? Version
            : throw Bad($"replay version {Cut(first[1])} is not one this game reads (1 to {Version})");
        bool seenSeed = false, seenClock = false;
        int frames = -1;
        while (frames < 0)
        {
            var header = Next();
            var parts = header.Split(' ');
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
                    if (!IsPlainFileName(parts[1])) throw Bad($"level name \"{Cut(parts[1])}\" is not a plain file name");
                    r.LevelName = parts[1];
                    r.LevelText = Encoding.UTF8.GetString(Base64(parts[2], "level"));
                    break;
                case "file" when parts.Length == 3:
                    // The names become files in a scratch folder: nothing that could point elsewhere.
                    if (!IsPlainFileName(parts[1])) throw Bad($"file name \"{Cut(parts[1])}\" is not a plain file name");
                    if (!r.Files.TryAdd(parts[1], Base64(parts[2], "file " + parts[1]))) throw Bad($"file \"{parts[1]}\" comes twice");
                    break;
                case "player" when parts.Length == 2 && parts[1] == "builtin":
                    r.BuiltInPlayer = true;
                    break;
                case "frames" when parts.Length == 2:
                    frames = Int(parts[1], "frames", 0, MaxFrames);
                    break;
                default:
                    throw Bad($"unexpected \"{Cut(header)}\" (expected seed, clock, level, file, player or frames)");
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
        // Since version 2 a replay ends with the hash of every line before it, so that a damaged one is not played.
        var expected = sum.Hex();
        bool summed = false;
        string? rest;
        while ((rest = Take()) != null)
        {
            rest = rest.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(rest)) continue;
            if (version >= 2 && !summed && rest.StartsWith(ChecksumWord + " ", StringComparison.Ordinal))
            {
                if (!string.Equals(rest[(ChecksumWord.Length + 1)..], expected, StringComparison.Ordinal))
                    throw new ReplayFileException($"{file}: the file is damaged (its contents do not match the checksum on line {n})");
                summed = true;
                continue;
            }
            throw Bad("text after the \"end\" line");
        }
        if (version >= 2 && !summed) { n++; throw Bad($"no \"{ChecksumWord}\" line after the \"end\" line (the file is cut short or damaged)"); }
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

/// <summary>The SHA-256 of a replay's lines, each ended by a line feed, as they are written or read.</summary>
internal sealed class LineSum : IDisposable
{
    private static readonly byte[] Feed = [(byte)'\n'];
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[] _bytes = new byte[256];

    public void Add(string line)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length);
        if (max > _bytes.Length) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        int count = Encoding.UTF8.GetBytes(line, _bytes);
        _hash.AppendData(_bytes, 0, count);
        _hash.AppendData(Feed);
    }

    /// <summary>The hash of the lines so far, in lower-case hex.</summary>
    public string Hex() => Convert.ToHexStringLower(_hash.GetCurrentHash());

    public void Dispose() => _hash.Dispose();
}

/// <summary>
/// Hands on at most <see cref="Replay.MaxBytes"/> of a replay file, so that an endless device or a huge file ends
/// with an error instead of eating memory; the replay's text (<c>textOnly</c>) holds no zero bytes either, which a
/// device like /dev/zero gives at once.
/// </summary>
internal sealed class LimitedText(Stream inner, string file, bool textOnly) : Stream
{
    private long _total;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int read = inner.Read(buffer);
        _total += read;
        if (_total > Replay.MaxBytes)
            throw new ReplayFileException($"{file}: holds more than {Replay.MaxBytes / (1024 * 1024)} MB; a replay file may hold at most that");
        if (textOnly && buffer[..read].Contains((byte)0))
            throw new ReplayFileException($"{file}: holds binary data (zero bytes), not the text of a replay file");
        return read;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _total; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
