namespace Hoseline.Game.Tests.Reliability;

/// <summary>Where a fuzz test keeps the input that failed, so that the test output can name it and it can be replayed.</summary>
internal static class FuzzCase
{
    public static string Folder => Path.Combine(Path.GetTempPath(), "hoseline-fuzz-failures");

    /// <summary>Writes the failing input and returns its path.</summary>
    public static string Keep(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
