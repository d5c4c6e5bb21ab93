using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// The built-in player plays the catalogue over and over, headless: each level as a player meets it, with the
/// upgrades it buys and the retries a loss brings. After every level it writes down what the game holds (managed
/// memory, scene objects, behaviours, colliders, sequences, templates) so that growth from level to level shows.
/// </summary>
public sealed class SoakRun
{
    /// <summary>One level played: how it ended and what was alive when its next level had been built.</summary>
    public readonly record struct LevelRecord(
        int Cycle, int Index, string Level, string Outcome, double GameSeconds, double RealMilliseconds, double WorstFrameMilliseconds,
        long ManagedBytes, int Objects, int Behaviours, int Colliders, int Sequences, int Templates, string Phases);

    private readonly HeadlessHost _host;
    private readonly AutoplayPlayer _player = new();
    private readonly List<LevelRecord> _records = new();
    private MainScene? _main;
    private bool? _outcome;

    public SoakRun(HeadlessHost host) => _host = host;

    /// <summary>The built-in player at the controls.</summary>
    public AutoplayPlayer Player => _player;

    /// <summary>Keep every level's record in <see cref="Records"/> (off for long runs, which read them from <see cref="OnLevel"/>).</summary>
    public bool KeepRecords { get; set; } = true;

    /// <summary>Every level played so far, in order (when <see cref="KeepRecords"/> is set).</summary>
    public IReadOnlyList<LevelRecord> Records => _records;

    /// <summary>The most game seconds one attempt at a level may take before it counts as stalled.</summary>
    public float LevelBound { get; set; } = 240f;

    /// <summary>Force a full collection before measuring memory (exact figures; costs a few milliseconds a level).</summary>
    public bool CollectBeforeMeasuring { get; set; } = true;

    /// <summary>Called after every frame with its real milliseconds (frame-time statistics).</summary>
    public Action<double>? OnFrame { get; set; }

    /// <summary>Called after each level with its record (progress output).</summary>
    public Action<LevelRecord>? OnLevel { get; set; }

    /// <summary>The number of levels in one pass over the catalogue (the tutorial once, then the regular levels).</summary>
    public int LevelsPerCycle => _main?.Catalogue.levels.Count ?? 0;

    /// <summary>Builds the game and plays <paramref name="cycles"/> passes over the regular levels (after the tutorial).</summary>
    public void Play(int cycles)
    {
        _main = MainScene.Build();
        GameInput.Backend = _player;
        GameManager.OnLevelWin += Won;
        GameManager.OnLevelFail += Lost;
        try
        {
            _host.Frame();
            PlayLevel(0, 0); // the tutorial
            for (int c = 1; c <= cycles; c++)
                for (int i = 0; i < LevelsPerCycle; i++)
                    PlayLevel(c, i);
        }
        finally
        {
            GameManager.OnLevelWin -= Won;
            GameManager.OnLevelFail -= Lost;
        }
    }

    private void Won() => _outcome ??= true;
    private void Lost() => _outcome ??= false;

    private void PlayLevel(int cycle, int index)
    {
        var name = LevelPrefabs.Instance?.currentLevel?.Name ?? "?";
        double start = GameTime.Time;
        long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        double worst = 0;
        var phases = new List<AutoplayPhase>();
        string outcome = "stalled";
        // A loss is retried from the game-over page, as a player would, until the level is won or time runs out.
        int losses = 0;
        bool finished = false;
        while (GameTime.Time - start < LevelBound)
        {
            _outcome = null;
            while (_outcome == null && GameTime.Time - start < LevelBound) Step(ref worst, phases);
            if (_outcome == true)
            {
                // The finish line builds the next level.
                int built = 0;
                GameDelegate next = () => built++;
                GameManager.OnNextLevel += next;
                try
                {
                    while (built == 0 && GameTime.Time - start < LevelBound) Step(ref worst, phases);
                }
                finally
                {
                    GameManager.OnNextLevel -= next;
                }
                finished = built > 0;
                outcome = finished ? (losses == 0 ? "won" : $"won after {losses} loss{(losses > 1 ? "es" : "")}") : "never reached the finish line";
                break;
            }
            if (_outcome == false) losses++;
        }
        if (!finished && outcome == "stalled" && losses > 0) outcome = $"stalled after {losses} loss{(losses > 1 ? "es" : "")}";
        Step(ref worst, phases);
        var record = Measure(cycle, index, name, outcome, GameTime.Time - start, System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds, worst, phases);
        if (KeepRecords) _records.Add(record);
        OnLevel?.Invoke(record);
    }

    private void Step(ref double worst, List<AutoplayPhase> phases)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Frame();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (ms > worst) worst = ms;
        OnFrame?.Invoke(ms);
        if (phases.Count == 0 || phases[^1] != _player.Phase)
        {
            phases.Add(_player.Phase);
            if (phases.Count > 40) phases.RemoveAt(0);
        }
    }

    private LevelRecord Measure(int cycle, int index, string name, string outcome, double seconds, double realMs, double worst, List<AutoplayPhase> phases)
    {
        if (CollectBeforeMeasuring)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        var scene = Scene.Active;
        return new LevelRecord(cycle, index, name, outcome, seconds, realMs, worst, GC.GetTotalMemory(false),
            scene.Objects.Count, scene.BehaviourCount, scene.Physics.ColliderCount, scene.SequenceCount,
            Engine.Context.TemplateHolder.Objects.Count,
            // Kept for the levels that went wrong only: a long run must not grow by its own notes.
            outcome == "won" ? "" : string.Join(" > ", phases.TakeLast(12)));
    }
}
