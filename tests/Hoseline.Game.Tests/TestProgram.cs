using Hoseline.Game.Tests.Reliability;

namespace Hoseline.Game.Tests;

/// <summary>
/// Entry point of the test assembly, for tests that need the game's code in a process of its own:
/// <c>dotnet exec Hoseline.Game.Tests.dll --save-loop DIR</c> saves profiles in DIR until it is killed. The test
/// host never calls it otherwise.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == KillDuringSaveTests.Flag) return KillDuringSaveTests.SaveLoop(args[1]);
        return 0;
    }
}
