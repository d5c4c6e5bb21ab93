using System.Diagnostics;

namespace Hoseline.Desktop;

/// <summary>
/// Holds a played window to 60 frames a second on a schedule of its own. The window library's limiter sleeps for what
/// is left of each frame and starts counting again after the sleep, so every oversleep of the system's timer (a tenth
/// of a millisecond, more on a busy machine) lengthens that frame past 16.7 ms: 6-13 % of the frames in the runs
/// measured. Here each frame ends on its own mark, one period after the last: the wait sleeps until shortly before it
/// and spins the rest, so the frames keep the period to a few microseconds. A frame that ends late starts the count
/// again from its end rather than rushing the next ones. No allocation per frame.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    // The last stretch is spun: a sleep on a busy machine may come back well after it was asked to.
    private readonly long _spin;
    private readonly long _frequency;
    private readonly Func<long> _now;
    private readonly Action<int> _sleep;
    private long _next;

    public FramePacer(double framesPerSecond)
        : this(framesPerSecond, Stopwatch.Frequency, Stopwatch.GetTimestamp, Thread.Sleep)
    {
    }

    /// <summary>A pacer on another clock (ticks at <paramref name="frequency"/> a second) and sleep (in ms), for tests.</summary>
    internal FramePacer(double framesPerSecond, long frequency, Func<long> now, Action<int> sleep)
    {
        _frequency = frequency;
        _period = (long)(frequency / framesPerSecond);
        _spin = frequency * 2 / 1000;
        _now = now;
        _sleep = sleep;
    }

    /// <summary>Forget the schedule (the loop was away, e.g. while the window was minimized).</summary>
    public void Restart() => _next = 0;

    /// <summary>Waits until the frame just drawn has had its period (right after it is presented).</summary>
    public void Wait()
    {
        long now = _now();
        if (_next == 0 || now >= _next)
        {
            _next = now + _period;
            return;
        }
        long left;
        while ((left = _next - now) > _spin)
        {
            _sleep(Math.Max(1, (int)((left - _spin) * 1000 / _frequency)));
            now = _now();
        }
        while (_now() < _next) Thread.SpinWait(20);
        _next += _period;
    }
}
