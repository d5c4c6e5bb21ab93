using Xunit;

namespace Hoseline.Desktop.Tests;

public class WindowFitTests : DesktopTest
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)] // fits: the reference size
    [InlineData(540, 960, 540, 960)]   // exactly the window's size: kept
    [InlineData(1366, 768, 388, 691)]  // a common laptop: shrunk to 90 % of the height, same shape
    [InlineData(1440, 900, 455, 810)]
    [InlineData(800, 600, 360, 640)]   // too small even for the minimum: the minimum
    [InlineData(0, 0, 540, 960)]       // an unknown monitor
    public void A_window_too_tall_for_its_monitor_is_made_smaller_in_the_same_shape(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Size(mw, mh, 540, 960, 360, 640));
    }
}
