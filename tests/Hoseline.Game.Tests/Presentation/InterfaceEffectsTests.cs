/*
 * Steps the game frame by frame and checks the scale, position or colour that small visual
 * behaviours leave on their objects. Most tests call Start, add one behaviour with chosen speeds
 * to a new object, and compare values after a counted number of frames. The title test uses the
 * scene's own title page instead, and the fire contact is made by calling the trigger method
 * directly.
 */
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Presentation;

public class InterfaceEffectsTests : FlowTest
{
    [Fact]
    public void A_combo_pulse_pops_in_from_nothing_and_hides_after_its_burst()
    {
        Start();
        var o = new SceneObject("Pulse");
        var p = o.Add(new BtnPulse { combo = true, wait = true, waitCounter = 1, waitSeconds = 0.1f, approachSpeed = 0.5f });
        Assert.Equal(0f, p.currentRatio);
        // The ratio starts at 0 and gains approachSpeed in one frame, giving 0.5. At that pace it
        // reaches 2 on the fourth frame, within the four run next.
        Host.Frame();
        Assert.Equal(0.5f, o.LocalScale.X, 4);
        Host.Frames(4); // grows to 2, counts the pulse
        Assert.Equal(1, p.counter);
        Assert.True(Host.RunUntil(() => !o.ActiveSelf, 0.5f));
    }

    [Fact]
    public void A_pulse_breathes_between_its_bounds()
    {
        Start();
        var o = new SceneObject("Pulse");
        o.Add(new BtnPulse { approachSpeed = 0.25f });
        var seen = new List<float>();
        // The bounds are 1.5 apart, which is 6 frames at 0.25 a frame, so 16 frames are enough to
        // touch both.
        for (int i = 0; i < 16; i++) { Host.Frame(); seen.Add(o.LocalScale.X); }
        Assert.Equal(2f, seen.Max(), 4);
        Assert.Equal(0.5f, seen.Min(), 4);
    }

    [Fact]
    public void Growth_that_has_reached_its_size_ends_and_fire_stops_it_where_it_is()
    {
        Start();
        Scene.Game.StartGame();
        var done = new SceneObject("Done") { LocalScale = new Vector3(3f) };
        done.Add(new ExpandByTime { maxScale = new Vector3(3f), growSpeed = 1f, scaleVector = Vector3.One });
        var growing = new SceneObject("Growing") { LocalScale = new Vector3(1f) };
        var g = growing.Add(new ExpandByTime { maxScale = new Vector3(5f), growSpeed = 1f, scaleVector = Vector3.One });
        Host.Frames(2);
        // Only the behaviour is removed once the size is reached; the object stays. The second
        // object starts at 1 with a limit of 5, so two frames leave it still growing.
        Assert.Null(done.Get<ExpandByTime>());
        Assert.NotNull(growing.Get<ExpandByTime>());

        var fire = new SceneObject("Fire") { Tag = "Fire" };
        var c = fire.Add<SphereCollider>();
        InvokeTrigger(g, c);
        Host.Frame();
        // Taken one frame after the contact, then compared ten frames later: the size is held, not
        // reset.
        var size = growing.LocalScale;
        Host.Frames(10);
        Assert.Equal(size, growing.LocalScale);
    }

    [Fact]
    public void A_shine_waits_at_its_start_during_game_over_and_sweeps_while_playing()
    {
        Start();
        var o = new SceneObject("Shine", Scene.Interface);
        o.Add(new UiRect());
        var shine = o.Add(new ShineImage { startPos = new Vector2(-300f, 0f), moveSpeed = 600f, stopOnGameOver = true });
        Host.Frames(3);
        Assert.Equal(new Vector2(-300f, 0f), o.Get<UiRect>()!.anchoredPosition);
        Play();
        // Half a second at 600 units a second covers about half of the way from -300 to 300.
        Host.Frames(30);
        Assert.True(o.Get<UiRect>()!.anchoredPosition.X > -300f);
        // After 90 frames of play an unbroken sweep would stand at -300 + 900 = 600, so a value of
        // at most 300 shows that it started over.
        Host.Frames(60); // past the mirrored end: back from the start
        Assert.True(o.Get<UiRect>()!.anchoredPosition.X <= 300f);
        _ = shine;
    }

    [Fact]
    public void Growing_on_activation_restarts_every_time_the_object_is_shown()
    {
        Start();
        var o = new SceneObject("Pop");
        o.Add(new GrowOnActivation { startScale = 0.5f, maxScale = 1f, growSpeed = 2f });
        Assert.Equal(0.5f, o.LocalScale.X);
        Host.Frames(40);
        Assert.True(o.LocalScale.X >= 1f);
        o.SetActive(false);
        o.SetActive(true);
        // No frame runs between showing the object and this check, so the scale must be reset by
        // the activation itself.
        Assert.Equal(0.5f, o.LocalScale.X);
    }

    [Fact]
    public void The_title_is_clear_on_the_menu_and_flashes_at_play_start()
    {
        Start();
        var image = Scene.TitlePage.Get<UiImage>()!;
        Assert.Equal(0f, image.color.a);
        Scene.Game.StartGame();
        // Checked before a frame runs, because the fade brings the alpha back to 0 within the next
        // 30.
        Assert.Equal(1f, image.color.a); // the fade's restore at play start
        Host.Frames(30);
        Assert.Equal(0f, image.color.a);
        Assert.False(Scene.TitlePage.FindChild("Logo")!.ActiveSelf);
    }

    /// <summary>
    /// OnTriggerEnter is not public, so it is called by reflection, without needing two colliders
    /// to touch. The method is looked up on Behaviour, but Invoke runs the override of the object
    /// passed in. The name is a string, so a rename only shows when the test runs.
    /// </summary>
    private static void InvokeTrigger(Behaviour b, Collider other) =>
        typeof(Behaviour).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(b, new object[] { other });
}
