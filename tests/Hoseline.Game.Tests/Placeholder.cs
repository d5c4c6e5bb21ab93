/*
 * Declares one empty static class, with no state and no behaviour.
 */
namespace Hoseline.Game.Tests;

internal static class AssemblyMarker
{
}
