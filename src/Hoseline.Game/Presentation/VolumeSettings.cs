using Hoseline.Platform.Audio;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Presentation;

/// <summary>The three volume levels a player sets, kept in the settings store.</summary>
public enum VolumeKind { Master, Effects, Ambience }

/// <summary>
/// Reads the player's volume levels from the settings store and puts them in force; a change is saved at once.
/// A level missing, or stored as something that is not a level (a damaged or hand-edited file), counts as full.
/// </summary>
public static class VolumeSettings
{
    public static string Key(VolumeKind kind) => "Volume" + kind;

    public static void Load()
    {
        foreach (var kind in (ReadOnlySpan<VolumeKind>)[VolumeKind.Master, VolumeKind.Effects, VolumeKind.Ambience])
            Apply(kind, Stored(kind));
    }

    public static float Get(VolumeKind kind) => kind switch
    {
        VolumeKind.Master => AudioLevels.master,
        VolumeKind.Effects => AudioLevels.effects,
        _ => AudioLevels.ambience,
    };

    /// <summary>Puts a level in force; <paramref name="save"/> writes it too (a slider saves when let go, not on every drag).</summary>
    public static void Set(VolumeKind kind, float level, bool save = true)
    {
        Apply(kind, level);
        if (save) SettingsStore.SetFloat(Key(kind), Get(kind));
    }

    private static float Stored(VolumeKind kind)
    {
        float v = SettingsStore.GetFloat(Key(kind), 1f);
        return float.IsFinite(v) && v is >= 0f and <= 1f ? v : 1f;
    }

    private static void Apply(VolumeKind kind, float level)
    {
        switch (kind)
        {
            case VolumeKind.Master: AudioLevels.master = level; break;
            case VolumeKind.Effects: AudioLevels.effects = level; break;
            default: AudioLevels.ambience = level; break;
        }
    }
}
