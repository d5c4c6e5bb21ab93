// netstandard2.0 lacks the marker type that records' init accessors need; the compiler accepts one of our own.
namespace System.Runtime.CompilerServices;

internal static class IsExternalInit
{
}
