using System.Formats.Nrbf;
using System.Text;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Profile;

/// <summary>
/// Writes the profile to "save.tree" in the data folder as one PlayerData record in the .NET binary record
/// format, and reads it back. Saves replace the file atomically; a file that cannot be read is moved aside
/// (save.tree.bad) so the player's old data is never overwritten, and the profile takes its defaults.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "save.tree";

    /// <summary>The library name written into the record; readers accept any.</summary>
    public const string LibraryName = "Hoseline.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ClassName = "PlayerData";

    /// <summary>
    /// The largest save file read (a record is under a kilobyte): anything bigger is damage, and reading it whole
    /// would cost the start its memory and time first.
    /// </summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly byte[] Prefix = BuildPrefix();
    private static readonly int ValuesLength = ComputeValuesLength();
    // One per thread: games running side by side in one process (tests) encode their saves at the same time.
    [ThreadStatic] private static byte[]? t_buffer;
    private static byte[] Buffer => t_buffer ??= NewBuffer();
    // The folder and its save path together, so that games in other folders (tests) never read a mixed pair.
    private static volatile Tuple<string, string>? _savePath;
    private static volatile bool _writeFailing;
    // A damaged save that could not be moved aside stays where it is: no save may replace it this run.
    private static string? _keepDamaged;

    /// <summary>The save file's full path in the data folder.</summary>
    public static string SavePath
    {
        get
        {
            var folder = DataFolder.Path;
            var known = _savePath;
            if (known != null && ReferenceEquals(folder, known.Item1)) return known.Item2;
            var path = DataFolder.File(FileName);
            _savePath = Tuple.Create(folder, path);
            return path;
        }
    }

    /// <summary>Writes the profile and waits for it. A failed write is logged once and leaves the profile in memory as it is.</summary>
    public static void SavePlayer(Player? player) => Save(new PlayerData(player));

    /// <summary>
    /// Asks for the profile to be written and returns at once: the background writer keeps only the latest profile
    /// asked for and writes it atomically; <see cref="Flush"/> (pausing, quitting, loading) waits for it.
    /// </summary>
    public static void SavePlayerInBackground(Player? player) => Request(new PlayerData(player));

    /// <summary>Waits until every save asked for is on disk; false when the last write failed.</summary>
    public static bool Flush() => SaveWriter.Flush(DataFolder.Chosen ? SavePathOrNull() : null);

    // The save path without making the folder: a flush at the game's end must not bring back a folder that went.
    private static string? SavePathOrNull()
    {
        var folder = DataFolder.Path;
        var known = _savePath;
        return known != null && ReferenceEquals(folder, known.Item1) ? known.Item2 : Path.Combine(folder, FileName);
    }

    /// <summary>Writes <paramref name="data"/>; false (and one log line) when the file could not be written.</summary>
    internal static bool Save(PlayerData data) => Request(data, out var path) && SaveWriter.Flush(path);

    // Saves go through the one writer, so a save asked now is never overtaken by an older one still being written.
    private static bool Request(PlayerData data) => Request(data, out _);

    private static bool Request(PlayerData data, out string path)
    {
        path = "";
        try
        {
            path = SavePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The data folder went bad under the game: like a failed write, the profile stays in memory.
            WriteFailed(e);
            return false;
        }
        if (_keepDamaged != null && _keepDamaged == path)
        {
            if (!_writeFailing) Log.Warn($"save: not saving, so that the unreadable {FileName} that could not be moved aside is not lost");
            _writeFailing = true;
            return false;
        }
        SaveWriter.Failed ??= WriteFailed;
        SaveWriter.Succeeded ??= WriteSucceeded;
        SaveWriter.Enqueue(path, Encode(data));
        return true;
    }

    private static void WriteSucceeded() => _writeFailing = false;

    private static void WriteFailed(Exception e)
    {
        // Saves come with every coin: say it once per run of failures, not once per coin.
        if (!_writeFailing) Log.Warn($"save: could not write {FileName} ({e.Message}); progress is kept in memory and saved again at the next change");
        _writeFailing = true;
    }

    private static readonly object DamagedKey = new();

    /// <summary>
    /// When this game found the save damaged: the name it was kept under (or the file's own name when it could not be
    /// moved); otherwise null.
    /// </summary>
    public static string? DamagedFile => Engine.Context.GetLocal(DamagedKey) as string;

    /// <summary>
    /// Reads the profile record. A missing file is first created with the defaults. An existing file that is not a
    /// readable PlayerData record is moved aside and nothing comes back.
    /// </summary>
    public static PlayerData? LoadPlayer()
    {
        // What was asked to be written is what is read.
        SaveWriter.Flush();
        string path;
        try
        {
            path = SavePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"save: the data folder cannot be used ({Excerpt(e.Message)}); playing with a fresh profile");
            return null;
        }
        if (!File.Exists(path))
        {
            if (!Save(new PlayerData(null))) return null;
        }
        byte[]? bytes;
        string problem;
        try
        {
            bytes = ReadAtMost(path, MaxBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"save: could not read {FileName} ({e.Message}); playing with a fresh profile");
            return null;
        }
        var data = bytes == null ? null : Decode(bytes, out problem);
        if (data != null)
        {
            if (problem.Length > 0) Log.Warn($"save: {FileName}: unusable values took their defaults ({problem}); the rest of the profile is kept");
            return data;
        }
        var aside = AtomicFile.KeepAside(path);
        Engine.Context.SetLocal(DamagedKey, Path.GetFileName(aside ?? path));
        if (aside != null)
        {
            Log.Warn($"save: {FileName} is unreadable ({problem}); kept as {Path.GetFileName(aside)}, starting with a fresh profile");
        }
        else
        {
            // Saving over it would lose the only copy: this run plays on a fresh profile that is not written.
            _keepDamaged = path;
            Log.Warn($"save: {FileName} is unreadable ({problem}) and could not be moved aside; starting with a fresh profile that is not saved over it");
        }
        return null;
    }

    // The file's bytes, or null with the reason when it holds more than the limit (checked by reading, since a
    // device or a file still growing tells no true length).
    private static byte[]? ReadAtMost(string path, int limit, out string problem)
    {
        problem = "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        long length = fs.CanSeek ? fs.Length : 0;
        if (length > limit)
        {
            problem = $"{length} bytes, over the {limit / 1024} KB a save may hold";
            return null;
        }
        var buffer = new byte[Math.Max(1024, (int)length + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > limit)
                {
                    problem = $"over the {limit / 1024} KB a save may hold";
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            int read = fs.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > limit)
        {
            problem = $"over the {limit / 1024} KB a save may hold";
            return null;
        }
        return buffer[..total];
    }

    /// <summary>The file's bytes for a record. The returned span is a shared buffer, valid until the next call.</summary>
    internal static ReadOnlySpan<byte> Encode(PlayerData d)
    {
        var b = Buffer;
        int at = Prefix.Length;
        foreach (var m in ProfileMember.All) m.Write(d, b, ref at);
        b[at++] = 11; // message end
        return b.AsSpan(0, at);
    }

    /// <summary>
    /// Reads a record from the file's bytes; null with the reason when they are not a PlayerData record. A record
    /// that comes back may still have had values replaced by their defaults (stored as null or as another kind, or
    /// out of range): <paramref name="problem"/> then lists them, and is empty otherwise.
    /// </summary>
    internal static PlayerData? Decode(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, leaveOpen: false);
            if (root is not ClassRecord c)
            {
                problem = $"the root record is a {root.RecordType}, not a {ClassName} object";
                return null;
            }
            if (c.TypeName.FullName != ClassName)
            {
                problem = $"the root object is a {c.TypeName.FullName}, not a {ClassName}";
                return null;
            }
            var m = new MemberReader(c);
            var data = new PlayerData(null);
            foreach (var member in ProfileMember.All) m.Read(member, data);
            var clamped = ProfileRanges.Clamp(data);
            if (clamped != null) m.Note(clamped);
            problem = m.Notes;
            return data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with several exception types (end of stream, bad record, missing member...).
            problem = Excerpt(e.Message);
            return null;
        }
    }

    private static byte[] BuildPrefix()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // Serialization header: root object 1, header -1, version 1.0.
        w.Write((byte)0);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        // Library 2.
        w.Write((byte)12);
        w.Write(2);
        w.Write(LibraryName); // BinaryWriter writes the 7-bit length prefix the format uses
        // Class with members and types: object 1.
        w.Write((byte)5);
        w.Write(1);
        w.Write(ClassName);
        w.Write(ProfileMember.All.Length);
        foreach (var m in ProfileMember.All) w.Write(m.Name);
        foreach (var _ in ProfileMember.All) w.Write((byte)0); // primitive
        foreach (var m in ProfileMember.All) w.Write(m.FileType);
        w.Write(2); // library id
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] NewBuffer()
    {
        var b = new byte[Prefix.Length + ValuesLength + 1];
        Prefix.CopyTo(b, 0);
        return b;
    }

    private static int ComputeValuesLength()
    {
        int n = 0;
        foreach (var m in ProfileMember.All) n += m.Size;
        return n;
    }

    private static string Excerpt(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        return line.Length > 160 ? line[..160] + "..." : line;
    }

    /// <summary>Reads the members one by one; a member stored as null or as another kind keeps its default.</summary>
    private sealed class MemberReader(ClassRecord c)
    {
        private StringBuilder? _notes;

        public string Notes => _notes?.ToString() ?? "";

        public void Note(string item)
        {
            _notes ??= new StringBuilder();
            if (_notes.Length > 0) _notes.Append(", ");
            _notes.Append(item);
        }

        // A missing member is not a profile at all (the caller's decoder reports it); a present one of the wrong
        // shape is one bad value among good ones.
        private object? Raw(string name)
        {
            if (!c.HasMember(name)) throw new KeyNotFoundException($"member \"{name}\" is missing");
            return c.GetRawValue(name);
        }

        /// <summary>Takes the member's stored value into the record; one stored as null or as another kind keeps its default.</summary>
        public void Read(ProfileMember member, PlayerData d)
        {
            var found = Raw(member.Name);
            if (!member.TrySet(d, found))
                Note($"{member.Name} stored as {(found == null ? "null" : found is SerializationRecord r ? r.RecordType.ToString() : found.GetType().Name)} → {member.Text(d)}");
        }
    }
}
