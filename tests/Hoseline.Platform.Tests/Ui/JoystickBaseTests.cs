/*
 * Drives JoystickBase with pointer input and checks the input vector it reports and where it puts
 * its handle. Build lays out a full-screen touch area with a background circle and a handle inside
 * it, then runs a frame so that the joystick has started before a test touches it. Input arrives
 * either through Host.Frame with a pointer script or straight through UiSystem. Offsets are
 * measured from the background's centre in units of its radius, here 100 pixels, so a drag of 50
 * reads 0.5.
 */
using System.Numerics;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Platform.Tests.Ui;

public class JoystickBaseTests : EngineTest
{
    // A 1080×1920 window (scale 1): the background is a 200-pixel circle at the centre, so its radius is 100.
    private static readonly Vector2 Centre = new(540, 960);

    private (JoystickBase Stick, UiRect Handle) Build(float deadZone = 0, float handleRange = 1, AxisOptions axes = AxisOptions.Both,
        bool snapX = false, bool snapY = false)
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        var canvas = UiToolkitTests.NewCanvas();
        var area = new SceneObject("joystick", canvas);
        area.Add(new UiRect()).Stretch();
        area.Add(new UiImage { color = new(0, 0, 0, 0) });
        var bg = UiToolkitTests.Element(area, "background", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        // The handle starts off centre at (33, 33), so a later check that it is at zero cannot
        // pass just because nothing moved it.
        var handle = UiToolkitTests.Element(bg, "handle", new Vector2(0.5f), new Vector2(33, 33), new Vector2(80, 80));
        var stick = area.Add(new JoystickBase
        {
            deadZone = deadZone, handleRange = handleRange, axisOptions = axes, snapX = snapX, snapY = snapY,
            background = bg, handle = handle,
        });
        Host.Frame(); // start hooks
        return (stick, handle.Get<UiRect>()!);
    }

    [Theory]
    [InlineData(0f, 1f, AxisOptions.Both, 50f, -25f, 0.5f, -0.25f)]
    [InlineData(0f, 1f, AxisOptions.Both, 300f, 400f, 0.6f, 0.8f)]     // beyond the rim: length 1 in the drag direction
    [InlineData(0.2f, 1f, AxisOptions.Both, 10f, 15f, 0f, 0f)]         // inside the dead zone
    [InlineData(0.2f, 1f, AxisOptions.Both, 20f, 0f, 0f, 0f)]          // exactly on the dead zone counts as zero
    [InlineData(0.2f, 1f, AxisOptions.Both, 30f, 0f, 0.3f, 0f)]
    [InlineData(0f, 0.5f, AxisOptions.Horizontal, 50f, 90f, 0.5f, 0f)]
    [InlineData(0f, 2f, AxisOptions.Vertical, 500f, -150f, 0f, -1f)]
    public void Drag_gives_the_offset_in_background_radii_and_places_the_handle(float deadZone, float range, AxisOptions axes,
        float dx, float dy, float h, float v)
    {
        var (stick, handle) = Build(deadZone, range, axes);
        Host.Frame(i => i.Press(Centre));
        Assert.Equal(Vector2.Zero, stick.Input); // a press at the centre is a drag of zero
        Host.Frame(i => i.MoveTo(Centre + new Vector2(dx, dy)));
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.True(stick.Input.Length() <= 1.0001f);
        // The range scales the handle's travel but not the input: with a range of 2 an input of -1
        // puts the handle at -200.
        var expectedHandle = new Vector2(h, v) * 100 * range;
        Assert.True(Vector2.Distance(expectedHandle, handle.anchoredPosition) < 0.01f, $"handle at {handle.anchoredPosition}");

        Host.Frame(i => i.Release());
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.anchoredPosition);
    }

    [Theory]
    [InlineData(AxisOptions.Both, 80f, 10f, 1f, 0f)]      // nearly horizontal: only x snaps
    [InlineData(AxisOptions.Both, -50f, 50f, -1f, 1f)]    // diagonal: both snap
    [InlineData(AxisOptions.Both, 10f, -90f, 0f, -1f)]
    [InlineData(AxisOptions.Horizontal, 5f, 90f, 1f, 0f)]
    public void Snapping_turns_each_snapped_axis_into_minus_one_zero_or_one(AxisOptions axes, float dx, float dy, float h, float v)
    {
        var (stick, _) = Build(axes: axes, snapX: true, snapY: true);
        UiSystem.SendPointerDown(Centre + new Vector2(dx, dy));
        Assert.Equal(h, stick.Horizontal);
        Assert.Equal(v, stick.Vertical);
    }

    private sealed class Floating : JoystickBase
    {
        public override void OnPointerDown(Vector2 p)
        {
            // The move has to come first: the base measures the press from the background's
            // centre, and from the old place this press would read as a drag to the rim.
            MoveBackgroundTo(p);
            base.OnPointerDown(p);
        }
    }

    [Fact]
    public void A_joystick_that_moves_its_background_under_the_finger_starts_from_zero()
    {
        var (stick, _) = Build();
        var floating = stick.SceneObject.Add(new Floating { background = stick.background, handle = stick.handle });
        // Both joysticks sit on one object and share the background and handle, so the first is
        // switched off to keep it from answering the same press.
        stick.Enabled = false;
        Host.Frame(i => i.Press(new Vector2(200, 300)));
        Assert.Equal(Vector2.Zero, floating.Input);
        UiToolkitTests.AssertRect(new Vector2(100, 200), new Vector2(300, 400), stick.background!.Get<UiRect>()!.ScreenRect);
        Host.Frame(i => i.MoveTo(new Vector2(200, 250)));
        // The finger went 50 pixels down from the new centre at (200, 300), which is half a
        // radius.
        Assert.Equal(-0.5f, floating.Vertical, 4);
    }

    [Fact]
    public void A_hidden_joystick_reports_no_input_and_a_pointer_up_sent_to_it_releases_it()
    {
        var (stick, handle) = Build();
        UiSystem.SendPointerDown(Centre + new Vector2(60, 0));
        Assert.Equal(0.6f, stick.Horizontal, 4);
        UiSystem.SendPointerUp(stick.SceneObject, default);
        Assert.Equal(Vector2.Zero, stick.Input);

        UiSystem.SendPointerDown(Centre + new Vector2(60, 0));
        // No pointer up is sent this time; hiding the object must clear the input and recentre the
        // handle by itself, or the stick would stay tilted.
        stick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Input);
        Assert.Equal(Vector2.Zero, handle.anchoredPosition);
    }
}
