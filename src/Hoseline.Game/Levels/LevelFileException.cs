namespace Hoseline.Game.Levels;

/// <summary>A level or catalogue file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file, as given or relative to the content folder.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
