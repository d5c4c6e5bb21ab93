using Hoseline.Game.Hazards;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Flow;

/// <summary>
/// The frame cap a player may choose (a battery saver): off, the game's own 60 frames a second, or capped at
/// <see cref="Capped"/>. The choice is kept in the settings; a run started with <c>--fps N</c> caps at N instead,
/// for that run only, until the player switches it.
/// </summary>
public static class FrameCap
{
    public const string SettingKey = "frameCap";
    /// <summary>The frame rate the setting caps at.</summary>
    public const int Capped = 30;
    /// <summary>No cap: the limiter's own "never sleeps" value.</summary>
    public const float Off = 9999f;

    /// <summary>The saved choice: the frames a second it caps at, or none.</summary>
    public static int? Saved
    {
        get
        {
            int n = SettingsStore.GetInt(SettingKey);
            return n >= 4 ? n : null;
        }
    }

    /// <summary>What a limiter starts with: the run's own cap when one was given, else the saved choice.</summary>
    public static float Start(int? launchCap) => launchCap ?? Saved ?? Off;

    /// <summary>Whether the limiter holds the frame rate below the game's own.</summary>
    public static bool IsOn(FrameRateLimiter? limiter) => limiter != null && limiter.MaxFrames < 60f;

    /// <summary>The settings switch: caps at <see cref="Capped"/> or lifts the cap, and keeps the choice.</summary>
    public static void Toggle(FrameRateLimiter limiter)
    {
        bool on = !IsOn(limiter);
        limiter.MaxFrames = on ? Capped : Off;
        if (on) SettingsStore.SetInt(SettingKey, Capped);
        else SettingsStore.DeleteKey(SettingKey);
    }
}
