namespace Hoseline.Game.Levels;

/// <summary>Finds the shipped level files: content/levels beside the program, or in a folder above it.</summary>
public static class ContentPaths
{
    public const string CatalogueFile = "catalogue.json";

    /// <summary>The levels folder (holding catalogue.json), or null when none can be found.</summary>
    public static string? FindLevelsDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "levels");
                if (File.Exists(Path.Combine(candidate, CatalogueFile))) return candidate;
            }
        }
        return null;
    }
}
