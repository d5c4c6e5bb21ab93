using System.Globalization;
using Hoseline.Game.Flow;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// Times each level as it is played, for a designer checking pacing from the command line: from the start of
/// play to the win (no fire left) and on to the finish line, or to the loss. Each end gives one line
/// (<see cref="OnReport"/>). Dispose it to stop listening.
/// </summary>
public sealed class LevelTimer : IDisposable
{
    private readonly string _level;
    private double _started = -1, _won = -1;

    /// <summary>Called with one line when a level ends: lost, or won and walked to the finish line.</summary>
    public event Action<string>? OnReport;

    public LevelTimer(string level)
    {
        _level = level;
        GameManager.OnLevelStart += Started;
        GameManager.OnLevelWin += Won;
        GameManager.OnLevelFail += Failed;
        GameManager.OnNextLevel += Finished;
    }

    public void Dispose()
    {
        GameManager.OnLevelStart -= Started;
        GameManager.OnLevelWin -= Won;
        GameManager.OnLevelFail -= Failed;
        GameManager.OnNextLevel -= Finished;
    }

    private void Started()
    {
        _started = GameTime.Time;
        _won = -1;
    }

    private void Won() => _won = GameTime.Time;

    private void Failed()
    {
        if (_started < 0) return;
        Report($"{_level}: lost after {Seconds(GameTime.Time - _started)} s");
        _started = -1;
    }

    private void Finished()
    {
        if (_started < 0 || _won < 0) return;
        Report($"{_level}: won, fires out after {Seconds(_won - _started)} s, finish line after {Seconds(GameTime.Time - _started)} s");
        _started = -1;
    }

    private void Report(string line) => OnReport?.Invoke(line);

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);
}
