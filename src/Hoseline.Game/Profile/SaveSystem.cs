using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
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

    // Member names and primitive type codes in file order (8: 32-bit integer, 11: 32-bit float, 1: boolean).
    internal static readonly (string Name, byte Type)[] Members =
    {
        ("waterStrengthLevel", 8), ("stackHeightLevel", 8), ("fireShrinkSpeed", 11), ("fireExpansionSpeed", 11),
        ("waterThikness", 11), ("level", 8), ("highscore", 8), ("coins", 8), ("maxEnergy", 11), ("energyFillrate", 11),
        ("maxSpeed", 11), ("acceleration", 11), ("deceleration", 11), ("vibration", 1), ("tutorialPlayed", 1),
        ("failCounter", 8),
    };

    private static readonly byte[] Prefix = BuildPrefix();
    private static readonly int ValuesLength = ComputeValuesLength();
    private static readonly byte[] Buffer = NewBuffer();
    private static string? _pathFolder;
    private static string? _path;
    private static bool _writeFailing;

    /// <summary>The save file's full path in the data folder.</summary>
    public static string SavePath
    {
        get
        {
            var folder = DataFolder.Path;
            if (!ReferenceEquals(folder, _pathFolder) || _path == null)
            {
                _path = DataFolder.File(FileName);
                _pathFolder = folder;
            }
            return _path;
        }
    }

    /// <summary>Writes the profile. A failed write is logged once and leaves the profile in memory as it is.</summary>
    public static void SavePlayer(Player? player) => Save(new PlayerData(player));

    /// <summary>Writes <paramref name="data"/>; false (and one log line) when the file could not be written.</summary>
    internal static bool Save(PlayerData data)
    {
        var bytes = Encode(data);
        try
        {
            AtomicFile.WriteAllBytes(SavePath, bytes);
            _writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Saves come with every coin: say it once per run of failures, not once per coin.
            if (!_writeFailing) Log.Warn($"save: could not write {FileName} ({e.Message}); progress is kept in memory and saved again at the next change");
            _writeFailing = true;
            return false;
        }
    }

    /// <summary>
    /// Reads the profile record. A missing file is first created with the defaults. An existing file that is not a
    /// readable PlayerData record is moved aside and nothing comes back.
    /// </summary>
    public static PlayerData? LoadPlayer()
    {
        var path = SavePath;
        if (!File.Exists(path))
        {
            if (!Save(new PlayerData(null))) return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"save: could not read {FileName} ({e.Message}); playing with a fresh profile");
            return null;
        }
        var data = Decode(bytes, out var problem);
        if (data != null) return data;
        var aside = AtomicFile.KeepAside(path);
        Log.Warn($"save: {FileName} is unreadable ({problem}); kept as {(aside != null ? Path.GetFileName(aside) : "(could not move it)")}, starting with a fresh profile");
        return null;
    }

    /// <summary>The file's bytes for a record. The returned span is a shared buffer, valid until the next call.</summary>
    internal static ReadOnlySpan<byte> Encode(PlayerData d)
    {
        var b = Buffer;
        int at = Prefix.Length;
        PutInt(b, ref at, d.waterStrengthLevel);
        PutInt(b, ref at, d.stackHeightLevel);
        PutFloat(b, ref at, d.fireShrinkSpeed);
        PutFloat(b, ref at, d.fireExpansionSpeed);
        PutFloat(b, ref at, d.waterThikness);
        PutInt(b, ref at, d.level);
        PutInt(b, ref at, d.highscore);
        PutInt(b, ref at, d.coins);
        PutFloat(b, ref at, d.maxEnergy);
        PutFloat(b, ref at, d.energyFillrate);
        PutFloat(b, ref at, d.maxSpeed);
        PutFloat(b, ref at, d.acceleration);
        PutFloat(b, ref at, d.deceleration);
        b[at++] = d.vibration ? (byte)1 : (byte)0;
        b[at++] = d.tutorialPlayed ? (byte)1 : (byte)0;
        PutInt(b, ref at, d.failCounter);
        b[at++] = 11; // message end
        return b.AsSpan(0, at);
    }

    /// <summary>Reads a record from the file's bytes; null with the reason when they are not a PlayerData record.</summary>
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
            return new PlayerData(null)
            {
                waterStrengthLevel = c.GetInt32("waterStrengthLevel"),
                stackHeightLevel = c.GetInt32("stackHeightLevel"),
                fireShrinkSpeed = c.GetSingle("fireShrinkSpeed"),
                fireExpansionSpeed = c.GetSingle("fireExpansionSpeed"),
                waterThikness = c.GetSingle("waterThikness"),
                level = c.GetInt32("level"),
                highscore = c.GetInt32("highscore"),
                coins = c.GetInt32("coins"),
                maxEnergy = c.GetSingle("maxEnergy"),
                energyFillrate = c.GetSingle("energyFillrate"),
                maxSpeed = c.GetSingle("maxSpeed"),
                acceleration = c.GetSingle("acceleration"),
                deceleration = c.GetSingle("deceleration"),
                vibration = c.GetBoolean("vibration"),
                tutorialPlayed = c.GetBoolean("tutorialPlayed"),
                failCounter = c.GetInt32("failCounter"),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with several exception types (end of stream, bad record, missing member...).
            problem = e.Message;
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
        w.Write(Members.Length);
        foreach (var m in Members) w.Write(m.Name);
        foreach (var _ in Members) w.Write((byte)0); // primitive
        foreach (var m in Members) w.Write(m.Type);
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
        foreach (var m in Members) n += m.Type == 1 ? 1 : 4;
        return n;
    }

    private static void PutInt(byte[] b, ref int at, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        at += 4;
    }

    private static void PutFloat(byte[] b, ref int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        at += 4;
    }
}
