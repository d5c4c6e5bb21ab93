using Hoseline.Desktop.Startup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop;

/// <summary>
/// Checks, before the game starts, that the file of --record can take the recording when the game ends: its folder
/// takes a new file, and it replaces nothing but an old recording (never the level played, the screenshot, the files of
/// the data folder or any other file). A game played to its end with nowhere to put its recording is a game lost.
/// </summary>
internal static class RecordTarget
{
    /// <summary>The one line that says why the recording cannot go to <c>options.Record</c>, or null.</summary>
    public static string? Problem(LaunchOptions options)
    {
        if (options.Record is not string path) return null;
        var shown = Excerpt.Of(path, 80);
        var real = FinalTarget(path);
        if (options.Level != null && Same(real, FinalTarget(options.Level))) return $"--record: {shown} is the level being played; record to another file";
        if (options.Screenshot != null && Same(real, FinalTarget(options.Screenshot))) return $"--record: {shown} is also the screenshot's file";
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Path;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            dataFolder = "";
        }
        if (Same(Path.GetDirectoryName(real), dataFolder) || Same(Path.GetDirectoryName(path), dataFolder))
            return $"--record: {shown} is in the data folder, beside the player's save, settings and log; record to another folder";
        if (Path.Exists(path) || IsLink(path))
        {
            if (Directory.Exists(path)) return $"--record: {shown} is a folder, not a file";
            if (!IsRecording(real)) return $"--record: {shown} exists and is not a replay; it is left as it is (record to a new file or over an old recording)";
        }
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            // The recording is written beside its file and renamed over it: the folder must take a new file.
            using (new FileStream(Path.Combine(folder, $".hoseline-record-check-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--record: the folder {Excerpt.Of(folder, 80)} cannot be written ({Excerpt.Of(e.Message.ReplaceLineEndings(" "), 120)[1..^1]})";
        }
        return null;
    }

    private static string FinalTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Path.GetFullPath(path);
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Same(string? a, string? b) =>
        a != null && b != null && a.Length > 0 && string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    // A file is replaced only when it begins as a recording does (a device, a pipe or an empty file does not).
    private static bool IsRecording(string path)
    {
        try
        {
            using var file = GivenFile.OpenForReading(path);
            var head = new byte[Replay.Magic.Length + 1];
            int got = 0, read;
            while (got < head.Length && (read = file.Read(head, got, head.Length - got)) > 0) got += read;
            return got == head.Length && System.Text.Encoding.ASCII.GetString(head) == Replay.Magic + " ";
        }
        catch (Exception e) when (e is GivenFileException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
