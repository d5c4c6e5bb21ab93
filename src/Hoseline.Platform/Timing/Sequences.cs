/*
 * Runs IEnumerator routines in slices, resuming each when the wait it yielded is over.
 * SequenceScheduler.Start runs a routine at once up to its first wait; later Resume calls pick the
 * sequences that are ready and call Advance, which runs to the next wait and records it in the
 * sequence's fields. Start lists a waiting sequence both in the scheduler and in its owner's
 * sequences, and Stop takes it out of both. Time and frame waits compare against GameTime, so they
 * end only once its clocks have moved on.
 */
using System.Collections;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Timing;

/// <summary>Wait for a number of game seconds (stretches with the time scale; never ends at scale 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Holds just the duration; the deadline is worked out at the yield and kept in the Sequence,
    /// which is why one instance can serve many waits.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for a number of real seconds, whatever the time scale. Reusable.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>
    /// Tested once at the yield itself, and if false again in later frame phases.
    /// </summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence; stop it through this handle. Yield it from another sequence to wait for its end.</summary>
public sealed class Sequence
{
    internal enum WaitKind { None, Frame, GameSeconds, RealSeconds, EndOfFrame, PhysicsStep, Until, Other }

    /// <summary>
    /// The routine and the enumerators it has yielded, innermost on top; only the top one runs, and
    /// its caller goes on once it is popped.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Wait;
    /// <summary>
    /// A deadline on the game or the real clock, depending on Wait.
    /// </summary>
    internal double ResumeAt;
    internal int YieldFrame;
    internal Func<bool>? Until;
    internal Sequence? Awaited;
    internal readonly SequenceScheduler Scheduler;

    internal Sequence(SequenceScheduler scheduler, Behaviour owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        // Makes a second Stop, or one after the routine has ended, do nothing.
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.sequences?.Remove(this);
        Scheduler.Forget(this);
    }

    /// <summary>Runs the routine up to its next wait; false when it finished.</summary>
    internal bool Advance()
    {
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Services.Log.Error($"sequence of {Owner.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
                // Finish comes before the rethrow so that the handle already reads as done when
                // the exception leaves.
                if (Hoseline.Platform.Scene.Scene.RethrowHookFailures) { Finish(); throw; }
                Finish();
                return false;
            }
            // The routine may have stopped its own sequence during MoveNext; its yielded value
            // must then not set up a new wait.
            if (IsDone) return false;
            if (!more)
            {
                // The enclosing routine continues in this same call, with no frame lost between
                // the two.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.Frame;
                    // A yield in frame 10 is ready from frame 11, so a second check within frame
                    // 10 does not resume it.
                    YieldFrame = GameTime.FrameCount;
                    return true;
                case WaitForSeconds w:
                    Wait = WaitKind.GameSeconds;
                    // At game time 12.0 a wait of 0.5 gives 12.5, and the sequence resumes at the
                    // first check at or after that.
                    ResumeAt = GameTime.Time + w.Seconds;
                    return true;
                case WaitForRealSeconds r:
                    Wait = WaitKind.RealSeconds;
                    ResumeAt = GameTime.RealTime + r.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    return true;
                case WaitForPhysicsStep:
                    Wait = WaitKind.PhysicsStep;
                    return true;
                case WaitUntil u:
                    // A condition that already holds costs no frame: the routine runs straight on.
                    if (u.Condition()) continue;
                    Wait = WaitKind.Until;
                    Until = u.Condition;
                    return true;
                case Sequence s:
                    if (s.IsDone) continue;
                    Wait = WaitKind.Until;
                    Awaited = s;
                    Until = null;
                    return true;
                case IEnumerator nested:
                    // The nested routine starts at once, and its own yields are handled by this
                    // same loop.
                    _stack.Push(nested);
                    continue;
                default:
                    // An unrecognised value, such as a number, waits one frame just like null.
                    Wait = WaitKind.Frame;
                    YieldFrame = GameTime.FrameCount;
                    return true;
            }
        }
        Finish();
        return false;
    }

    /// <summary>
    /// Unlike Stop, leaves the scheduler's list alone; Start and Resume remove the sequence when
    /// Advance returns false.
    /// </summary>
    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Owner.sequences?.Remove(this);
    }

    internal bool ReadyInFramePhase()
    {
        switch (Wait)
        {
            case WaitKind.Frame: return GameTime.FrameCount > YieldFrame;
            case WaitKind.GameSeconds: return GameTime.Time >= ResumeAt;
            case WaitKind.RealSeconds: return GameTime.RealTime >= ResumeAt;
            case WaitKind.Until: return Awaited != null ? Awaited.IsDone : Until!();
            // End-of-frame and physics-step waits are never ready here; Resume matches them by
            // kind.
            default: return false;
        }
    }
}

/// <summary>Resumes the sequences of one scene at their waits, in the order they were started.</summary>
internal sealed class SequenceScheduler
{
    /// <summary>
    /// Kept in start order, which Resume follows.
    /// </summary>
    private readonly List<Sequence> _all = new();
    /// <summary>
    /// The sequences picked for the current Resume, held apart so that routines can start or stop
    /// others without changing the list being walked.
    /// </summary>
    private readonly List<Sequence> _buffer = new();
    private readonly Scene.Scene _scene;

    public SequenceScheduler(Scene.Scene scene) => _scene = scene;

    public int Count => _all.Count;

    /// <summary>
    /// Runs the routine's first slice before returning, so the handle may already be done. A null
    /// routine throws, and an inactive owner gets a finished handle whose routine never ran.
    /// </summary>
    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(this, owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            // An inactive object runs no sequences.
            s.Stop();
            return s;
        }
        (owner.sequences ??= new List<Sequence>()).Add(s);
        // Both lists are filled before the first Advance, so a routine that ends or is stopped in
        // its first slice is found and removed.
        _all.Add(s);
        if (!s.Advance()) _all.Remove(s);
        return s;
    }

    public void Forget(Sequence s) => _all.Remove(s);

    /// <summary>Resumes the sequences whose wait matches <paramref name="kind"/> (frame phase: frame, seconds, conditions).</summary>
    public void Resume(Sequence.WaitKind kind)
    {
        if (_all.Count == 0) return;
        _buffer.Clear();
        foreach (var s in _all)
        {
            // Sequences of an object about to be destroyed are passed over, but stay listed.
            if (s.IsDone || s.Owner.sceneObject is { IsDestroyPending: true }) continue;
            bool ready = kind switch
            {
                Sequence.WaitKind.EndOfFrame => s.Wait == Sequence.WaitKind.EndOfFrame,
                Sequence.WaitKind.PhysicsStep => s.Wait == Sequence.WaitKind.PhysicsStep,
                _ => s.ReadyInFramePhase(),
            };
            if (ready) _buffer.Add(s);
        }
        for (int i = 0; i < _buffer.Count; i++)
        {
            var s = _buffer[i];
            // A sequence resumed earlier in this loop may have stopped this one after it was
            // picked.
            if (s.IsDone) continue;
            if (!s.Advance()) _all.Remove(s);
        }
        _buffer.Clear();
    }
}
