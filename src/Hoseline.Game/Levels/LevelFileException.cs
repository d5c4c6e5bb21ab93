namespace Hoseline.Game.Levels;

/// <summary>A level or catalogue file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string problem, Exception? inner = null)
        : base($"{Shown(file)}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file, as given or relative to the content folder.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }

    // A path as given when it is plain; a long or unprintable one as a short quoted excerpt.
    private static string Shown(string file) =>
        file.Length <= 240 && !file.Any(char.IsControl) ? file : Hoseline.Platform.Services.Excerpt.Of(file, 80);
}
