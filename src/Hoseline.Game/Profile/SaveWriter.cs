using Hoseline.Platform.Storage;

namespace Hoseline.Game.Profile;

/// <summary>
/// Writes save files off the main thread. Only the latest profile asked for is kept: a save asked while another is
/// being written replaces the one waiting, so a burst of coins costs one write after the one in progress. Every write
/// is atomic and flushed to disk (<see cref="AtomicFile"/>); <see cref="Flush"/> waits until what was asked is on disk.
/// The writer has a thread of its own. While saves keep coming it looks for one every <see cref="PollMilliseconds"/>
/// instead of being woken for each: waking it from the frame cost the frame more than everything else a coin does
/// (the woken thread mostly ran on the main thread's core first). After <see cref="IdlePolls"/> looks that find
/// nothing it sleeps until the next save wakes it; a flush always wakes it.
/// </summary>
internal static class SaveWriter
{
    /// <summary>How long a save asked during play may wait before the writer takes it.</summary>
    public const int PollMilliseconds = 100;

    /// <summary>Empty looks after which the writer sleeps until woken (ten seconds; a test may shorten it).</summary>
    internal static int IdlePolls = 100;

    private static readonly object Gate = new();
    private static byte[] _pending = new byte[256];
    private static byte[] _writing = new byte[256];
    private static int _pendingLength;
    private static string? _pendingPath;
    private static bool _hasPending;
    private static bool _busy;
    private static bool _asleep;
    private static int _flushes;
    private static bool _lastOk = true;
    // Per file, whether its last write went through: several games in one process (tests) each ask about their own.
    private static readonly Dictionary<string, bool> Written = new(StringComparer.Ordinal);
    private static Thread? _thread;

    /// <summary>What a failed write says (called on the writer's thread); null to stay silent.</summary>
    internal static Action<Exception>? Failed;
    /// <summary>Called on the writer's thread after a write went through.</summary>
    internal static Action? Succeeded;

    /// <summary>Whether the writer sleeps until the next save wakes it.</summary>
    internal static bool Asleep
    {
        get
        {
            lock (Gate) return _asleep;
        }
    }

    /// <summary>Asks for <paramref name="bytes"/> to be written to <paramref name="path"/>, replacing any save still waiting.</summary>
    public static void Enqueue(string path, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            // Another game's save still waiting goes first: only a game's own older save is ever replaced.
            if (_hasPending && _pendingPath != path)
            {
                _flushes++;
                Monitor.PulseAll(Gate);
                while (_hasPending) Monitor.Wait(Gate);
                _flushes--;
            }
            if (_pending.Length < bytes.Length) _pending = new byte[bytes.Length * 2];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _pendingPath = path;
            _hasPending = true;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
                // The writer serves every game of the process, so it carries none of them.
                using (ExecutionContext.SuppressFlow()) _thread.Start();
            }
            else if (_asleep)
            {
                Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>
    /// Waits until every save asked for so far is written; false when the last write of <paramref name="path"/> failed
    /// (of any file when none is named).
    /// </summary>
    public static bool Flush(string? path = null)
    {
        lock (Gate)
        {
            if (_hasPending || _busy)
            {
                _flushes++;
                Monitor.PulseAll(Gate);
                while (_hasPending || _busy) Monitor.Wait(Gate);
                _flushes--;
            }
            return path == null ? _lastOk : !Written.TryGetValue(path, out bool ok) || ok;
        }
    }

    private static void Run()
    {
        int idle = 0;
        while (true)
        {
            string path;
            int length;
            lock (Gate)
            {
                while (!_hasPending)
                {
                    if (idle >= IdlePolls)
                    {
                        _asleep = true;
                        Monitor.Wait(Gate);
                        _asleep = false;
                    }
                    else if (!Monitor.Wait(Gate, PollMilliseconds) || !_hasPending)
                    {
                        idle++;
                    }
                }
                (_pending, _writing) = (_writing, _pending);
                length = _pendingLength;
                path = _pendingPath!;
                _hasPending = false;
                _busy = true;
            }
            idle = 0;
            bool ok;
            try
            {
                AtomicFile.WriteAllBytes(path, _writing.AsSpan(0, length));
                ok = true;
                Succeeded?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ok = false;
                Failed?.Invoke(e);
            }
            lock (Gate)
            {
                _lastOk = ok;
                Written[path] = ok;
                _busy = false;
                // Only a flush waits for a write; it goes on once nothing is left to write.
                if (_flushes > 0 && !_hasPending) Monitor.PulseAll(Gate);
            }
        }
    }
}
