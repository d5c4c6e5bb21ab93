using Hoseline.Desktop.Startup;
using Hoseline.Game.Replays;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop;

/// <summary>
/// The window's side of recording and replaying: while recording, the date clock moves once per frame (so the replay
/// can give the same dates back) and the recording is written when the window closes; while replaying, the recorded
/// player's files live in a scratch folder that goes afterwards.
/// </summary>
internal sealed class ReplaySession
{
    private ManualClock? _frameClock;
    private ReplayRecorder? _recorder;
    private string? _scratch;
    private string? _keptDataFolder;

    public ReplayPlayback? Playback { get; private set; }

    /// <summary>The recording asked for could not be written: the run fails, whatever else went well.</summary>
    public bool RecordingLost { get; private set; }
    public Replay? Replay { get; private set; }

    public void StartRecording(LaunchOptions options)
    {
        _frameClock = new ManualClock(DateTime.Now);
        GameClock.Current = _frameClock;
        _recorder = GameReplay.StartRecording(options.Seed, options.Level);
    }

    public void StopRecording() => _recorder = null;

    public void Play(Replay replay)
    {
        Replay = replay;
        _keptDataFolder = DataFolder.Path;
        _scratch = Path.Combine(Path.GetTempPath(), "hoseline-replay-" + Guid.NewGuid().ToString("N"));
        Playback = GameReplay.Prepare(replay, _scratch);
    }

    /// <summary>A new frame of a recorded game begins: the date clock moves to now.</summary>
    public void Tick()
    {
        if (_frameClock != null) _frameClock.Now = DateTime.Now;
    }

    /// <summary>Prints how the recorded or replayed game ended, for comparing a recording with its replay.</summary>
    public void ReportEnd()
    {
        if (_recorder != null || Playback != null) Console.WriteLine("end state " + GameReplay.EndStateHash());
    }

    /// <summary>Writes the recording (when there is one) and clears a replay's scratch folder.</summary>
    public void Finish(string? recordPath)
    {
        if (_recorder != null && recordPath != null)
        {
            try
            {
                _recorder.Replay.Save(recordPath);
                Log.Info($"replay of {_recorder.Replay.Frames.Count} frames saved to {recordPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the replay could not be written to {recordPath}: {e.Message}");
                RecordingLost = true;
            }
            _recorder = null;
        }
        if (_scratch != null)
        {
            DataFolder.Override(_keptDataFolder);
            try { Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _scratch = null;
        }
    }
}
