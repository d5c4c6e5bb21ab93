using System.Numerics;
using System.Security.Cryptography;
using Hoseline.Game.Character;
using Hoseline.Game.Levels;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Replays;

/// <summary>
/// Recording and replaying the game: what a replay must carry to give the same game again (the seed, the date, the level
/// file played, the player's save and settings), playing one back without a window, and the end-state hash that says
/// two games ended the same.
/// </summary>
public static class GameReplay
{
    /// <summary>The files of the data folder that change how a game plays.</summary>
    public static readonly string[] PlayerFiles = [SaveSystem.FileName, SettingsStore.FileName];

    /// <summary>
    /// The start of a replay of a game about to be built in the running engine: its seed, the date clock now, the level file
    /// (null: the shipped catalogue; <paramref name="levelText"/> when the level was not read from a file) and the player's
    /// files as they are in the data folder now.
    /// </summary>
    public static Replay Header(int seed, string? levelFile = null, string? levelText = null, string? levelName = null)
    {
        var r = new Replay { Seed = seed, StartClockTicks = GameClock.Now.Ticks };
        if (levelFile != null || levelText != null)
        {
            r.LevelName = levelName ?? Path.GetFileName(levelFile) ?? "level.json";
            if (!Replay.IsPlainFileName(r.LevelName)) r.LevelName = "level.json";
            r.LevelText = levelText ?? File.ReadAllText(levelFile!);
        }
        foreach (var name in PlayerFiles)
        {
            try
            {
                if (DataFolder.Exists(name)) r.Files[name] = File.ReadAllBytes(DataFolder.File(name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read now will not be read by the game either.
            }
        }
        return r;
    }

    /// <summary>Starts recording the running game; call before the main scene is built.</summary>
    public static ReplayRecorder StartRecording(int seed, string? levelFile = null, string? levelText = null, string? levelName = null)
    {
        var recorder = new ReplayRecorder(Header(seed, levelFile, levelText, levelName));
        recorder.Attach();
        return recorder;
    }

    /// <summary>
    /// Checks the level a replay carries as the game will load it, before anything starts: a level that does not load
    /// throws <see cref="LevelFileException"/> naming the replay and the level, as the level file itself would be named.
    /// </summary>
    public static void CheckLevel(Replay replay, string replayFile)
    {
        if (replay.LevelName == null) return;
        var shown = $"{replayFile}: {replay.LevelName}";
        var text = replay.LevelText ?? "";
        if (System.Text.Encoding.UTF8.GetByteCount(text) > LevelText.MaxBytes)
            throw new LevelFileException(shown, $"holds more than {LevelText.MaxBytes / (1024 * 1024)} MB; a level file may hold at most that");
        TemplateRegistry.EnsureSources();
        // Checked before the replay's game starts: the level's templates are built in a game of their own.
        Engine.InScratchGame(() => LevelFile.Parse(text, shown));
    }

    /// <summary>
    /// Sets the running engine up to replay <paramref name="replay"/>: a fresh engine with its seed, <paramref name="scratch"/>
    /// as the data folder holding the recorded player's files, the recorded date, and the main scene built as it was.
    /// </summary>
    public static ReplayPlayback Prepare(Replay replay, string scratch)
    {
        Engine.Reset(replay.Seed);
        Directory.CreateDirectory(scratch);
        foreach (var (name, bytes) in replay.Files) File.WriteAllBytes(Path.Combine(scratch, name), bytes);
        DataFolder.Override(scratch);
        var playback = new ReplayPlayback(replay);
        if (replay.BuiltInPlayer) playback.PlayedBy = Autoplay.AutoplayPlayer.PlayingBack(playback);
        playback.Install();
        string? level = null;
        if (replay.LevelName != null)
        {
            var levelDir = Path.Combine(scratch, "level");
            Directory.CreateDirectory(levelDir);
            level = Path.Combine(levelDir, replay.LevelName);
            File.WriteAllText(level, replay.LevelText ?? "");
        }
        MainScene.Build(new GameLaunchOptions { LevelFile = level });
        return playback;
    }

    /// <summary>Plays <paramref name="replay"/> without a window in a scratch data folder and returns its end-state hash.</summary>
    public static string PlayHeadless(Replay replay)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "hoseline-replay-" + Guid.NewGuid().ToString("N"));
        var keepFolder = DataFolder.Path;
        try
        {
            var playback = Prepare(replay, scratch);
            playback.PlayToEnd(quit: false);
            return EndStateHash();
        }
        finally
        {
            Engine.Reset();
            DataFolder.Override(keepFolder);
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A hash of how the running game stands: the runner's pose, every burning fire's place and size (in creation order),
    /// the coins, the game time and the frame count. Two games that ended alike give the same hash.
    /// </summary>
    public static string EndStateHash()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buf = new byte[8];
        void Float(float v) { BitConverter.TryWriteBytes(buf, v); sha.AppendData(buf, 0, 4); }
        void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        void Long(long v) { BitConverter.TryWriteBytes(buf, v); sha.AppendData(buf); }

        var rig = RunnerSceneSetup.Current;
        if (rig != null && !rig.Root.IsDestroyed)
        {
            Vector(rig.Root.Position);
            var q = rig.Root.Rotation;
            Float(q.X); Float(q.Y); Float(q.Z); Float(q.W);
            var m = rig.Model.Rotation;
            Float(m.X); Float(m.Y); Float(m.Z); Float(m.W);
        }
        var fires = Platform.Scene.Scene.Active.FindAll<Fire.Fire>();
        Long(fires.Count);
        foreach (var f in fires)
        {
            Vector(f.SceneObject.Position);
            Vector(f.fire?.LocalScale ?? Vector3.Zero);
        }
        Long(MainScene.Current?.Player.coins ?? -1);
        BitConverter.TryWriteBytes(buf, GameTime.Time);
        sha.AppendData(buf);
        Long(GameTime.FrameCount);
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
