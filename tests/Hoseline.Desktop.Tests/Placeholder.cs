/*
 * Declares an empty static class, with no state or behaviour.
 */
namespace Hoseline.Desktop.Tests;

internal static class AssemblyMarker
{
}
