using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hoseline.Game.Profile;

/// <summary>The flat record that travels through the save file, members in file order.</summary>
[Serializable]
public sealed class PlayerData
{
    /// <summary>
    /// Initial values double as the fallback for unusable saved values, so they must lie inside
    /// ProfileRanges: a stored level of -3 becomes 1.
    /// </summary>
    public int waterStrengthLevel = 1;
    public int stackHeightLevel = 1;
    public float fireShrinkSpeed = 10f;
    public float fireExpansionSpeed = 1f;
    public float waterThikness = 1f;
    public int level = 1;
    public int highscore;
    public int coins;
    /// <summary>
    /// From here to deceleration no range is checked on load; a stored float comes back as it is.
    /// </summary>
    public float maxEnergy;
    public float energyFillrate;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public bool vibration = true;
    public bool tutorialPlayed;
    public int failCounter;

    /// <summary>Copies a profile, or takes the defaults when there is none.</summary>
    public PlayerData(Player? player)
    {
        if (player == null) return;
        foreach (var m in ProfileMember.All) m.Take(player, this);
    }

    internal void CopyTo(Player p)
    {
        foreach (var m in ProfileMember.All) m.Give(this, p);
    }
}

internal delegate ref T FieldOf<in TOwner, T>(TOwner owner);

/// <summary>
/// One member of the profile: its name and value kind in the save file, where the record and the profile hold it,
/// and the values a stored file may give it. The list is the one place that says what a profile is: the record's
/// copies, the save file's layout, its reading and the ranges all go through it.
/// </summary>
internal abstract class ProfileMember(string name, byte fileType)
{
    /// <summary>The members in file order.</summary>
    public static readonly ProfileMember[] All =
    {
        Int("waterStrengthLevel", d => ref d.waterStrengthLevel, p => ref p.waterStrengthLevel, 1, ProfileRanges.MaxUpgradeLevel),
        Int("stackHeightLevel", d => ref d.stackHeightLevel, p => ref p.stackHeightLevel, 1, ProfileRanges.MaxUpgradeLevel),
        // Generous around what the upgrades reach (shrink 10-26, thickness 0.5-4, expansion 1-2.5), but finite,
        // positive where a zero would stall the game, and small enough for the shapes they size.
        Float("fireShrinkSpeed", d => ref d.fireShrinkSpeed, p => ref p.fireShrinkSpeed, 0.01f, 1000f),
        Float("fireExpansionSpeed", d => ref d.fireExpansionSpeed, p => ref p.fireExpansionSpeed, 0f, 100f),
        Float("waterThikness", d => ref d.waterThikness, p => ref p.waterThikness, 0.01f, 100f),
        Int("level", d => ref d.level, p => ref p.level, 1, ProfileRanges.MaxLevel),
        Int("highscore", d => ref d.highscore, p => ref p.highscore, 0, ProfileRanges.MaxCount),
        // A balance below zero is something the game itself can reach (a charge larger than the balance); only
        // the values near the wrap are refused.
        Int("coins", d => ref d.coins, p => ref p.coins, -ProfileRanges.MaxCount, ProfileRanges.MaxCount),
        // No operation reads these: whatever was stored is kept.
        Float("maxEnergy", d => ref d.maxEnergy, p => ref p.maxEnergy),
        Float("energyFillrate", d => ref d.energyFillrate, p => ref p.energyFillrate),
        Float("maxSpeed", d => ref d.maxSpeed, p => ref p.maxSpeed),
        Float("acceleration", d => ref d.acceleration, p => ref p.acceleration),
        Float("deceleration", d => ref d.deceleration, p => ref p.deceleration),
        Flag("vibration", d => ref d.vibration, p => ref p.vibration),
        Flag("tutorialPlayed", d => ref d.tutorialPlayed, p => ref p.tutorialPlayed),
        Int("failCounter", d => ref d.failCounter, p => ref p.failCounter, 0, ProfileRanges.MaxCount),
    };

    /// <summary>The member's name in the file: fixed by the files already stored, whatever the fields are called.</summary>
    public string Name => name;

    /// <summary>The file's primitive type code (8: 32-bit integer, 11: 32-bit float, 1: boolean).</summary>
    public byte FileType => fileType;

    /// <summary>How many bytes the value takes in the file.</summary>
    public abstract int Size { get; }

    public abstract void Take(Player from, PlayerData to);

    public abstract void Give(PlayerData from, Player to);

    /// <summary>Writes the record's value at <paramref name="at"/>, little-endian as the file is, and moves past it.</summary>
    public abstract void Write(PlayerData d, Span<byte> into, ref int at);

    /// <summary>Takes a stored value into the record; false (the record keeps what it holds) when it is of another kind.</summary>
    public abstract bool TrySet(PlayerData d, object? stored);

    /// <summary>The record's value as a message shows it.</summary>
    public abstract string Text(PlayerData d);

    /// <summary>
    /// Puts the record's value back to <paramref name="defaults"/>' when it lies outside the range (NaN always
    /// does); returns "name value → default", or null when it was in range.
    /// </summary>
    public abstract string? Clamp(PlayerData d, PlayerData defaults);

    private static Member<int> Int(string name, FieldOf<PlayerData, int> record, FieldOf<Player, int> profile, int min, int max) =>
        new Member<int>(name, 8, record, profile, (min, max));

    private static Member<float> Float(string name, FieldOf<PlayerData, float> record, FieldOf<Player, float> profile, float min, float max) =>
        new Member<float>(name, 11, record, profile, (min, max));

    private static Member<float> Float(string name, FieldOf<PlayerData, float> record, FieldOf<Player, float> profile) =>
        new Member<float>(name, 11, record, profile, null);

    private static Member<bool> Flag(string name, FieldOf<PlayerData, bool> record, FieldOf<Player, bool> profile) =>
        new Member<bool>(name, 1, record, profile, null);

    private sealed class Member<T>(string name, byte fileType, FieldOf<PlayerData, T> record, FieldOf<Player, T> profile, (T Min, T Max)? range)
        : ProfileMember(name, fileType) where T : unmanaged, IComparable<T>
    {
        public override int Size => Unsafe.SizeOf<T>();

        public override void Take(Player from, PlayerData to) => record(to) = profile(from);

        public override void Give(PlayerData from, Player to) => profile(to) = record(from);

        public override void Write(PlayerData d, Span<byte> into, ref int at)
        {
            var bytes = into.Slice(at, Size);
            MemoryMarshal.Write(bytes, in record(d));
            if (!BitConverter.IsLittleEndian) bytes.Reverse();
            at += bytes.Length;
        }

        public override bool TrySet(PlayerData d, object? stored)
        {
            if (stored is not T v) return false;
            record(d) = v;
            return true;
        }

        public override string Text(PlayerData d) => Convert.ToString(record(d), CultureInfo.InvariantCulture)!;

        public override string? Clamp(PlayerData d, PlayerData defaults)
        {
            if (range is not var (min, max)) return null;
            // A float NaN compares below every number, so it is out of every range.
            var v = record(d);
            if (v.CompareTo(min) >= 0 && v.CompareTo(max) <= 0) return null;
            var was = Text(d);
            record(d) = record(defaults);
            return $"{Name} {was} → {Text(d)}";
        }
    }
}
