namespace Hoseline.Desktop.Rendering;

/// <summary>Writes an encoded screenshot and says whether every byte reached the disk.</summary>
internal static class ScreenshotFile
{
    /// <summary>
    /// Writes <paramref name="png"/> to <paramref name="path"/>, flushed to disk. Null when it is all there, else why
    /// not (a full disk, a folder in the way...); a partly written file is removed.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> png)
    {
        if (png.IsEmpty) return "the picture could not be encoded";
        bool created = false;
        try
        {
            using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(png);
                fs.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A truncated picture would pass for a screenshot: better none at all.
            if (created && File.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return e.Message;
        }
    }
}
