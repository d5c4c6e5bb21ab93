using Xunit;

namespace Hoseline.Tests.Shared;

/// <summary>
/// Tests of what the whole process shares rather than one game owns: the log's recent lines and its switches, the
/// console, environment variables, the sound device, the save writer's thread, the process's allocation count, child
/// processes and windows. They run one at a time, after the tests that run side by side, so nothing else writes there
/// meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
