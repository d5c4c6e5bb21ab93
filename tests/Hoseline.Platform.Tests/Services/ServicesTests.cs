/*
 * Checks that haptic requests are counted and recorded while the switch is on and ignored while it
 * is off.
 */
using Hoseline.Platform.Services;
using Xunit;

namespace Hoseline.Platform.Tests.Services;

public class ServicesTests : EngineTest
{
    [Fact]
    public void Haptics_are_recorded_only_while_switched_on()
    {
        Haptics.Play(HapticPattern.Success);
        Haptics.Enabled = false;
        Haptics.Play(HapticPattern.Failure);
        Haptics.Enabled = true;
        for (int i = 0; i < 70; i++) Haptics.Play(HapticPattern.Selection);
        // One success and 70 selections; the record holds 64 entries at most.
        Assert.Equal(71, Haptics.TotalRequests);
        Assert.Equal(64, Haptics.Recorded.Count);
        Assert.DoesNotContain(Haptics.Recorded, r => r.Pattern == HapticPattern.Failure);
    }
}
