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

    /// <summary>
    /// Keeps the C library to two heaps for new threads (its default is eight per core), before any thread of the
    /// renderer starts. With a heap per rasterizing thread, freed memory stayed spread over them and the process grew
    /// slowly through a long session. In 12-minute paced runs (one each, noisy): 10 MB of growth after the second
    /// minute with the default, 5 MB with this call, 1 MB with MALLOC_ARENA_MAX=2 in the environment, which also
    /// reaches the threads the runtime started before this line; the frame times were the same in all three.
    /// </summary>
    public static void LimitArenas()
    {
        if (_unavailable) return;
        try
        {
            _ = MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    // glibc's M_ARENA_MAX.
    private const int ArenaMax = -8;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);
}
