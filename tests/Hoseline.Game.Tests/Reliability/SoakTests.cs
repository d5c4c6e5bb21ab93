using Hoseline.Game.Autoplay;
using Xunit;

namespace Hoseline.Game.Tests.Reliability;

/// <summary>
/// The built-in player plays the catalogue several times over (a short version of the long soak in the benchmarks,
/// <c>-- soak N</c>): nothing throws, nothing stalls, and from the second pass on memory and the live objects of each
/// level stay where they were.
/// </summary>
public class SoakTests : GameTest
{
    [Fact]
    public void Four_passes_over_the_catalogue_leave_memory_and_live_objects_flat()
    {
        var soak = new SoakRun(Host) { LevelBound = 240f };
        soak.Play(cycles: 4);

        var report = string.Join("\n", soak.Records.Select(r =>
            $"{r.Cycle} {r.Level}: {r.Outcome} in {r.GameSeconds:0} s, {r.ManagedBytes / 1024} KB, obj {r.Objects}, beh {r.Behaviours}, col {r.Colliders}, seq {r.Sequences}, tpl {r.Templates} ({r.Phases})"));
        Assert.True(soak.Records.All(r => r.Outcome.StartsWith("won", StringComparison.Ordinal)), report);

        // The first pass warms pools and lazily made templates up; from the second on nothing may grow. A bought
        // tank unit adds a piece of water and its look, so counts get a little slack; growth per pass would not fit.
        const int slack = 16;
        foreach (var level in soak.Records.Where(r => r.Cycle >= 2).GroupBy(r => r.Level))
        {
            var first = level.First();
            foreach (var later in level.Skip(1))
            {
                Assert.True(later.Objects <= first.Objects + slack && later.Behaviours <= first.Behaviours + slack
                    && later.Colliders <= first.Colliders + slack && later.Sequences <= first.Sequences + slack
                    && later.Templates == first.Templates, $"{level.Key} grew from pass {first.Cycle} to {later.Cycle}\n{report}");
            }
        }
        var secondPass = soak.Records.Where(r => r.Cycle == 2).Max(r => r.ManagedBytes);
        var lastPass = soak.Records.Where(r => r.Cycle == 4).Max(r => r.ManagedBytes);
        Assert.True(lastPass <= secondPass * 1.1 + 512 * 1024, $"managed memory grew from {secondPass / 1024} KB to {lastPass / 1024} KB\n{report}");
    }
}
