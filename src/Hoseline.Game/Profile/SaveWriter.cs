using Hoseline.Platform.Storage;

namespace Hoseline.Game.Profile;

/// <summary>
/// Writes save files off the main thread. Only the latest profile asked for is kept: a save asked while another is
/// being written replaces the one waiting, so a burst of coins costs one write after the one in progress. Every write
/// is atomic and flushed to disk (<see cref="AtomicFile"/>); <see cref="Flush"/> waits until what was asked is on disk.
/// </summary>
internal static class SaveWriter
{
    private static readonly object Gate = new();
    private static byte[] _pending = new byte[256];
    private static byte[] _writing = new byte[256];
    private static int _pendingLength;
    private static string? _pendingPath;
    private static bool _hasPending;
    private static bool _running;
    private static bool _lastOk = true;

    /// <summary>What a failed write says (called on the writer's thread); null to stay silent.</summary>
    internal static Action<Exception>? Failed;
    /// <summary>Called on the writer's thread after a write went through.</summary>
    internal static Action? Succeeded;

    /// <summary>Asks for <paramref name="bytes"/> to be written to <paramref name="path"/>, replacing any save still waiting.</summary>
    public static void Enqueue(string path, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            if (_pending.Length < bytes.Length) _pending = new byte[bytes.Length * 2];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _pendingPath = path;
            _hasPending = true;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
    }

    /// <summary>Waits until every save asked for so far is written; false when the last write failed.</summary>
    public static bool Flush()
    {
        lock (Gate)
        {
            while (_running) Monitor.Wait(Gate);
            return _lastOk;
        }
    }

    private static void Drain()
    {
        while (true)
        {
            string path;
            int length;
            lock (Gate)
            {
                if (!_hasPending)
                {
                    _running = false;
                    Monitor.PulseAll(Gate);
                    return;
                }
                (_pending, _writing) = (_writing, _pending);
                length = _pendingLength;
                path = _pendingPath!;
                _hasPending = false;
            }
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
            lock (Gate) _lastOk = ok;
        }
    }
}
