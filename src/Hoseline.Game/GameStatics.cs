using Hoseline.Platform.Hosting;

namespace Hoseline.Game;

/// <summary>Process-wide state of the game (static events, singletons), reset between test runs.</summary>
public static class GameStatics
{
    public static void Reset() => Engine.ResetStatics(typeof(GameStatics).Assembly);
}
