using Hoseline.Desktop.Input;
using Xunit;

namespace Hoseline.Desktop.Tests;

public class AppFocusTests : DesktopTest
{
    // Each step: minimized, focused → the pause notification raised then (null: none).
    [Theory]
    [InlineData("mF:- MF:P mF:R")]                // minimizing pauses, restoring resumes
    [InlineData("mF:- mf:P mF:R mF:-")]        // losing the focus pauses, regaining resumes, once each
    [InlineData("mf:- mf:- Mf:P mf:R")]        // never focused (no window manager): only minimizing counts
    [InlineData("mF:- Mf:P mf:- MF:- mF:R")]   // still away until both the focus and the window are back
    public void Window_states_raise_pause_and_resume_once_per_change(string steps)
    {
        var focus = new AppFocus();
        foreach (var step in steps.Split(' '))
        {
            bool minimized = step[0] == 'M', focused = step[1] == 'F';
            bool? expected = step[3] switch { 'P' => true, 'R' => false, _ => null };
            Assert.Equal(expected, focus.Update(minimized, focused));
        }
    }
}
