using System.Diagnostics;
using System.Globalization;
using Hoseline.Game.Flow;

namespace Hoseline.Desktop;

/// <summary>
/// Times every frame the window shows (from one frame's end to the next: what the player sees, pacing included) and
/// sums them up per level: frames, median, 99th percentile, worst, frames over 16.7 ms, and the collections that ran
/// with their pauses. The times go into a preallocated histogram and ring, so a frame costs no allocation; the lines
/// are made only when a level ends.
/// </summary>
internal sealed class FrameReport : IDisposable
{
    /// <summary>A frame longer than this misses the 60 Hz refresh.</summary>
    public const double Budget = 16.7;

    // 0.01 ms steps up to 100 ms (longer frames count in the last step; their worst is kept exactly).
    private const int Steps = 10_000;
    private const double Step = 0.01;

    /// <summary>How many of the latest frames the overlay shows.</summary>
    public const int RecentCount = 120;

    private readonly int[] _level = new int[Steps + 1];
    private readonly int[] _all = new int[Steps + 1];
    private readonly float[] _recent = new float[RecentCount];
    private int _recentHead;
    private long _recentTotal;
    private readonly Summary _levelSum = new(), _allSum = new();
    private readonly List<string> _unprinted = new();
    private readonly string? _levelFile;
    private readonly bool _printEach;
    private string _label = "start", _name = "";
    private int _again;
    private bool _levelChanged;
    private long _last, _drawBegan, _drawEnded;
    private int _frame;
    // What the frame now ending began with, to tell what ran in it.
    private long _jitAtStart;
    private int _gen0AtStart, _gen1AtStart, _gen2AtStart;
    private TimeSpan _pausedAtStart;
    private bool _builtInFrame, _trimmedInFrame;
    private readonly SlowFrame[] _slow = new SlowFrame[SlowKept];
    private int _slowCount;

    /// <summary>How many of a level's frames over budget are told one by one (the rest are only counted).</summary>
    public const int SlowKept = 40;

    private struct SlowFrame
    {
        public int Frame, Gen0, Gen1, Gen2;
        public long Jit;
        public double Ms, UpdateMs, DrawMs, WaitMs, PausedMs;
        public bool Built, Trimmed;
    }

    /// <summary>Picture scale the frames were drawn at, and why (said in the report).</summary>
    public string Scale { get; set; } = "";

    /// <summary>
    /// Starts timing. With <paramref name="printEach"/> (--autoplay) each level's line is printed as the next level is
    /// built; the rest wait for <see cref="Print"/>. Levels of a --level run are named by their file.
    /// </summary>
    public FrameReport(string? levelFile, bool printEach)
    {
        _levelFile = levelFile is null ? null : Path.GetFileName(levelFile);
        _printEach = printEach;
        GameManager.OnPrepareLevel += LevelPrepared;
        _levelSum.Begin();
        _allSum.Begin();
    }

    public void Dispose() => GameManager.OnPrepareLevel -= LevelPrepared;

    // A level is built (or built again) inside a frame: that frame is the new level's first, as it pays for its building.
    private void LevelPrepared() => _levelChanged = _builtInFrame = true;

    /// <summary>The loop starts (or comes back from a minimized window): the next frame is timed from here.</summary>
    public void Restart()
    {
        _last = Stopwatch.GetTimestamp();
        MarkStart();
    }

    /// <summary>The C library's free memory was handed back in this frame (see NativeHeapTrim).</summary>
    public void NativeTrimmed() => _trimmedInFrame = true;

    /// <summary><paramref name="draw"/>, noting when it begins: the frame's game update is done by then.</summary>
    public Action Timed(Action draw) => () =>
    {
        _drawBegan = Stopwatch.GetTimestamp();
        draw();
        _drawEnded = Stopwatch.GetTimestamp();
    };

    private void MarkStart()
    {
        _jitAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        _gen0AtStart = GC.CollectionCount(0);
        _gen1AtStart = GC.CollectionCount(1);
        _gen2AtStart = GC.CollectionCount(2);
        _pausedAtStart = GC.GetTotalPauseDuration();
        _builtInFrame = _trimmedInFrame = false;
        _drawBegan = _drawEnded = 0;
    }

    /// <summary>One frame ended (just after it was presented).</summary>
    public void FrameShown()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = _last == 0 ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        bool timed = _last != 0;
        long began = _last;
        _last = now;
        _frame++;
        if (_levelChanged)
        {
            _levelChanged = false;
            EndLevel();
            var label = _levelFile ?? (GameManager.Instance is { } gm ? "level " + gm.player.level.ToString(CultureInfo.InvariantCulture) : "level");
            // A level built again (after a loss, or the menu's fresh build of it) is counted apart, and said so.
            _again = label == _name ? _again + 1 : 1;
            _name = label;
            _label = _again == 1 ? label : string.Create(CultureInfo.InvariantCulture, $"{label} (build {_again})");
        }
        if (timed && ms > Budget) KeepSlow(ms, began);
        MarkStart();
        if (!timed) return;
        int step = Math.Min((int)(ms / Step), Steps);
        _level[step]++;
        _all[step]++;
        _levelSum.Add(ms);
        _allSum.Add(ms);
        _recent[_recentHead] = (float)ms;
        _recentHead = (_recentHead + 1) % RecentCount;
        _recentTotal++;
    }

    // A frame over budget is kept with what ran in it: a level built, collections and their pause, methods compiled.
    private void KeepSlow(double ms, long began)
    {
        int slot = _slowCount++;
        if (slot >= SlowKept) return;
        int g0 = GC.CollectionCount(0) - _gen0AtStart, g1 = GC.CollectionCount(1) - _gen1AtStart, g2 = GC.CollectionCount(2) - _gen2AtStart;
        double update = _drawBegan > began ? Stopwatch.GetElapsedTime(began, _drawBegan).TotalMilliseconds : ms;
        double drawing = _drawEnded > _drawBegan && _drawBegan > began ? Stopwatch.GetElapsedTime(_drawBegan, _drawEnded).TotalMilliseconds : 0;
        _slow[slot] = new SlowFrame
        {
            Frame = _frame, Ms = ms, UpdateMs = update, DrawMs = drawing, WaitMs = ms - update - drawing, Built = _builtInFrame, Trimmed = _trimmedInFrame,
            Jit = System.Runtime.JitInfo.GetCompiledMethodCount() - _jitAtStart,
            Gen0 = g0 - g1, Gen1 = g1 - g2, Gen2 = g2,
            PausedMs = (GC.GetTotalPauseDuration() - _pausedAtStart).TotalMilliseconds,
        };
    }

    /// <summary>The latest frame times in ms, oldest first, into <paramref name="into"/>; how many there were.</summary>
    public int Recent(Span<float> into)
    {
        int n = (int)Math.Min(_recentTotal, Math.Min(RecentCount, into.Length));
        for (int i = 0; i < n; i++) into[i] = _recent[(_recentHead - n + i + RecentCount) % RecentCount];
        return n;
    }

    /// <summary>Prints the levels not printed yet and all of the run (as the run ends).</summary>
    public void Print(TextWriter to)
    {
        EndLevel();
        to.WriteLine($"frame report (drawn at {Scale}):");
        foreach (var line in _unprinted) to.WriteLine("  " + line);
        _unprinted.Clear();
        to.WriteLine("  " + Line("all", _all, _allSum));
    }

    private void EndLevel()
    {
        if (_levelSum.Frames > 0)
        {
            var line = Line(_label, _level, _levelSum);
            if (_printEach) Console.WriteLine("frames " + line);
            else _unprinted.Add(line);
            for (int i = 0; i < Math.Min(_slowCount, SlowKept); i++)
            {
                var slow = "  " + SlowLine(_slow[i]);
                if (_printEach) Console.WriteLine("frames " + slow);
                else _unprinted.Add(slow);
            }
            var memory = MemoryLine();
            if (_printEach) Console.WriteLine("frames " + memory);
            else _unprinted.Add(memory);
            if (_slowCount > SlowKept)
            {
                var more = string.Create(CultureInfo.InvariantCulture, $"  and {_slowCount - SlowKept} more over {Budget} ms");
                if (_printEach) Console.WriteLine("frames " + more);
                else _unprinted.Add(more);
            }
        }
        Array.Clear(_level);
        _levelSum.Begin();
        _slowCount = 0;
    }

    // What the process holds as the level ends: the managed heap (live after the last collection, and committed)
    // against the whole process, whose rest is the native side (the window library, the graphics driver, sound).
    private static string MemoryLine()
    {
        var info = GC.GetGCMemoryInfo();
        const double MB = 1024.0 * 1024.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"  memory: managed heap {info.HeapSizeBytes / MB:0.0} MB (committed {info.TotalCommittedBytes / MB:0.0} MB), process {Environment.WorkingSet / MB:0.0} MB");
    }

    private static string SlowLine(in SlowFrame f)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"over: frame {f.Frame} {f.Ms:0.00} ms (update {f.UpdateMs:0.00}, drawing {f.DrawMs:0.00}, rest {f.WaitMs:0.00})");
        if (f.Built) sb.Append("; level built");
        if (f.Trimmed) sb.Append("; native memory trimmed");
        int gcs = f.Gen0 + f.Gen1 + f.Gen2;
        if (gcs > 0) sb.Append(CultureInfo.InvariantCulture, $"; {gcs} collections (gen0 {f.Gen0}, gen1 {f.Gen1}, gen2 {f.Gen2}) paused {f.PausedMs:0.0} ms");
        if (f.Jit > 0) sb.Append(CultureInfo.InvariantCulture, $"; {f.Jit} methods compiled");
        return sb.ToString();
    }

    private static string Line(string label, int[] steps, Summary s)
    {
        var gc = s.Collections();
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {s.Frames} frames, median {Percentile(steps, s.Frames, 0.5):0.00} ms, p99 {Percentile(steps, s.Frames, 0.99):0.00} ms, " +
            $"worst {s.Worst:0.00} ms, {s.Over} over {Budget} ms; {gc.Total} collections (gen0 {gc.Gen0}, gen1 {gc.Gen1}, gen2 {gc.Gen2}), " +
            $"paused {gc.Paused.TotalMilliseconds:0.0} ms");
    }

    /// <summary>The frame time below which this share of the frames falls (the middle of its 0.01 ms step).</summary>
    internal static double Percentile(int[] steps, int frames, double share)
    {
        if (frames == 0) return 0;
        int rank = Math.Max(1, (int)Math.Ceiling(frames * share)), seen = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            seen += steps[i];
            if (seen >= rank) return (i + 0.5) * Step;
        }
        return steps.Length * Step;
    }

    private sealed class Summary
    {
        public int Frames, Over;
        public double Worst;
        private int _gen0, _gen1, _gen2;
        private TimeSpan _paused;

        public void Begin()
        {
            Frames = Over = 0;
            Worst = 0;
            _gen0 = GC.CollectionCount(0);
            _gen1 = GC.CollectionCount(1);
            _gen2 = GC.CollectionCount(2);
            _paused = GC.GetTotalPauseDuration();
        }

        public void Add(double ms)
        {
            Frames++;
            if (ms > Budget) Over++;
            if (ms > Worst) Worst = ms;
        }

        // A gen2 collection counts in gen0 and gen1 too: each is told apart by what it reached.
        public (int Total, int Gen0, int Gen1, int Gen2, TimeSpan Paused) Collections()
        {
            int g0 = GC.CollectionCount(0) - _gen0, g1 = GC.CollectionCount(1) - _gen1, g2 = GC.CollectionCount(2) - _gen2;
            return (g0, g0 - g1, g1 - g2, g2, GC.GetTotalPauseDuration() - _paused);
        }
    }
}
