/*
 * Calls GameStatics.Reset with no main scene built; any exception fails the test.
 */
using Xunit;

namespace Hoseline.Game.Tests;

public class GameStaticsTests : GameTest
{
    [Fact]
    public void Reset_runs_without_game_state() => GameStatics.Reset();
}
