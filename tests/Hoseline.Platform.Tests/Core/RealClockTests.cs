/*
 * Checks that the test host replaces the real clock with one that only counts sleeps, and that a
 * reset puts the system clock in its place.
 */
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class RealClockTests : EngineTest
{
    [Fact]
    public void The_headless_host_sleeps_on_its_own_clock_and_a_reset_brings_the_system_clock_back()
    {
        Assert.Same(Host.Clock, RealClock.Current);
        var before = DateTime.UtcNow;
        RealClock.Current.Sleep(5000);
        Assert.True(DateTime.UtcNow - before < TimeSpan.FromSeconds(2));
        // The 5000 ms move the host's clock by 5 s without real waiting.
        Assert.Equal(5.0, Host.Clock.Now, 6);
        Assert.Equal(1, Host.Clock.Sleeps);
        // A sleep of zero is not counted.
        RealClock.Current.Sleep(0);
        Assert.Equal(1, Host.Clock.Sleeps);

        Engine.Reset();
        Assert.IsType<SystemRealClock>(RealClock.Current);
    }
}
