using System.Runtime.InteropServices;
using Hoseline.Game.Flow;

namespace Hoseline.Desktop;

/// <summary>
/// Hands the C library's free memory back to the system once after each level's end. The software renderer draws
/// on a thread per core, and each thread's allocations come from a heap of its own; what a level freed there stays
/// with the process, so over a long session the native side grew level by level while the game's own memory stayed
/// flat. The trim runs after the frame is shown, in the time the frame waits for its mark anyway.
/// </summary>
internal sealed class NativeHeapTrim : IDisposable
{
    private bool _due;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public NativeHeapTrim() => GameManager.OnLevelEnd += LevelEnded;

    public void Dispose() => GameManager.OnLevelEnd -= LevelEnded;

    private void LevelEnded() => _due = true;

    /// <summary>Trims if a level ended since the last call (once a frame, after it is shown); whether it did.</summary>
    public bool AfterFrame()
    {
        if (!_due) return false;
        _due = false;
        if (_unavailable) return false;
        try
        {
            _ = MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: its allocator keeps what it keeps.
            _unavailable = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
