using System.Text;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Levels;

/// <summary>
/// Reads the text of a level file or catalogue with limits: it must be a regular file of at most
/// <see cref="MaxBytes"/>, holding text. A pipe is refused without waiting for a writer, a device like /dev/zero
/// after its first bytes, an endless or huge file once it passes the limit.
/// </summary>
public static class LevelText
{
    /// <summary>The largest level file or catalogue read (the shipped ones are a few kilobytes).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The file's text; <paramref name="shown"/> names it in errors.</summary>
    public static string Read(string path, string shown)
    {
        if (Directory.Exists(path)) throw new LevelFileException(shown, "is a folder, not a level file");
        using var stream = Open(path, shown);
        if (!stream.CanSeek) throw new LevelFileException(shown, "is not a regular file (a pipe, socket or device)");
        long length = stream.Length;
        if (length > MaxBytes) throw new LevelFileException(shown, $"is {SizeOver(length)}; a level file may hold at most {MaxBytes / (1024 * 1024)} MB");

        // Devices report no length: read in chunks, stop at the limit or at the first byte that is no text.
        var buffer = new byte[Math.Min(MaxBytes + 1, Math.Max(4096, (int)length + 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxBytes) throw new LevelFileException(shown, $"holds more than {MaxBytes / (1024 * 1024)} MB; a level file may hold at most that");
                Array.Resize(ref buffer, (int)Math.Min(MaxBytes + 1L, buffer.Length * 2L));
            }
            int read;
            try
            {
                read = stream.Read(buffer, total, buffer.Length - total);
            }
            catch (IOException e)
            {
                throw new LevelFileException(shown, "cannot be read: " + e.Message, e);
            }
            if (read == 0) break;
            if (Array.IndexOf(buffer, (byte)0, total, read) >= 0) throw new LevelFileException(shown, "holds binary data (zero bytes), not the text of a level file");
            total += read;
        }
        try
        {
            int bom = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, bom, total - bom);
        }
        catch (DecoderFallbackException)
        {
            throw new LevelFileException(shown, "is not UTF-8 text");
        }
    }

    // The size with one decimal, or "over 4 MB" where that would round down to the limit itself.
    private static string SizeOver(long length)
    {
        double mb = Math.Round(length / (1024.0 * 1024.0), 1);
        return mb > MaxBytes / (1024 * 1024)
            ? mb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB"
            : $"over {MaxBytes / (1024 * 1024)} MB";
    }

    private static FileStream Open(string path, string shown)
    {
        try
        {
            return GivenFile.OpenForReading(path);
        }
        catch (GivenFileException e)
        {
            throw new LevelFileException(shown, e.Message, e.InnerException);
        }
    }
}
