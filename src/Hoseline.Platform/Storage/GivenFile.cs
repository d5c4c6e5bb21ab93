using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hoseline.Platform.Storage;

/// <summary>A file named on the command line that cannot be opened; <see cref="Exception.Message"/> says why, without the name.</summary>
public sealed class GivenFileException(string problem, Exception? inner = null) : Exception(problem, inner);

/// <summary>
/// Opens a file the player named (a level, a replay) for reading, the same careful way for every kind: a pipe is
/// opened without waiting for a writer and refused, as is anything else that cannot seek. What is read from it is the
/// caller's to limit; a device such as /dev/zero opens like a file and gives endless bytes.
/// </summary>
public static class GivenFile
{
    public static FileStream OpenForReading(string path)
    {
        FileStream stream;
        try
        {
            stream = OperatingSystem.IsLinux() ? OpenWithoutBlocking(path) : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new GivenFileException("the file does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new GivenFileException("cannot be read: " + e.Message, e);
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new GivenFileException("is not a regular file (a pipe, socket or device)");
        }
        return stream;
    }

    private static FileStream OpenWithoutBlocking(string path)
    {
        // A plain open of a pipe waits for a writer that may never come.
        int fd = NativeOpen(path, ONonBlock | OCloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENoEnt || errno == ENotDir) throw new GivenFileException("the file does not exist");
            throw new GivenFileException("cannot be read: " + Marshal.GetPInvokeErrorMessage(errno));
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    // Linux values (the same on x86-64 and ARM64).
    private const int ONonBlock = 0x800;
    private const int OCloseOnExec = 0x80000;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
