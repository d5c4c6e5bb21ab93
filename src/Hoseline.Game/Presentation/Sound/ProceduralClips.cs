using Hoseline.Platform.Audio;

namespace Hoseline.Game.Presentation.Sound;

/// <summary>
/// The game's sounds, synthesized so the game ships no audio files: 44.1 kHz mono floats, the same samples on every
/// run. A clip object costs nothing until something plays it; its samples are made then (or ahead of time on a
/// worker thread with <see cref="MakeAllInBackground"/>), so a game without a sound device never makes them.
/// </summary>
public static class ProceduralClips
{
    public const int SampleRate = Synth.SampleRate;

    /// <summary>
    /// One line per clip: its length, whether it loops, and the loudness it is mastered to. The loudness is the mix:
    /// the fire at full volume sits over the jet's hiss, which sits under the steps; interface clicks sit with the
    /// rewards, and the explosion is the loudest thing in the game. Sound sources play these at volume 1 unless the
    /// game moves the volume in play (the fire loop by distance).
    /// </summary>
    internal static readonly Recipe[] Recipes =
    [
        new("fire", 8f, -20f, ClipRecipes.Fire, Loop: true) { RandomStart = true, Ambience = true },
        new("fire-out", 1f, -24f, ClipRecipes.FireOut) { MaxVoices = 3, MinInterval = 0.08f, PitchSpread = 0.05f },
        new("water", 4f, -22f, ClipRecipes.WaterHiss, Loop: true) { RandomStart = true },
        new("water-pour", 4f, -24f, ClipRecipes.WaterPour, Loop: true) { RandomStart = true, Ambience = true },
        new("footsteps", 1.6f, -36f, ClipRecipes.Footsteps, Loop: true),
        new("tension", 8f, -23f, ClipRecipes.Tension, Loop: true) { RandomStart = true, Ambience = true },
        new("coin", 0.68f, -24f, ClipRecipes.Coin) { MaxVoices = 5, MinInterval = 0.035f, PitchSpread = 0.008f, BurstRise = 0.5f },
        new("upgrade", 1.25f, -18f, ClipRecipes.Upgrade),
        new("level-win", 2.5f, -11f, ClipRecipes.LevelWin),
        new("click", 0.16f, -22.5f, ClipRecipes.Click) { MaxVoices = 2 },
        new("refill", 0.45f, -21f, ClipRecipes.Bloop) { MaxVoices = 3, PitchSpread = 0.02f },
        new("explosion", 2.3f, -13f, ClipRecipes.Explosion) { MaxVoices = 4, PitchSpread = 0.06f },
        new("whoosh", 0.62f, -19f, ClipRecipes.Whoosh) { MaxVoices = 4, PitchSpread = 0.04f },
        new("thud", 0.5f, -21f, ClipRecipes.Thud) { MaxVoices = 4, PitchSpread = 0.04f },
        new("blob", 0.6f, -19f, ClipRecipes.Blob) { MaxVoices = 3, PitchSpread = 0.07f },
    ];

    private static readonly Dictionary<string, SoundClip> Cache = new();
    private static readonly object Gate = new();

    /// <summary>A burning loop: a roar with crackles and pops, eight seconds before it repeats.</summary>
    public static SoundClip Fire => Get("fire");
    /// <summary>A fire going out: a short steam hiss.</summary>
    public static SoundClip FireOut => Get("fire-out");
    /// <summary>The jet's hiss, a loop.</summary>
    public static SoundClip WaterHiss => Get("water");
    /// <summary>Water pouring from pipes, a lower and rounder loop.</summary>
    public static SoundClip WaterPour => Get("water-pour");
    /// <summary>Four steps, no two alike, a loop while the runner walks (its rate follows the runner's speed).</summary>
    public static SoundClip Footsteps => Get("footsteps");
    public static SoundClip Coin => Get("coin");
    public static SoundClip Explosion => Get("explosion");
    public static SoundClip LevelWin => Get("level-win");
    public static SoundClip ButtonClick => Get("click");
    /// <summary>One water unit gained at a refill point.</summary>
    public static SoundClip RefillBloop => Get("refill");
    /// <summary>A lighter's blast: a short rushing whoosh.</summary>
    public static SoundClip Whoosh => Get("whoosh");
    /// <summary>A bucket (or a lump of lava) landing.</summary>
    public static SoundClip Thud => Get("thud");
    /// <summary>The volcano's pulse: a thick bubble.</summary>
    public static SoundClip Blob => Get("blob");
    /// <summary>The boss level's tension loop: a low pulsing drone.</summary>
    public static SoundClip Tension => Get("tension");
    /// <summary>An upgrade bought: a rising two-note chime.</summary>
    public static SoundClip Upgrade => Get("upgrade");

    /// <summary>Every clip (their samples are made only when asked for).</summary>
    public static IReadOnlyList<SoundClip> All()
    {
        var all = new SoundClip[Recipes.Length];
        for (int i = 0; i < all.Length; i++) all[i] = Get(Recipes[i].Name);
        return all;
    }

    /// <summary>Starts making every clip's samples on worker threads, so the first play of each finds them ready.</summary>
    public static void MakeAllInBackground()
    {
        foreach (var c in All()) c.MakeInBackground();
    }

    private static SoundClip Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            var r = Array.Find(Recipes, x => x.Name == name) ?? throw new KeyNotFoundException(name);
            int count = Synth.Samples(r.Seconds);
            c = new SoundClip(r.Name, count, () => ClipMaster.Finish(r.Render(count), r.Loop, r.Loudness), SampleRate)
            {
                Loops = r.Loop,
                MaxVoices = r.MaxVoices,
                MinInterval = r.MinInterval,
                PitchSpread = r.PitchSpread,
                RandomStart = r.RandomStart,
                BurstRise = r.BurstRise,
                Ambience = r.Ambience,
            };
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>A clip's recipe: <see cref="Render"/> makes exactly the asked number of raw samples.</summary>
    internal sealed record Recipe(string Name, float Seconds, float Loudness, Func<int, float[]> Render, bool Loop = false)
    {
        public int MaxVoices { get; init; }
        public float MinInterval { get; init; }
        public float PitchSpread { get; init; }
        public bool RandomStart { get; init; }
        public float BurstRise { get; init; }
        public bool Ambience { get; init; }
    }
}
