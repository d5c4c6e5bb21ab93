using Xunit;

namespace Hoseline.Platform.Tests.Physics;

public class DeterminismTests : EngineTest
{
    [Fact]
    public void The_same_scripted_scene_ends_in_the_same_state_in_two_processes()
    {
        var first = DeterminismProgram.RunInProcess(TimeSpan.FromMinutes(2));
        var second = DeterminismProgram.RunInProcess(TimeSpan.FromMinutes(2));
        Assert.Equal(64, first.Length);
        Assert.Equal(first, second);
    }
}
