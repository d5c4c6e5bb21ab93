using Hoseline.Desktop.Input;
using Xunit;

namespace Hoseline.Desktop.Tests;

public class PressLatchTests : DesktopTest
{
    [Theory]
    // Each frame: "d" held down, "p" pressed since the last frame and already up, "b" both (an ordinary press), "." neither.
    // Expected: what the game sees, "1" down, "0" up.
    [InlineData("p..", "100")]          // a click shorter than a frame: down one frame, up the next
    [InlineData("bbd..", "11100")]      // an ordinary press held over frames
    [InlineData("p.p..", "10100")]      // two quick clicks a frame apart: two presses
    [InlineData("pd.", "110")]          // a quick click and then a real press right after it
    [InlineData("...", "000")]
    public void A_press_that_comes_and_goes_between_two_frames_still_shows_for_one(string frames, string seen)
    {
        var latch = new PressLatch();
        var got = new System.Text.StringBuilder();
        foreach (char f in frames)
        {
            bool down = f is 'd' or 'b';
            bool pressed = f is 'p' or 'b';
            got.Append(latch.Held(down, pressed) ? '1' : '0');
        }
        Assert.Equal(seen, got.ToString());
    }
}
