using Xunit;

namespace Hoseline.Platform.Tests.Physics;

public class DeterminismTests : EngineTest
{
    /// <summary>The end state the scripted scene is known to reach (regenerate as docs/ARCHITECTURE.md says, on purpose).</summary>
    private static string KeptHash => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "physics-end-state.hash")).Trim();

    [Fact]
    public void The_same_scripted_scene_ends_in_the_kept_state_in_two_processes_with_bodies_moving_and_notifications_heard()
    {
        var first = DeterminismProgram.RunInProcess(TimeSpan.FromMinutes(2));
        var second = DeterminismProgram.RunInProcess(TimeSpan.FromMinutes(2));
        Assert.Equal(first, second);
        // A scene that stands still and hears nothing would also be "deterministic".
        Assert.True(first.Moved >= 30, $"only {first.Moved} of the 40 bodies moved");
        Assert.True(first.Events > 1000, $"only {first.Events} notifications were heard");
        Assert.True(first.Hash == KeptHash,
            $"the scene ended as {first.Hash}, not as the kept {KeptHash}; if physics was changed on purpose, regenerate " +
            "tests/Hoseline.Platform.Tests/Physics/physics-end-state.hash (see docs/ARCHITECTURE.md)");
    }
}
